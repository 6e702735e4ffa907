using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// Scripted drives of the reference car on the test track, headless, one fixed step per frame. They
/// measure what the car is tuned for (launch, top speed, drift, jump, rest) and back the benchmark
/// and the tests.
/// </summary>
public sealed class TrackScenarios : IDisposable
{
    private readonly Runtime runtime;
    private readonly HeadlessHost host;

    /// <summary>A fresh world with the test track ground and one reference car at a pose.</summary>
    public TrackScenarios(Vector3 start, float headingDegrees = 0f, Func<GameObject>? build = null, int behavior = HandlingPresets.Grip)
    {
        VehicleInput.Reset();
        VehicleSettings.Reset();
        VehicleSettings.behaviorSelectedIndex = behavior;
        GameRandom.InitState(1234);
        runtime = new Runtime();
        SceneManager.Register(0, "Scenario", _ => { });
        runtime.LoadScene(0);
        host = new HeadlessHost(runtime, Time.fixedDeltaTime);
        host.Run(1);
        TestTrackBuilder.BuildGround();
        var go = build is not null ? build() : CarBuilder.Build(ReferenceCar.Tuning(), "Reference Car");
        go.transform.SetPositionAndRotation(start, MathUtil.Euler(0f, headingDegrees, 0f));
        Car = go.GetComponent<VehicleController>() ?? throw new InvalidOperationException($"'{go.Name}' has no vehicle controller");
        Car.externalController = true;
        host.Run(1);
    }

    public VehicleController Car { get; }

    /// <summary>Seconds simulated since the car was placed.</summary>
    public float Elapsed { get; private set; }

    public Vector3 Velocity => Car.rigid!.velocity;

    public float SpeedKmh => Velocity.Length() * 3.6f;

    /// <summary>Sets the pedals and wheel, then advances one physics step.</summary>
    public void Step(float throttle, float brake, float steer, float handbrake = 0f, float boost = 0f)
    {
        Car.throttleInput = throttle;
        Car.brakeInput = brake;
        Car.steerInput = steer;
        Car.handbrakeInput = handbrake;
        Car.boostInput = boost;
        host.Run(1);
        Elapsed += Time.fixedDeltaTime;
    }

    /// <summary>Steering that holds the car on a line x = lineX heading along +z.</summary>
    public float HoldLine(float lineX, float gain = 1f)
    {
        var p = Car.transform.position;
        var f = Car.transform.forward;
        var heading = MathF.Atan2(f.X, f.Z);
        var v = Car.rigid!.velocity;
        var offsetRate = v.X;
        var s = (-(p.X - lineX) * 0.04f) - (offsetRate * 0.05f) - (heading * 1.2f);

        // Calmer hands at speed, as a driver would have.
        var calm = 1f / (1f + (SpeedKmh / 60f));
        return Math.Clamp(s * gain * calm, -1f, 1f);
    }

    /// <summary>Throttle that holds a speed.</summary>
    public float Cruise(float kmh) => Math.Clamp((kmh - SpeedKmh) * 0.25f, 0f, 1f);

    /// <summary>Height of the car above the ground straight below it (200 when there is none).</summary>
    public float HeightAboveGround()
    {
        var p = Car.transform.position;
        return Physics.Raycast(p, -Vector3.UnitY, out var hit, 200f, ~0, Car.rigid) ? hit.distance : 200f;
    }

    /// <summary>Standing still for a while: the speed left after the given seconds.</summary>
    public static float RestSpeed(float seconds = 2f, Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.StraightStart, 0f, build);
        while (s.Elapsed < seconds)
        {
            s.Step(0f, 0f, 0f);
        }

