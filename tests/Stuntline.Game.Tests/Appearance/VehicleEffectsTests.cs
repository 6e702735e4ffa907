/*
 * Checks the moving and glowing parts of a car: tyre smoke, blurred wheels, wipers, speed
 * particles, suspension parts, exhaust flames and impact sparks. The tests set the values that an
 * effect reads, such as speed, drift angle or wheel spin, step frames, and look at the particle
 * system or transform it drives. Where a spawned car's VehicleController would overwrite such a
 * value, the test disables it first. Other effects are tested on a bare object that carries just
 * the components they need.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class VehicleEffectsTests : AppearanceFixture
{
    /// <summary>
    /// The sign is dropped and the size is kept between 0.5 and 1: 0.2 is raised to 0.5, -0.8
    /// becomes 0.8 and 3 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(-0.8f, 0.8f)]
    [InlineData(3f, 1f)]
    public void TheDriftFactorIsHalfBelowHalfTheAngleAboveAndOneAtMost(float drift, float factor) =>
        Assert.Equal(factor, TireSmokeImprover.DriftFactor(drift), 5);

    [Fact]
    public void TyreSmokeGrowsWithSpeedAndDriftOnlyWhileItEmits()
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>();
        var smoke = GameObject.CreateChild(car.transform, "Smoke");
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.startSize = new MinMaxCurve(1f, 2f);
        ps.emissionEnabled = false;
        var improver = smoke.AddComponent<TireSmokeImprover>();
        // Runs in a straight line from 1 at input 0 to 3 at input 100, so an input of 80 gives 1 +
        // 2 × 0.8 = 2.6.
        improver.FactorBySpeed = AnimationCurve.Linear(0f, 1f, 100f, 3f);
        Frame();
        controller.speed = 100f;
        controller.driftAngle = 0.8f;
        Frame();
        // Speed and drift are already high here, so the unchanged size shows that smoke which is
        // not emitting is left alone.
        Assert.Equal(new MinMaxCurve(1f, 2f), ps.startSize);

        ps.Play();
        ps.emissionEnabled = true;
        Frame();

        // g = curve(0.8 × 100) = 2.6
        Assert.Equal(2.6f, ps.startSize.constantMin, 3);
        Assert.Equal(5.2f, ps.startSize.constantMax, 3);
    }

    /// <summary>
    /// The limit itself does not count: 250 keeps the sharp model and 251 blurs it. The direction
    /// of spin does not matter.
    /// </summary>
    [Theory]
    [InlineData(-300f, true)]
    [InlineData(250f, false)]
    [InlineData(251f, true)]
    public void AWheelSpinningPast250RpmEitherWayShowsItsBlurredModelAtTheNextCheck(float rpm, bool blurred)
    {
        var car = Spawn();
        Frame(2);
        var rig = car.GetComponent<CarRig>()!;
        var blur = rig.WheelMeshes[0].GetComponent<WheelSpeedBlur>()!;
        var wheel = car.GetComponent<VehicleController>()!.wheels[0];
        // The first child is the sharp wheel and the second the blurred one; one of the two is
        // shown while the other is hidden.
        Assert.True(rig.WheelMeshes[0].GetChild(0).gameObject.activeSelf);
        Assert.False(rig.WheelMeshes[0].GetChild(1).gameObject.activeSelf);

        car.GetComponent<VehicleController>()!.enabled = false; // hold the wheel at the test speed
        for (var i = 0; i < 20; i++)
        {
            // The wheel wants radians per second, so 250 rpm becomes about 26.2. It is written
            // again before every frame to hold the speed until the next periodic check, which the
            // 20 frames are long enough to reach.
            wheel.angularVelocity = rpm * 2f * MathF.PI / 60f;
            Frame();
        }

        Assert.Equal(blurred, blur.Blurred);
        Assert.Equal(blurred, rig.WheelMeshes[0].GetChild(1).gameObject.activeSelf);
        Assert.Equal(!blurred, rig.WheelMeshes[0].GetChild(0).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(5, false)] // the storm rains too, but the wipers belong to the wet night
    [InlineData(0, false)]
    public void WipersRunOnlyWhenTheCarStartsInTheWetNight(int preset, bool running)
    {
        // Set before the spawn, because the wipers decide at the car's start whether to run.
        Weather(preset);
        Frame();
        var car = Spawn();
        Frame(2);
        var wipers = car.GetComponentInChildren<Wipers>()!;
        var pivot = car.GetComponent<CarRig>()!.WiperArms[0];
        Assert.Equal(running, wipers.Running);
        Assert.All(wipers.Animators, a => Assert.Equal(running, a.enabled));
        Assert.Equal(running, wipers.Source!.isPlaying);
        var before = pivot.localEulerAngles.Z;
        Frame(12);
        // DeltaAngle takes the short way round the circle, so a swing from 359 to 5 degrees counts
        // as 6 and not 354.
        Assert.Equal(running, MathF.Abs(MathUtil.DeltaAngle(before, pivot.localEulerAngles.Z)) > 5f);
    }

    [Fact]
    public void SpeedParticlesTakeOverFromTheWeatherAbove80AndFollowRainChanges()
    {
        var weather = Weather(5);
        var rain = new GameObject("WeatherRain");
        // Playing from the start, as the weather's own rain would be, so that the test can see the
        // speed effects stop it.
        rain.AddComponent<ParticleSystem>().playOnAwake = true;
        var leaves = new GameObject("WeatherLeaves");
        leaves.AddComponent<ParticleSystem>();
        weather.RainEffect = rain;
        weather.FoliageEffect = leaves;
        Frame(2);
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>();
        car.transform.position = new Vector3(5f, 0f, 9f);
        var fx = SpeedEffectsContent.Build();
        fx.target = controller;
        Frame();
        var weatherRain = rain.GetComponent<ParticleSystem>()!;

        // Exactly 80 still belongs to the weather; the streaks take over just above it, at 80.1.
        controller.speed = 80f;
        Frame();
        Assert.True(weatherRain.isPlaying);
        Assert.False(fx.Rain!.isPlaying);

        controller.speed = 80.1f;
        Frame();
        Assert.True(fx.Rain.isPlaying);
        Assert.True(fx.Foliage!.isPlaying);
        Assert.False(weatherRain.isPlaying);
        Assert.Equal(car.transform.position, fx.transform.position);

        // A dry preset hides the streaks; neither branch touches the rain any more.
        weather.RPC_SetupWeather(0);
        fx.ApplyWeather();
        // A speed this low would normally give the rain back to the weather. It stays stopped
        // because the dry preset rules that out.
        controller.speed = 10f;
        Frame();
        Assert.False(fx.Rain.gameObject.activeSelf);
        Assert.False(weatherRain.isPlaying);
    }

    [Fact]
    public void SuspensionPartsFollowTheWheelsAndSpringsStretchWithTheirGap()
    {
        // A pickup: arms at the front, a solid axle with a locked pinion at the back, springs on all four.
        var car = Spawn("Boulder");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Frame(2);
        var rig = car.GetComponent<CarRig>()!;
        Assert.NotNull(rig.Arms[0]!.GetComponent<IndependentVisualizer>());
        Assert.NotNull(rig.RearAxle!.GetComponent<SolidAxleVisualizer>());

        var pinion = rig.PinionMount!.GetComponent<RotationLockVisualizer>()!;
        pinion.LockedRotation = new Vector3(-1f, 0f, -1f);
        Frame();
        // Y is the axis that was given 0 as its locked angle. DeltaAngle makes a reading just
        // under 360 count as 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, pinion.transform.localEulerAngles.Y), 2);

        // The axle sits between its wheels.
        var c = car.GetComponent<VehicleController>()!;
        c.wheels[2].GetWorldPose(out var left, out _);
        c.wheels[3].GetWorldPose(out var right, out _);
        // Wheels 2 and 3 are the rear pair, and the axle has to lie within a millimetre of the
        // midpoint between them.
        Assert.True(Vector3.Distance((left + right) * 0.5f, rig.RearAxle.position) < 1e-3f);

        // A spring pushed to half its gap is half as long.
        var spring = rig.Springs[0]!;
        var seat = rig.SpringSeats[0]!;
        var gap = Vector3.Distance(spring.position, seat.position);
        // Length and gap are read before the spring is moved, as they are the base for the
        // comparison. Local Z is the axis that stretches.
        var scale = spring.localScale.Z;
        // Moves the spring along its own line towards the seat, so the gap halves without a change
        // of direction.
        spring.position = seat.position + (Vector3.Normalize(spring.position - seat.position) * gap * 0.5f);
        Frame();
        Assert.Equal(scale * 0.5f, spring.localScale.Z, 2);

        // A hidden wheel hides its arm.
        c.wheels[0].gameObject.SetActive(false);
        Frame();
        Assert.True(rig.Arms[0]!.GetComponent<IndependentVisualizer>()!.Hidden);
        // The spring belongs to the same corner, so it must disappear together with the arm.
        Assert.True(spring.GetComponent<SpringVisualizer>()!.Hidden);
    }

    [Fact]
    public void ACatalogueCarsExhaustFlamesWhileTheNitroBurnsAndGoesOutAfter()
    {
        var car = Spawn();
        Frame();
        var flame = car.GetComponentInChildren<VehicleExhaust>()!.GetComponent<ParticleSystem>()!;

        // The drivetrain would put the nitro out again without throttle; the exhaust only reads it.
        car.GetComponent<VehicleController>()!.enabled = false;
        Frame(10);
        // No particles before the nitro is on, so those counted later can come only from it.
        Assert.Equal(0, flame.particleCount);

        car.GetComponent<VehicleController>()!.usingNOS = true;
        Frame(10);
        Assert.True(flame.particleCount > 0);
        Assert.True(flame.additive);

        car.GetComponent<VehicleController>()!.usingNOS = false;
        // Half a second gives the particles already in the air time to die out after emission
        // stops.
        Frame(30);
        Assert.Equal(0, flame.particleCount);
    }

    [Fact]
    public void ImpactSparksGrowWithTheImpactFromAScrapeToACrash()
    {
        var ps = new GameObject("Spark").AddComponent<ParticleSystem>();
        // Starting from zero means that even the lightest scrape must give a rate, size and speed
        // above zero.
        var last = (Rate: 0f, Size: 0f, Speed: 0f);
        foreach (var impact in new[] { 1.5f, 6f, 12f, 22f })
        {
            VehicleController.SizeSparks(ps, impact);
            var now = (Rate: ps.emissionRate, Size: ps.startSize.constantMax, Speed: ps.startSpeed.constantMax);
            Assert.True(now.Rate > last.Rate && now.Size > last.Size && now.Speed > last.Speed, $"at {impact} m/s");
            last = now;
        }

        // Past a full crash the shower is as big as it gets.
        VehicleController.SizeSparks(ps, 60f);
        // The rate still grew between 12 and 22 m/s and is equal at 22 and 60, so its ceiling is
        // reached by 22.
        Assert.Equal(last.Rate, ps.emissionRate);
    }
}
