/*
 * Covers the life of a police car: patrol, chase, wreck, revival and the end of a chase the player
 * has escaped. The constructor lays one straight road, lists three bare police cars with the
 * traffic manager and places the player behind them. Hit and StartChase change a car's state at
 * once, while steering and giving up need frames to run. The cars share one chatter sound and one
 * stunt score, so the tests check these alongside each car's own siren, marker and smoke.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class PoliceAITests : TrafficFixture
{
    private readonly TrafficManager traffic;
    private readonly List<PoliceAI> police = new();

    public PoliceAITests()
    {
        Network(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f) });
        var go = new GameObject("TrafficManager");
        // The object is switched off before the component is added and stays off; the tests use
        // the manager only for its list of police cars and for IsPlayerChased.
        go.SetActive(false);
        traffic = go.AddComponent<TrafficManager>();
        Manager.trafficManager = traffic;
        for (var i = 0; i < 3; i++)
        {
            var p = PoliceCar("Police" + i);
            police.Add(p);
            traffic.PoliceVehiclesObjects.Add(p.gameObject);
        }

        // SpawnPlayer also runs a frame, so the police cars made above have had one update before
        // a test reads their patrol speed.
        SpawnPlayer(new Vector3(0f, 0f, -30f));
    }

    [Fact]
    public void APatrolCarHitByThePlayerChasesAndTheThirdHitWrecksItForPoints()
    {
        var p = police[0];
        Assert.InRange(p.carController!.Topspeed, 20f, 30f);
        p.Hit(Player!.transform);
        Assert.True(p.isChasing);
        // Each hit costs ten life, so three hits take it through 20 and 10 to 0, and only the last
        // one wrecks the car and scores.
        Assert.Equal(20, p.life);
        Assert.InRange(p.carController.Topspeed, 60f, 80f);
        Assert.True(p.policeSirenSource!.isPlaying);
        Assert.True(p.sirenePivot!.activeSelf);
        Assert.True(p.minimapPointer!.activeSelf);
        Assert.True(Chatter.isPlaying);

        p.Hit(Player.transform);
        Assert.Equal(0, Stunts.ActualStuntPoints);
        p.Hit(Player.transform);
        Assert.Equal(PoliceAI.WreckPoints, Stunts.ActualStuntPoints);
        Assert.False(p.isChasing);
        Assert.Null(p.target);
        Assert.Equal(0f, p.carController.Topspeed);
        Assert.False(p.policeSirenSource.isPlaying);
        Assert.False(p.sirenePivot.activeSelf);
        Assert.False(p.minimapPointer.activeSelf);
        Assert.True(p.engineSmoke!.isPlaying);
        Assert.True(p.engineSmokeSound!.isPlaying);
        Assert.False(Chatter.isPlaying);

        // A wreck hit again smokes again but neither scores nor chases.
        p.engineSmoke.Stop();
        p.Hit(Player.transform);
        Assert.True(p.engineSmoke.isPlaying);
        Assert.False(p.isChasing);
        Assert.Equal(PoliceAI.WreckPoints, Stunts.ActualStuntPoints);
    }

    [Fact]
    public void TheChatterStopsOnlyWhenTheLastChasingCarIsWrecked()
    {
        police[0].StartChase(Player!.transform);
        police[1].StartChase(Player.transform);
        // Both cars start the chase with full life, so three hits wreck the first while the second
        // still chases and keeps the shared chatter going.
        for (var i = 0; i < 3; i++)
        {
            police[0].Hit(Player.transform);
        }

        Assert.True(Chatter.isPlaying);
        Assert.True(traffic.IsPlayerChased());
        for (var i = 0; i < 3; i++)
        {
            police[1].Hit(Player.transform);
        }

        Assert.False(Chatter.isPlaying);
        Assert.False(traffic.IsPlayerChased());
        Assert.Equal(2 * PoliceAI.WreckPoints, Stunts.ActualStuntPoints);
    }

    [Fact]
    public void AChaseRestoresFullLifeAndRelocationRevivesAWreckAsAPatrol()
    {
        var p = police[0];
        // At 10 life the next hit would wreck the car, so the full value afterwards must come from
        // StartChase.
        p.life = 10;
        p.StartChase(Player!.transform);
        Assert.Equal(PoliceAI.FullLife, p.life);

        for (var i = 0; i < 3; i++)
        {
            p.Hit(Player.transform);
        }

        // The point lies 5 beyond the last waypoint at z = 40, which makes index 2 the nearest.
        p.FindNeartestSegment(new Vector3(0f, 0f, 45f));
        Assert.Equal(PoliceAI.FullLife, p.life);
        Assert.False(p.isChasing);
        Assert.InRange(p.carController!.Topspeed, 20f, 30f);
        Assert.False(p.engineSmoke!.isPlaying);
        Assert.False(p.engineSmokeSound!.isPlaying);
        Assert.Equal(2, p.curWp);
    }

    [Fact]
    public void AChasingCarSteersAtItsTargetAndAPatrolAtItsWaypoint()
    {
        var p = police[0];
        // The bare police car has no wheels, so one is added to read the steering from.
        var steering = p.gameObject.AddComponent<WheelCollider>();
        p.carController!.SteeringWheels.Add(steering);
        p.transform.position = new Vector3(0f, 0f, 10f);
        p.curSeg = 0;
        // The car at z = 10 faces along +z and this waypoint is at z = 40 with the same x, so no
        // steering is needed.
        p.curWp = 2;
        Frame();
        Assert.Equal(0f, steering.steerAngle, 3);

        // The player is straight to the left (-x): full left lock.
        Player!.transform.position = new Vector3(-30f, 0f, 10f);
        p.StartChase(Player.transform);
        Frame();
        Assert.Equal(-p.carController.MaximumSteerAngle, steering.steerAngle, 1);
    }

    [Theory]
    [InlineData(40f, false, false)]
    [InlineData(100f, false, false)]
    [InlineData(100f, true, true)]
    [InlineData(300f, false, true)]
    public void AChaseIsCalledOffOnceThePlayerStaysFarOrHiddenForSeconds(float distance, bool wall, bool givesUp)
    {
        // The police car stands at the origin with the player along +x. At 40 or 100 in plain view
        // the chase goes on; at 100 behind a wall, or at 300 even in view, it ends.
        var hud = PursuitHud.Build(HudBuilder.Canvas("Hud", 10).transform);
        var p = police[0];
        Player!.transform.position = new Vector3(distance, 0f, 0f);
        if (wall)
        {
            var w = new GameObject("Wall") { layer = PhysicsShapes.WorldLayer };
            // The wall stands halfway between the cars, from the ground to a height of 10 and 20
            // to each side, so it cuts the straight line between them.
            w.transform.position = new Vector3(distance * 0.5f, 5f, 0f);
            w.AddComponent<BoxCollider>().size = new Vector3(2f, 10f, 40f);
        }

        p.StartChase(Player.transform);
        // Two seconds out of sight or far off are too few to end the chase, so the pursuit text is
        // expected in all four cases. The next wait adds the full give-up time, which leaves those
        // two seconds as margin.
        Frame(120);
        Assert.Equal(PursuitHud.PursuitText, hud.BannerText!.text);
        Frame((int)(PoliceAI.GiveUpSeconds * 60f));

        Assert.Equal(!givesUp, p.isChasing);
        Assert.Equal(!givesUp, traffic.IsPlayerChased());
        Assert.Equal(!givesUp, p.policeSirenSource!.isPlaying);
        Assert.Equal(!givesUp, p.minimapPointer!.activeSelf);
        Assert.Equal(!givesUp, Chatter.isPlaying);
        if (givesUp)
        {
            Assert.Null(p.target);
            Assert.InRange(p.carController!.Topspeed, 20f, 30f);
            Assert.Equal(PursuitHud.EscapedText, hud.BannerText.text);
        }
        else
        {
            Assert.Equal(PursuitHud.PursuitText, hud.BannerText.text);
        }
    }
}
