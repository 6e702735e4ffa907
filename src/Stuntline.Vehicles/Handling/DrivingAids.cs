using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>The aids that shape how a car drives: the steering lock and its helpers, stability control, drag and downforce, the drift hold and levelling in the air.</summary>
internal static class DrivingAids
{
    internal static float SteerTarget(VehicleController c, float forwardSpeed)
    {
        var t = c.tuning;
        var kmh = MathF.Abs(forwardSpeed) * 3.6f;
        var at = MathF.Max(1f, t.highspeedsteerAngleAtspeed);
        var lockAngle = MathUtil.Lerp(t.steerAngle, t.highspeedsteerAngle, kmh / at);

        // Past the high-speed point the lock keeps shrinking, down to half of it at twice that speed.
        lockAngle *= MathUtil.Lerp(1f, 0.5f, (kmh - at) / at);
        lockAngle *= c.preset.steerAngleScale;
        var target = Math.Clamp(c.steerInput, -1f, 1f) * lockAngle;

        // The traction helper eases the lock when the front tyres are already past their peak.
        if (c.tractionHelper && c.isGrounded)
        {
            var frontSlip = 0f;
            for (var i = 0; i < c.wheels.Count; i++)
            {
                if (c.wheels[i].isFront)
                {
                    frontSlip = MathF.Max(frontSlip, MathF.Abs(c.wheels[i].sidewaysSlip));
                }
            }

            var over = Math.Clamp((frontSlip / (t.peakSlipAngle * MathUtil.Deg2Rad)) - 1f, 0f, 2f);
            target *= 1f - Math.Clamp(c.tractionHelperStrength * over, 0f, 0.6f);
        }

        // Counter-steer help (drift preset): the wheels lean into the slide on their own.
        if (c.preset.counterSteering && c.isGrounded && kmh > 15f)
        {
            var counter = -c.driftAngle * MathUtil.Rad2Deg * 0.55f;
            target = Math.Clamp(target + counter, -lockAngle, lockAngle);
        }

        return target;
    }

    /// <summary>The lateral acceleration, in m/s², that the stability control expects the tyres to give.</summary>
    internal const float EspGripAcceleration = 9f;

    /// <summary>Seconds the stability control stays out of a handbrake slide after the lever is released.</summary>
    internal const float EspHandbrakePause = 1.2f;

    internal static void EspBrakes(VehicleController c, float forwardSpeed, float dt, ref float fl, ref float fr, ref float rl, ref float rr)
    {
        // A pulled handbrake is the driver asking for a slide: let it happen, and let it be caught.
        c.espPause = c.handbrakeInput > 0.1f ? EspHandbrakePause : MathF.Max(0f, c.espPause - dt);
        if (!c.ESP || !c.isGrounded || forwardSpeed < 6f || c.espPause > 0f)
        {
            return;
        }

        var wheelbase = MathF.Max(1f, c.tuning.wheelPositions[0].Z - c.tuning.wheelPositions[2].Z);
        var expected = forwardSpeed * MathF.Tan(c.steerSmoothed * MathUtil.Deg2Rad) / wheelbase;

        // The tyres cannot turn the car faster than their grip allows (lateral acceleration about 1 g):
        // without this cap full lock at speed reads as understeer and braking the inner rear spins the car.
        var reachable = EspGripAcceleration / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        expected = Math.Clamp(expected, -reachable, reachable);
        var error = c.yawRate - expected;
        const float threshold = 0.18f;
        if (MathF.Abs(error) < threshold)
        {
            return;
        }

        var amount = Math.Clamp((MathF.Abs(error) - threshold) * 2500f, 0f, c.tuning.brakeTorque * 0.5f);
        c.ESPAct = true;
        var oversteer = MathF.Sign(error) == MathF.Sign(c.yawRate) && MathF.Abs(c.yawRate) > MathF.Abs(expected);
        if (oversteer)
        {
            // Turning too much: brake the outer front wheel.
            if (c.yawRate > 0f)
            {
                fl += amount;
            }
            else
            {
                fr += amount;
            }
        }
        else if (c.yawRate > 0f || expected > 0f)
        {
            rr += amount;
        }
        else
        {
            rl += amount;
        }
    }

