/*
 * Exercises TrafficManager against a ring road round the origin: staged spawning, relocation of
 * distant cars, the choice of spawn points and the answer to police chase requests. The
 * constructor builds the ground, road network, car templates and manager; a test then spawns a
 * player, lets simulated time pass with RunSeconds and reads the manager's car lists. The timings
 * depend on each other: spawning ends about 2.9 s after the start and the first relocation pass
 * follows 8 s later, so a test that needs the cars has to run about 3 s first.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class TrafficManagerTests : TrafficFixture
{
    private readonly TrafficManager traffic;

    public TrafficManagerTests()
    {
        Ground();

        // A ring of road round the origin, 300 across, so every spawn point has road near it.
        var ring = new Vector3[48];
        for (var i = 0; i < ring.Length; i++)
        {
            // Points are 7.5 degrees apart, so a straight piece between two of them dips only
            // about 0.3 inside the 150 radius, well within the 8 units the position checks allow.
            var a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector3(MathF.Cos(a) * 150f, GroundTop, MathF.Sin(a) * 150f);
        }

        Network(ring);
        Resources.RegisterTemplate("Traffic/TrafficCar0", () => TrafficCar("TrafficCar0").gameObject);
        // Registered but left out of the count of 1 set below, so the spawn test can tell that a
        // template beyond that count is not used.
        Resources.RegisterTemplate("Traffic/TrafficCar1", () => TrafficCar("TrafficCar1").gameObject);
        Resources.RegisterTemplate("Police/PoliceCar0", () => PoliceCar("PoliceCar0").gameObject);
        var go = new GameObject("TrafficManager");
        traffic = go.AddComponent<TrafficManager>();
        traffic.TrafficVehicleContainer = GameObject.CreateChild(go.transform, "Traffic").transform;
        traffic.PoliceVehicleContainer = GameObject.CreateChild(go.transform, "Police").transform;
        traffic.NumberOfTrafficVehiclesInResources = 1;
        traffic.NumberOfPoliceVehiclesInResources = 1;
        traffic.HitLayerMask = 1 << PhysicsShapes.WorldLayer;
        Manager.trafficManager = traffic;
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second and rounds up, so a part of a frame still counts as
    /// one: 0.4 s gives 24 frames.
    /// </summary>
    private void RunSeconds(float s) => Frame((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void SpawnsTenTrafficAndThreePoliceCarsOnTheRoadFromTheFirstTemplate()
    {
        SpawnPlayer(new Vector3(0f, GroundTop, 0f));
        // Stops just short of the first spawn at 0.5 s, which proves the start delay.
        RunSeconds(0.4f);
        Assert.Empty(traffic.TrafficVehiclesObjects);
        // The last police car comes 0.5 + 10 x 0.2 + 2 x 0.2 s after the start.
        RunSeconds(2.6f);
        Assert.Equal(10, traffic.TrafficVehiclesObjects.Count);
        Assert.Equal(3, traffic.PoliceVehiclesObjects.Count);
        Assert.All(traffic.TrafficVehiclesObjects, c =>
        {
            Assert.StartsWith("TrafficCar0", c.Name, StringComparison.Ordinal);
            Assert.Equal(traffic.TrafficVehicleContainer, c.transform.parent);

            // On the ring, give or take the placement scatter.
            var r = new Vector2(c.transform.position.X, c.transform.position.Z).Length();
            Assert.InRange(r, 150f - 8f, 150f + 8f);
        });
        Assert.All(traffic.PoliceVehiclesObjects, c =>
        {
            var police = c.GetComponent<PoliceAI>()!;
            Assert.NotNull(police.minimapPointer);
            Assert.False(police.minimapPointer!.activeSelf);
            Assert.Equal(traffic.PoliceVehicleContainer, police.minimapPointer.transform.parent);
            Assert.Equal(PoliceAI.FullLife, police.life);
        });
        Assert.False(traffic.IsPlayerChased());
    }

    [Fact]
    public void OnlyCarsMoreThanFourHundredAwayAreRelocatedNearThePlayer()
    {
        SpawnPlayer(new Vector3(0f, GroundTop, 0f));
        RunSeconds(3f);
        var exactly = traffic.TrafficVehiclesObjects[0].transform;
        var beyond = traffic.TrafficVehiclesObjects[1].transform;
        // With the player at the origin these coordinates are the distances themselves: exactly
        // 400 must count as near enough and 400.5 as too far.
        exactly.position = new Vector3(400f, GroundTop, 0f);
        beyond.position = new Vector3(0f, GroundTop, -400.5f);

        // The first recycle pass begins 8 s after the last police car and takes 0.25 s per car.
        RunSeconds(8f + 3f);
        Assert.Equal(new Vector3(400f, GroundTop, 0f), exactly.position);
        var r = new Vector2(beyond.position.X, beyond.position.Z).Length();
        Assert.InRange(r, 150f - 8f, 150f + 8f);
    }

    [Fact]
    public void ASpawnPointLiesOnTheGroundWithinTheRadiusOrFallsBackTwiceAsFar()
    {
        // No player has been spawned yet, and that case gives the zero vector rather than an
        // exception.
        Assert.Equal(Vector3.Zero, traffic.HitPositionInsideCircle(400f));

        SpawnPlayer(new Vector3(10f, GroundTop, 20f));
        for (var i = 0; i < 50; i++)
        {
            var p = traffic.HitPositionInsideCircle(400f);
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(10f, 20f));
            // Points fall between half the radius and the full radius, here 200 to 400, so a car
            // does not turn up right beside the player.
            Assert.InRange(d, 200f - 0.01f, 400f + 0.01f);
            Assert.Equal(GroundTop, p.Y, 3);
        }

        // Nothing below the candidate point: the fallback 2r away, 5 above the player.
        traffic.HitLayerMask = 0;
        for (var i = 0; i < 20; i++)
        {
            var p = traffic.HitPositionInsideCircle(100f);
            Assert.Equal(GroundTop + 5f, p.Y, 3);
            Assert.Equal(200f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(10f, 20f)), 1);
        }
    }

    [Fact]
    public void APoliceChaseRequestRestartsTheChatterAndSendsTheFirstFreeCarOnly()
    {
        // Before the police exist only the chatter starts.
        var player = SpawnPlayer(new Vector3(0f, GroundTop, 0f));
        traffic.StartPoliceChase(player.transform);
        Assert.True(Chatter.isPlaying);
        Assert.False(traffic.IsPlayerChased());

        RunSeconds(3f);
        var police = traffic.PoliceVehiclesObjects.ConvertAll(c => c.GetComponent<PoliceAI>()!);
        // Started directly, so the request that follows has to pass over a busy car and take the
        // second one.
        police[0].StartChase(player.transform);
        traffic.StartPoliceChase(player.transform);
        Assert.True(police[1].isChasing);
        Assert.False(police[2].isChasing);
        traffic.StartPoliceChase(player.transform);
        Assert.All(police, p => Assert.True(p.isChasing));

        // All three already chase: the chatter restarts and nothing else changes.
        police[2].life = 20;
        // Silenced first, so that isPlaying can only be true again because of the new request.
        Chatter.Stop();
        traffic.StartPoliceChase(player.transform);
        Assert.True(Chatter.isPlaying);
        // The life set by hand must survive, which shows that a car already chasing is not started
        // afresh.
        Assert.Equal(20, police[2].life);
        Assert.True(traffic.IsPlayerChased());
    }

    [Fact]
    public void AChasingPoliceCarLeftBehindIsBroughtBackCloserAndKeepsChasing()
    {
        var player = SpawnPlayer(new Vector3(0f, GroundTop, 0f));
        // Falls after the last spawn at 2.9 s and before the first pass at about 10.9 s. The 6.5 s
        // further down end at 14.5 s, by when even a pass over all 13 cars at 0.25 s each, 3.25 s
        // in total, is over.
        RunSeconds(8f);
        var police = traffic.PoliceVehiclesObjects[0].GetComponent<PoliceAI>()!;
        police.StartChase(player.transform);
        police.transform.position = new Vector3(1000f, 0f, 1000f);

        // The manager's pass comes before the chase would be given up for the distance.
        RunSeconds(6.5f);
        Assert.True(police.lostFor < PoliceAI.GiveUpSeconds);
        Assert.True(police.isChasing);
        Assert.Equal(player.transform, police.target);
        Assert.True(police.transform.position.Length() < 400f);
        Assert.InRange(police.carController!.Topspeed, 60f, 80f);
    }
}
