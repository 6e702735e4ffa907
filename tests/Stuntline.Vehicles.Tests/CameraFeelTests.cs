/*
 * Checks how the camera answers speed, impacts and nitro. The first two tests step a CameraShake
 * by hand with no scene, while the others put a car and a VehicleCamera into a VehicleFixture and
 * advance them through its Host. The post test also installs its own pool in the static
 * ContactSparks.pool, and a finally block clears it so that later tests don't draw from it.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Vehicles.Tests;

/// <summary>What the camera does to sell speed and impacts: the widening view, the nitro kick and the shake.</summary>
public class CameraFeelTests
{
    [Theory]
    [InlineData("parked", 0f, 0f, 0f, false)]
    [InlineData("kerb tap", 3f, 0f, 0f, false)]
    [InlineData("town speed", 0f, 0f, 90f, false)]
    [InlineData("wall at speed", 20f, 0f, 0f, true)]
    [InlineData("hard landing", 0f, 12f, 0f, true)]
    [InlineData("flat out", 0f, 0f, 280f, true)]
    public void ShakesOnlyForHardHitsLandingsAndHighSpeed(string what, float impact, float landing, float kmh, bool shakes)
    {
        var shake = new CameraShake();
        shake.AddImpact(impact);
        shake.AddLanding(landing);
        var most = 0f;
        // Twenty steps cover a third of a second. The largest tilt is kept because a shake can
        // pass near zero at any single step.
        for (var i = 0; i < 20; i++)
        {
            shake.Step(1f / 60f, kmh);
            most = MathF.Max(most, shake.Tilt.Length());
        }

        // The comparison with 0.05 binds tighter than ==, so a row marked false fails on a visible
        // tilt and a row marked true fails without one.
        Assert.True(shakes == most > 0.05f, $"{what}: tilt up to {most:F3} degrees");
    }

    [Fact]
    public void AJoltFadesWithinTwoSeconds()
    {
        var shake = new CameraShake();
        shake.AddImpact(30f);
        // 120 steps of 1/60 s make the two seconds; the offset must then be exactly zero, not
        // merely small.
        for (var i = 0; i < 120; i++)
        {
            shake.Step(1f / 60f, 0f);
        }

        Assert.Equal(System.Numerics.Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void TheChaseViewWidensWithSpeedAndKicksWhenNitroLights()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        var cam = new GameObject("cam").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        f.Host.Run(30);
        var atRest = cam.fieldOfView;
        car.NoS = 100f;
        for (var i = 0; i < 60 * 30 && car.speed < 120f; i++)
        {
            car.throttleInput = 1f;
            f.Host.Run(1);
        }

        var atSpeed = cam.fieldOfView;
        Assert.True(atSpeed > atRest + 4f, $"{atRest:F1} at rest, {atSpeed:F1} at 120 km/h");

        // Two steps leave the car little time to gain speed, so a further 5 degrees has to come
        // from the nitro.
        car.boostInput = 1f;
        f.Host.Run(2);
        Assert.True(cam.fieldOfView > atSpeed + 5f, $"nitro lit: {cam.fieldOfView:F1} from {atSpeed:F1}");
    }
}

/// <summary>What the player gets from hitting something hard: the impact, the sparks where it happened and the camera's jolt.</summary>
public class ImpactCueTests
{
    /// <summary>
    /// The spark's active flag doubles as the in-use mark: once it is switched on, the pool returns
    /// null and the test knows a spark was thrown.
    /// </summary>
    private sealed class OneSpark : IContactSparkPool
    {
        public readonly GameObject Spark = new("Spark");

        public OneSpark()
        {
            Spark.AddComponent<ParticleSystem>().playOnAwake = false;
            Spark.SetActive(false);
        }

        public GameObject? GetAvailableContactSpark() => Spark.activeSelf ? null : Spark;
    }

    [Fact]
    public void APostHitAt45ThrowsSparksAtThePostAndJoltsTheCamera()
    {
        using var f = new VehicleFixture();
        var pool = new OneSpark();
        ContactSparks.pool = pool;
        try
        {
            var start = TestTrackBuilder.StraightStart;
            var post = new GameObject("Post");
            post.transform.position = start + new System.Numerics.Vector3(0f, 3.5f, 14f);
            post.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.3f, 8f, 0.3f);
            var car = f.Car(start);
            var cam = new GameObject("cam").AddComponent<VehicleCamera>();
            cam.SetTarget(car);
            f.Host.Run(10);
            // 45 km/h is 12.5 m/s. The wheels get the matching spin, speed over radius, so the car
            // starts out rolling instead of skidding.
            car.rigid!.velocity = car.transform.forward * (45f / 3.6f);
            foreach (var w in car.wheels)
            {
                w.angularVelocity = 45f / 3.6f / w.radius;
            }

            var impact = 0f;
            car.OnImpact += rel => impact = MathF.Max(impact, rel);
            var trauma = 0f;
            // Stops at the first spark or after 100 steps. Trauma is read after each step, so the
            // step that threw the spark is counted too.
            for (var i = 0; i < 100 && !pool.Spark.activeSelf; i++)
            {
                f.Host.Run(1);
                trauma = MathF.Max(trauma, cam.Shake.trauma);
            }

            Assert.True(impact > 10f, $"impact {impact:F1} m/s");
            Assert.True(pool.Spark.activeSelf, "a spark was thrown");
            var at = pool.Spark.transform.position;
            // Height is left out because the post is 8 m tall and its centre is far from bumper
            // level.
            Assert.True(System.Numerics.Vector2.Distance(new(at.X, at.Z), new(post.transform.position.X, post.transform.position.Z)) < 1.5f, $"sparks at {at}, the post at {post.transform.position}");
            Assert.True(trauma > 0.3f, $"camera trauma {trauma:F2}");
        }
        finally
        {
            ContactSparks.pool = null;
        }
    }
}
