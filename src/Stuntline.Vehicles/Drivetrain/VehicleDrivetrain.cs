/*
 * Steps a car's engine and what feeds or limits it, keeping the results on the controller.
 * StepEngine moves the revolutions and returns the torque, scaled by the nitro, turbo boost and
 * heat that StepExtras maintains. StepExtras in turn reads the engine's revolutions for boost,
 * heat and fuel. DrivenSpin averages the spin of the powered wheels.
 */
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>The drivetrain of a car: engine revolutions and torque through the clutch, nitro, turbo, engine heat and fuel.</summary>
internal static class VehicleDrivetrain
{
    internal static float StepEngine(VehicleController c, float dt, float throttle, float wheelRpm)
    {
        var t = c.tuning;
        if (!c.engineRunning)
        {
            c.engineRPM = MathUtil.MoveTowards(c.engineRPM, 0f, 3000f * dt);
            return 0f;
        }

        // The ratio is zero during a change or in neutral and negative in reverse, so the test is
        // for non-zero, not positive.
        var connected = c.gearbox.Ratio(t) != 0f && c.clutchInput < 0.5f;
        var freeRpm = t.minEngineRPM + ((t.maxEngineRPM - t.minEngineRPM) * throttle);
        float target;
        if (connected)
        {
            // A slipping clutch lets the engine sit at launch revs until the wheels catch up.
            var launch = t.minEngineRPM + (throttle * (t.maxEngineTorqueAtRPM * 0.7f - t.minEngineRPM));
            // With idle at 1000, peak torque at 4000 and full throttle, launch is 2800, so the
            // engine holds 2800 until the wheels imply more. The idle floor covers a launch value
            // below idle.
            target = MathF.Max(wheelRpm, MathF.Max(launch, t.minEngineRPM));
            c.engineRPM = MathUtil.MoveTowards(c.engineRPM, target, 20000f * dt);
        }
        else
        {
            target = freeRpm;
            // Inertia 0.15 gives a divisor of 0.6, so revs climb at 15000 per second under
            // throttle; the 0.05 floor prevents division by zero.
            c.engineRPM = MathUtil.MoveTowards(c.engineRPM, target, (throttle > 0f ? 9000f : 5000f) * dt / MathF.Max(0.05f, t.engineInertia * 4f));
        }

        c.engineRPM = Math.Clamp(c.engineRPM, 0f, t.maxEngineRPM + 200f);
        if (c.engineRPM >= t.maxEngineRPM)
        {
            // Rev limiter.
            return 0f;
        }

        var torque = EngineCurve.TorqueAt(t, c.engineRPM) * throttle;
        if (t.useTurbo)
        {
            // A gain of 0.3 at half boost multiplies torque by 1.15.
            torque *= 1f + (t.turboTorqueGain * c.turboBoost / MathF.Max(1f, t.maxTurboBoost));
        }

        if (c.usingNOS)
        {
            torque *= t.nosTorqueMultiplier;
        }

        if (t.useEngineHeat && c.engineHeat > 110f)
        {
            torque *= 0.8f;
        }

        // Below 5% throttle a drag that grows with revs replaces the drive torque; the margin
        // above idle stops it from pulling the engine down to a stall.
        if (throttle < 0.05f && connected && c.engineRPM > t.minEngineRPM * 1.2f)
        {
            // Engine braking.
            torque = -t.maxEngineTorque * 0.12f * (c.engineRPM / t.maxEngineRPM);
        }

        return torque;
    }

    internal static void StepExtras(VehicleController c, float dt, float throttle)
    {
        var t = c.tuning;
        var wantsNos = t.useNOS && c.boostInput > 0.5f && c.NoS > 0f && c.engineRunning && throttle > 0.1f && c.gearbox.direction == 1;
        c.usingNOS = wantsNos;
        if (c.usingNOS)
        {
            c.NoS = MathF.Max(0f, c.NoS - (t.nosConsumption * dt));
        }
        else if (t.useNOS)
        {
            c.NoS = MathF.Min(100f, c.NoS + (t.nosRegeneration * dt));
        }

        c.turboBlowOut = false;
        if (t.useTurbo)
        {
            var target = c.engineRunning ? t.maxTurboBoost * throttle * Math.Clamp(c.engineRPM / t.maxEngineRPM, 0f, 1f) : 0f;
            // Kept from before the fall, so the blow-out test sees the boost held when the
            // throttle was released.
            var before = c.turboBoost;
            c.turboBoost = MathUtil.MoveTowards(c.turboBoost, target, (target > c.turboBoost ? 25f : 60f) * dt);
            c.turboBlowOut = c.lastThrottle > 0.5f && throttle < 0.1f && before > t.maxTurboBoost * 0.3f;
        }

        if (t.useEngineHeat)
        {
            var rpmFraction = c.engineRunning ? c.engineRPM / t.maxEngineRPM : 0f;
            var heating = rpmFraction * (0.3f + throttle) * 6f;
            // Cooling grows with the excess over 15 and with speed. At full revs and throttle
            // heating is 7.8; at speed 300 cooling is 0.08 per degree, so heat settles near 112.5,
            // just past the 110 where StepEngine cuts torque.
            var cooling = (c.engineHeat - 15f) * (0.02f + (c.speed * 0.0002f));
            c.engineHeat = Math.Clamp(c.engineHeat + ((heating - cooling) * dt), 15f, 130f);
        }

        if (t.useFuelConsumption && c.engineRunning)
        {
            // The 0.1 keeps a running engine burning fuel with the throttle closed.
            c.fuelTank -= t.fuelConsumptionRate * (0.1f + throttle) * (c.engineRPM / t.maxEngineRPM) * dt;
            if (c.fuelTank <= 0f)
            {
                c.fuelTank = 0f;
                c.KillEngine();
            }
        }
    }

    internal static (float Spin, int Count) DrivenSpin(VehicleController c)
    {
        var sum = 0f;
        var count = 0;
        for (var i = 0; i < c.wheels.Count; i++)
        {
            if (c.wheels[i].canPower)
            {
                sum += c.wheels[i].angularVelocity;
                count++;
            }
        }

        // Without a powered wheel the spin is 0, which avoids dividing by zero.
        return (count > 0 ? sum / count : 0f, count);
    }
}