    internal static void BodyForces(VehicleController c, float dt, Rigidbody rb, Vector3 velocity, float speedMs, Vector3 up, Vector3 fwd, float throttle, float forwardSpeed)
    {
        var t = c.tuning;
        var impulse = Vector3.Zero;

        // Air resistance and downforce.
        if (speedMs > 0.01f)
        {
            impulse -= velocity * (t.dragCoefficient * speedMs * dt);
        }

        if (c.isGrounded)
        {
            impulse -= up * (t.downforce * speedMs * speedMs * dt);
        }

        if (c.usingNOS)
        {
            impulse += fwd * (t.nosThrust * dt);
        }

        var angular = rb.angularVelocity;
        var horizontal = velocity - (up * Vector3.Dot(velocity, up));
        var hSpeed = horizontal.Length();
        var angularImpulse = Vector3.Zero;
        var inertiaGuess = t.mass * 1.2f * t.inertiaScale;

        if (c.isGrounded && hSpeed > 1f)
        {
            var heading = fwd * MathF.Sign(forwardSpeed == 0f ? 1f : forwardSpeed);
            var beta = MathUtil.SignedAngle(horizontal, heading, up) * MathUtil.Deg2Rad;

            if (c.steeringHelper && c.steerHelperLinearVelStrength > 0f && MathF.Abs(beta) < 1.4f)
            {
                // Bend the travel direction towards the heading, as if the tyres had a touch more bite.
                var turn = beta * Math.Clamp(c.steerHelperLinearVelStrength * 2.5f * dt, 0f, 0.5f);
                var rotated = Vector3.Transform(horizontal, Quaternion.CreateFromAxisAngle(up, turn));
                impulse += (rotated - horizontal) * t.mass;
            }

            if (c.steeringHelper && c.steerHelperAngularVelStrength > 0f)
            {
                var wheelbase = MathF.Max(1f, t.wheelPositions[0].Z - t.wheelPositions[2].Z);
                var expected = forwardSpeed * MathF.Tan(c.steerSmoothed * MathUtil.Deg2Rad) / wheelbase;

                // The same grip cap as the stability control, so the helper never asks for more turn than the tyres give.
                var reachable = EspGripAcceleration / MathF.Max(MathF.Abs(forwardSpeed), 1f);
                expected = Math.Clamp(expected, -reachable, reachable);
                var dYaw = (expected - c.yawRate) * Math.Clamp(c.steerHelperAngularVelStrength * 3f * dt, 0f, 0.5f);
                angularImpulse += up * (dYaw * inertiaGuess);
            }

            if (c.preset.driftYawDamping > 0f && MathF.Abs(beta) > 0.15f)
            {
                // Hold a drift: damp the yaw that would spin the car beyond about 50 degrees of slide.
                var spin = Math.Clamp((MathF.Abs(beta) - 0.6f) * 2f, 0f, 1f);
                var damping = c.preset.driftYawDamping * (0.3f + spin);
                angularImpulse -= up * (c.yawRate * damping * dt * inertiaGuess);
            }

            if (c.preset.driftAngleLimit > 0f && MathF.Abs(beta) > c.preset.driftAngleLimit * MathUtil.Deg2Rad)
            {
                // Past the preset's angle the car is eased back into the slide instead of spinning.
                var excess = MathF.Abs(beta) - (c.preset.driftAngleLimit * MathUtil.Deg2Rad);
                angularImpulse -= up * (MathF.Sign(beta) * excess * 25f * dt * inertiaGuess);
            }

            if (c.preset.driftThrust > 0f && MathF.Abs(beta) > 0.2f && throttle > 0.2f && c.gearbox.direction == 1)
            {
                // Under throttle a drift carries its speed instead of scrubbing it all off.
                var push = c.preset.driftThrust * throttle * MathF.Min(MathF.Abs(MathF.Sin(beta)), 0.8f) * t.mass * 4f;
                impulse += MathUtil.NormalizeSafe(horizontal) * (push * dt);
            }
        }

        if (!c.isGrounded)
        {
            // In the air the car slowly levels itself and its tumbling calms, so landings stay on the wheels.
            var tilt = Vector3.Cross(up, Vector3.UnitY);
            var pitchRoll = angular - (up * Vector3.Dot(angular, up));
            angularImpulse += ((tilt * 4f) - (pitchRoll * 1.8f)) * (dt * inertiaGuess);
        }

        rb.AddForce(impulse, ForceMode.Impulse);
        if (angularImpulse != Vector3.Zero)
        {
            rb.AddTorque(angularImpulse, ForceMode.Impulse);
        }
    }
}
