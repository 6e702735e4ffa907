/*
 * Tests the triggers that award points or effects when the player passes: speed traps, near misses
 * with traffic or police, and ramp bursts. The constructor spawns the player at z -50, clear of
 * the volumes that Volume builds around the origin, and keeps the traffic manager inactive while
 * still publishing it through Manager. MoveTo sets the body's position and runs one frame, so
 * entering and leaving a volume takes one call each. Near-miss tests leave the player in place and
 * put an object Beside it instead, with a Probe attached to the car.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ScoringTriggerTests : TrafficFixture
{
    private readonly VehicleController player;
    private readonly TrafficManager traffic;

    public ScoringTriggerTests()
    {
        Resources.Register("Sounds/NearMiss0", () => Clip());
        Resources.Register("Sounds/NearMiss1", () => Clip());
        var go = new GameObject("TrafficManager");
        go.SetActive(false);
        traffic = go.AddComponent<TrafficManager>();
        Manager.trafficManager = traffic;
        player = SpawnPlayer(new Vector3(0f, 0.5f, -50f));

        // A second collider, as the cars have a body and a cabin.
        var cabin = GameObject.CreateChild(player.transform, "Cabin", new Vector3(0f, 1f, 0f));
        cabin.layer = CarPhysicsRig.VehicleLayer;
        cabin.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.6f, 2f);
    }

    private void MoveTo(Vector3 p)
    {
        player.rigid!.position = p;
        Frame();
    }

    private static GameObject Volume(string name)
    {
        var go = new GameObject(name);
        PhysicsShapes.Trigger(go, Vector3.Zero, new Vector3(12f, 4f, 3f));
        return go;
    }

    /// <summary>
    /// Points are speed times 5 with the fraction cut off: 123.9 x 5 = 619.5 gives 619, while
    /// rounding would give 620. Just under 80 there is nothing, and no flash.
    /// </summary>
    [Theory]
    [InlineData(80f, 400)]
    [InlineData(79.9f, 0)]
    [InlineData(123.9f, 619)]
    public void ASpeedTrapScoresFivePointsPerKmhFromEighty(float speed, int points)
    {
        var trap = Volume("Trap").AddComponent<SpeedTrap>();
        trap.Flash = GameObject.CreateChild(trap.transform, "Flash").AddComponent<Light>();
        Frame();
        player.speed = speed;
        MoveTo(Vector3.Zero);
        Assert.Equal(points, Stunts.ActualStuntPoints);
        Assert.Equal(points > 0, trap.Flash.enabled);
        Frame(20);
        Assert.False(trap.Flash.enabled);
    }

    [Fact]
    public void WithReducedMotionASpeedTrapScoresWithoutItsFlash()
    {
        GameSettings.ReducedMotion.Set(1);
        try
        {
            var trap = Volume("Trap").AddComponent<SpeedTrap>();
            trap.Flash = GameObject.CreateChild(trap.transform, "Flash").AddComponent<Light>();
            Frame();
            player.speed = 100f;
            MoveTo(Vector3.Zero);
            Assert.Equal(500, Stunts.ActualStuntPoints);
            Assert.False(trap.Flash.enabled);
        }
        finally
        {
            // The setting outlives this test, so it is put back even when an assertion throws.
            GameSettings.ReducedMotion.Set(0);
        }
    }

    [Fact]
    public void OnePassThroughATrapCountsOnceAndSendsThePoliceAboutHalfTheTime()
    {
        Volume("Trap").AddComponent<SpeedTrap>();
        player.speed = 100f;
        var chases = 0;
        const int passes = 40;
        GameRandom.InitState(7);
        for (var i = 0; i < passes; i++)
        {
            // Silences the previous pass, so a playing Chatter afterwards can only come from this
            // one.
            Chatter.Stop();
            MoveTo(Vector3.Zero);
            Frame(3);
            chases += Chatter.isPlaying ? 1 : 0;
            // Leaving the volume is what lets the next entry count again.
            MoveTo(new Vector3(0f, 0.5f, -50f));
            Frame(60);
        }

        // 40 x 500 = 20000 comes out only if body and cabin count as one entry and the combo is
        // not banked between passes.
        Assert.Equal(passes * 500, Stunts.ActualStuntPoints);
        // The fixed seed makes the random choices repeatable; 10 to 30 chases out of 40 are
        // accepted.
        Assert.InRange(chases, passes / 4, passes * 3 / 4);
    }

    private NearMissManager Probe()
    {
        var probe = GameObject.CreateChild(player.transform, "NearMissProbe", new Vector3(0f, 0.7f, 0f));
        var source = probe.AddComponent<AudioSource>();
        // With autoplay off, a playing source proves that the near miss started it.
        source.playOnAwake = false;
        var nearMiss = probe.AddComponent<NearMissManager>();
        nearMiss.Source = source;
        return nearMiss;
    }

    /// <summary>A box whose near face is 4 to the right of the probe.</summary>
    private GameObject Beside(bool traffic, bool police)
    {
        var go = new GameObject("Beside") { layer = TrafficTemplates.TrafficLayer };
        // The centre is 4.9 away and half the width is 0.9, which leaves the gap of 4; the 0.7 of
        // height matches the probe.
        go.transform.position = player.transform.position + new Vector3(4.9f, 0.7f, 0f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4f);
        if (traffic)
        {
            go.AddComponent<VehiclePhysics>();
        }

        if (police)
        {
            go.AddComponent<PoliceAI>();
        }

        return go;
    }

    /// <summary>
    /// Distance is 4 in each row, so only speed and kind of object vary. The 500 must come once
    /// although three frames are run.
    /// </summary>
    [Theory]
    [InlineData(200f, true, false, 500, true)]
    [InlineData(99f, true, false, 0, true)] // too slow to score, still a whoosh
    [InlineData(200f, false, false, 0, true)] // a wall: the whoosh only
    [InlineData(5f, true, false, 0, false)] // no probing at all
    public void ANearMissScoresTheCloserAndFasterTheMore(float speed, bool traffic, bool police, int points, bool whoosh)
    {
        Beside(traffic, police);
        var probe = Probe();
        player.speed = speed;
        Frame(3);
        Assert.Equal(points, Stunts.ActualStuntPoints);
        Assert.Equal(whoosh, probe.Source!.isPlaying);
    }

    [Fact]
    public void PassingAPoliceCarCloselyAtSpeedAlwaysSetsItChasing()
    {
        var police = Beside(true, true).GetComponent<PoliceAI>()!;
        Probe();
        player.speed = 150f;
        Frame(3);
        Assert.True(police.isChasing);
        Assert.Equal(player.transform, police.target);
    }

    [Fact]
    public void ARampBurstRunsThroughItsSystemsOnceAndIgnoresCarsDuringTheRun()
    {
        var fx = Volume("Ramp").AddComponent<RampEffect>();
        for (var i = 0; i < 2; i++)
        {
            var ps = GameObject.CreateChild(fx.transform, "Burst" + i).AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.loop = false;
            fx.Systems.Add(ps);
        }

        fx.Source = fx.gameObject.AddComponent<AudioSource>();
        fx.Source.playOnAwake = false;
        fx.Source.clip = Clip();
        Frame();
        MoveTo(Vector3.Zero);
        Assert.True(fx.isDoing);
        Assert.True(fx.Systems[0].isPlaying);
        Assert.True(fx.Source.isPlaying);
        Assert.InRange(fx.Source.pitch, 0.8f, 1.3f);

        // Out and back in while the run goes on: no second run.
        fx.Systems[0].Stop(true);
        // The first system was just stopped by hand; a second run would start it again, which the
        // check after the run rules out.
        MoveTo(new Vector3(0f, 0.5f, -50f));
        MoveTo(Vector3.Zero);
        Frame(5);
        Assert.True(fx.Systems[1].isPlaying);
        Frame(10);
        Assert.False(fx.isDoing);
        Assert.False(fx.Systems[0].isPlaying);

        // With nothing to play a run ends at once.
        fx.Systems.Clear();
        // The car has to leave first, as it is still standing in the volume from the last entry.
        MoveTo(new Vector3(0f, 0.5f, -50f));
        MoveTo(Vector3.Zero);
        Assert.False(fx.isDoing);
    }
}