        return s.Velocity.Length();
    }

    /// <summary>Full throttle down the straight: 0-100 km/h time and the highest speed reached.</summary>
    public static (float ZeroTo100, float TopKmh) Straight(Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.StraightStart, 0f, build);
        for (var i = 0; i < 50; i++)
        {
            s.Step(0f, 0f, 0f);
        }

        var start = s.Elapsed;
        var zeroTo100 = -1f;
        var top = 0f;
        while (s.Car.transform.position.Z < TestTrackBuilder.HalfLength - 60f && s.Elapsed < 120f)
        {
            s.Step(1f, 0f, s.HoldLine(0f));
            var kmh = s.SpeedKmh;
            top = MathF.Max(top, kmh);
            if (zeroTo100 < 0f && kmh >= 100f)
            {
                zeroTo100 = s.Elapsed - start;
            }
        }

        return (zeroTo100, top);
    }

    /// <summary>
    /// The drift test: drift preset, 80 km/h, a handbrake flick, then throttle with a simple
    /// counter-steer controller. Returns the longest run above 20 degrees and the peak angle.
    /// </summary>
    public static (float Seconds, float PeakDegrees) Drift(Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(new Vector3(-100f, 0.6f, -900f), 0f, build, HandlingPresets.Drift);
        while (s.SpeedKmh < 80f && s.Elapsed < 30f)
        {
            s.Step(1f, 0f, s.HoldLine(-100f));
        }

        // The flick: turn in hard with the handbrake pulled for a moment.
        for (var i = 0; i < 20; i++)
        {
            s.Step(0.4f, 0f, 1f, 1f);
        }

        var run = 0f;
        var best = 0f;
        var peak = 0f;
        for (var i = 0; i < 20 * 50; i++)
        {
            var deg = s.Car.driftAngleDegrees;
            // Counter-steer against the slide, aiming to hold about 30 degrees of angle.
            var steer = Math.Clamp(((MathF.Sign(deg) * 30f) - deg) * 0.035f, -1f, 1f);
            s.Step(1f, 0f, steer);
            var a = MathF.Abs(s.Car.driftAngleDegrees);
            peak = MathF.Max(peak, a);
            if (a > 20f)
            {
                run += Time.fixedDeltaTime;
                best = MathF.Max(best, run);
            }
            else
            {
                run = 0f;
                if (best > 0f)
                {
                    break;
                }
            }
        }

        return (best, peak);
    }

    /// <summary>The jump: 110 km/h over the 3.5 m ramp. Airtime counts while the ground is more than 1.5 m below.</summary>
    public static (float Airtime, bool Upright, float TakeoffKmh, float Distance) Ramp(Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.RampLaneStart, 0f, build);
        var lane = (TestTrackBuilder.RampX0 + TestTrackBuilder.RampX1) * 0.5f;
        var takeoff = 0f;
        var takeoffZ = 0f;
        while (s.Car.transform.position.Z < TestTrackBuilder.RampTopZ && s.Elapsed < 60f)
        {
            s.Step(s.Cruise(110f), 0f, s.HoldLine(lane));
            takeoff = s.SpeedKmh;
            takeoffZ = s.Car.transform.position.Z;
        }

        var air = 0f;
        var landedZ = takeoffZ;
        var flying = false;
        for (var i = 0; i < 6 * 50; i++)
        {
            s.Step(0f, 0f, 0f);
            if (s.HeightAboveGround() > 1.5f)
            {
                air += Time.fixedDeltaTime;
                flying = true;
            }
            else if (flying && s.Car.isGrounded)
            {
                landedZ = s.Car.transform.position.Z;
                flying = false;
                break;
            }
        }

        for (var i = 0; i < 3 * 50; i++)
        {
            s.Step(0f, 0.3f, s.HoldLine(lane, 0.5f));
        }

        var upright = Vector3.Dot(s.Car.transform.up, Vector3.UnitY) > 0.8f && s.Car.isGrounded;
        return (air, upright, takeoff, landedZ - takeoffZ);
    }

    /// <summary>
    /// Up to 105 km/h on the grass strip, then the wheel let go: six seconds at that speed with no
    /// steering. Returns the largest slip angle and how far the heading wandered, in degrees.
    /// </summary>
    /// <param name="lane">The line driven along; on the grass's edge (x = 200) one side runs on asphalt.</param>
    public static (float PeakSlipDegrees, float HeadingChangeDegrees) GrassStraight(int behavior = HandlingPresets.Grip, Func<GameObject>? build = null, float lane = 230f)
    {
        using var s = new TrackScenarios(TestTrackBuilder.GrassStart with { X = lane }, 0f, build, behavior);
        while (s.SpeedKmh < 105f && s.Elapsed < 30f)
        {
            s.Step(1f, 0f, s.HoldLine(lane));
        }

        var f0 = s.Car.transform.forward;
        var heading0 = MathF.Atan2(f0.X, f0.Z);
        var peak = 0f;
        var wander = 0f;
        for (var i = 0; i < 6 * 50; i++)
        {
            s.Step(s.Cruise(105f), 0f, 0f);
            peak = MathF.Max(peak, MathF.Abs(s.Car.driftAngleDegrees));
            var f = s.Car.transform.forward;
            var d = MathF.Atan2(f.X, f.Z) - heading0;
            d = MathF.Atan2(MathF.Sin(d), MathF.Cos(d));
            wander = MathF.Max(wander, MathF.Abs(d) * MathUtil.Rad2Deg);
        }

        return (peak, wander);
    }

    /// <summary>
    /// Brake held from 80 km/h for twelve seconds: the fastest the car then backs up, and how long
    /// it stood still between stopping and reverse engaging.
    /// </summary>
    public static (float ReverseKmh, float StopSeconds) ReverseFromBrake(Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.StraightStart, 0f, build);
        while (s.SpeedKmh < 80f && s.Elapsed < 30f)
        {
            s.Step(1f, 0f, s.HoldLine(0f));
        }

        var stoppedAt = -1f;
        var stop = -1f;
        var reverse = 0f;
        var start = s.Elapsed;
        while (s.Elapsed - start < 12f)
        {
            s.Step(0f, 1f, s.HoldLine(0f, 0.5f));
            var along = Vector3.Dot(s.Velocity, s.Car.transform.forward) * 3.6f;
            if (stoppedAt < 0f && MathF.Abs(along) < 0.5f)
            {
                stoppedAt = s.Elapsed;
            }

            if (stop < 0f && s.Car.direction == -1)
            {
                stop = stoppedAt < 0f ? 0f : s.Elapsed - stoppedAt;
            }

            reverse = MathF.Max(reverse, -along);
        }

        return (reverse, stop);
    }

    /// <summary>
    /// Full throttle from rest on the grass strip for eight seconds, where the driven wheels spin: how long
    /// the automatic box kept first gear with the engine in the red (past its change-up point) once the car was rolling (not counting
    /// the changes themselves), and the gear (1 = first) and revolutions as the car passes 60 km/h.
    /// </summary>
    public static (float RedSecondsInFirst, int GearAt60, float RpmAt60) GrassLaunch(int behavior = HandlingPresets.Grip, Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.GrassStart, 0f, build, behavior);
        var red = 0f;
        var gear = 0;
        var rpm = 0f;
        while (s.Elapsed < 8f)
        {
            s.Step(1f, 0f, s.HoldLine(TestTrackBuilder.GrassStart.X));
            var c = s.Car;
            if (c.currentGear == 0 && c.direction == 1 && !c.changingGear && c.speed > 15f && c.engineRPM > c.maxEngineRPM * (c.tuning.gearShiftUpAt + 0.03f))
            {
                red += Time.fixedDeltaTime;
            }

            if (gear == 0 && c.speed >= 60f)
            {
                gear = c.currentGear + 1;
                rpm = c.engineRPM;
            }
        }

        return (red, gear, rpm);
    }

    /// <summary>What the speedometer reads after the car has stood for a while with no key held, km/h.</summary>
    public static float RestReadout(float seconds = 3f, Func<GameObject>? build = null)
    {
        using var s = new TrackScenarios(TestTrackBuilder.StraightStart, 0f, build);
        var worst = 0f;
        while (s.Elapsed < seconds)
        {
            s.Step(0f, 0f, 0f);
            if (s.Elapsed > 1f)
            {
                worst = MathF.Max(worst, MathF.Abs(s.Car.speed));
            }
        }

        return worst;
    }

    /// <summary>
    /// No key held for twenty seconds: coasting down from 40 km/h on the flat (the most speed it
    /// gained on the way, km/h), and from rest halfway down the hill (the highest speed after the first second).
    /// </summary>
    public static (float FlatKmh, float HillKmh) RollAway(Func<GameObject>? build = null)
    {
        float flat;
        using (var s = new TrackScenarios(TestTrackBuilder.StraightStart, 0f, build))
        {
            while (s.SpeedKmh < 40f && s.Elapsed < 30f)
            {
                s.Step(1f, 0f, s.HoldLine(0f));
            }

            for (var i = 0; i < 50; i++)
            {
                s.Step(0f, 0f, 0f);
            }

            // Coasting may only lose speed: the figure is the most it ever gained on the way down.
            flat = 0f;
            var slowest = s.SpeedKmh;
            for (var i = 0; i < 20 * 50; i++)
            {
                s.Step(0f, 0f, 0f);
                slowest = MathF.Min(slowest, s.SpeedKmh);
                flat = MathF.Max(flat, s.SpeedKmh - slowest);
            }
        }

        // The hill rises by its height over its length; the car is dropped on it nose down.
        var slope = MathF.Atan2(TestTrackBuilder.HillHeight, TestTrackBuilder.HillZ1 - TestTrackBuilder.HillZ0) * MathUtil.Rad2Deg;
        using var h = new TrackScenarios(TestTrackBuilder.HillMiddle, 180f, build);
        h.Car.transform.rotation = MathUtil.Euler(slope, 180f, 0f);
        h.Car.rigid!.rotation = h.Car.transform.rotation;
        var hill = 0f;
        for (var i = 0; i < 20 * 50; i++)
        {
            h.Step(0f, 0f, 0f);
            if (h.Elapsed > 1f)
            {
                hill = MathF.Max(hill, h.SpeedKmh);
            }
        }

        return (flat, hill);
    }

    /// <summary>A fixed 30-second script (throttle, steering, handbrake, nitro) from the straight's start; the final pose.</summary>
    public static (Vector3 Position, Quaternion Rotation) ScriptedPose(float seconds = 30f)
    {
        using var s = new TrackScenarios(new Vector3(-60f, 0.6f, -800f));
        var steps = (int)MathF.Round(seconds / Time.fixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            var t = i * Time.fixedDeltaTime;
            var steer = MathF.Sin(t * 0.7f) * 0.6f;
            var handbrake = (i % 400) is > 200 and < 215 ? 1f : 0f;
            var boost = (i % 300) < 60 ? 1f : 0f;
            var brake = (i % 500) is > 450 ? 0.8f : 0f;
            s.Step(brake > 0f ? 0f : 0.8f, brake, steer, handbrake, boost);
        }

        return (s.Car.rigid!.position, s.Car.rigid.rotation);
    }

    /// <summary>The bits of a pose, for exact comparison across runs and processes.</summary>
    public static string PoseBits(Vector3 p, Quaternion q)
    {
        static string B(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(',', B(p.X), B(p.Y), B(p.Z), B(q.X), B(q.Y), B(q.Z), B(q.W));
    }

    public void Dispose()
    {
        runtime.Dispose();
        VehicleInput.Reset();
    }
}
