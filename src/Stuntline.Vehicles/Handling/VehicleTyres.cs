using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>The wheels of a car: the suspension ray, spring, damper and anti-roll bar, and the tyre forces along and across each wheel with traction control and anti-lock.</summary>
internal static class VehicleTyres
{
    private const float Gravity = 9.81f;

    // Below this tread speed (m/s) a wheel with the throttle released holds where it stands.
    private const float AnchorSpeed = 0.3f;

    // How far a held tread gives before the tyre's full grip pushes back; past it the tyre slides.
    private const float AnchorTravel = 0.02f;

    /// <summary>One wheel's spring and tyre for this step; the pushes are stored on the wheel and applied together. True on a road surface.</summary>
    internal static bool StepWheel(VehicleController c, int i, in WheelStep step)
    {
        var w = c.wheels[i];
        var rb = step.Body;
        var dt = step.Dt;
        var up = step.Up;
        var fwd = step.Forward;
        var throttle = step.Throttle;
        var brake = step.Brake;
        var forwardSpeed = step.ForwardSpeed;
        var drivenCount = step.DrivenCount;
        var wheelTorqueTotal = step.WheelTorque;
        var reflected = step.Reflected;
        var massShare = step.MassShare;
        var worldCom = step.WorldCenterOfMass;
        var t = c.tuning;
        var mountWorld = c.transform.TransformPoint(w.localMount);

        // Spring, damper and bump stop, with the anti-roll bar of the axle.
        var springForce = 0f;
        if (w.isGrounded)
        {
            var x = w.compression;

            // The damper works on how fast the body closes on the ground, not on how fast the measured
            // compression changed: a kerb or a landing makes the ray jump by centimetres within one step,
            // and that jump divided by the step would fire the car into the air.
            var closing = rb.GetPointVelocity(mountWorld);
            if (w.hitCollider?.attachedRigidbody is { } groundBody)
            {
                closing -= groundBody.GetPointVelocity(mountWorld);
            }

            var xdot = -Vector3.Dot(closing, up);
            springForce = (t.springStrength * x) + (t.damperStrength * xdot);
            // The last fifth of the travel is a progressive bump stop that soaks up landings.
            var bumpStart = t.suspensionDistance * 0.8f;
            var bump = x - bumpStart;
            if (bump > 0f)
            {
                var depth = bump / MathF.Max(0.01f, t.suspensionDistance - bumpStart);
                springForce += (t.springStrength * 10f * bump) + (t.damperStrength * 6f * depth * MathF.Max(xdot, 0f));
            }

            var mate = Mate(c, i);
            if (mate is not null)
            {
                var bar = w.isFront ? t.antiRollFront : t.antiRollRear;
                var mateX = mate.isGrounded ? mate.compression : 0f;
                springForce += bar * (x - mateX);
            }

            springForce = MathF.Max(0f, springForce);
        }

        w.lastCompression = w.compression;
        w.load = springForce;

        // Wheel torques.
        w.steerAngle = w.canSteer ? c.steerSmoothed : 0f;
        var drive = w.canPower && drivenCount > 0 ? wheelTorqueTotal / drivenCount : 0f;
        if (t.driveWheels == DriveWheels.All && drivenCount == 4)
        {
            // All-wheel drive splits its torque by the preset's rear share (a drift preset sends most of it back).
            drive = wheelTorqueTotal * 0.5f * (w.isFront ? 1f - c.preset.rearTorqueShare : c.preset.rearTorqueShare);
        }
        var brakeT = w.canBrake ? brake * t.brakeTorque * (w.isFront ? 0.6f : 0.4f) * 2f : 0f;
        brakeT += w.isFront ? (w.isLeft ? step.EspFrontLeft : step.EspFrontRight) : (w.isLeft ? step.EspRearLeft : step.EspRearRight);
        if (w.canHandbrake && c.handbrakeInput > 0.1f)
        {
            brakeT += c.handbrakeInput * t.handbrakeTorque;
        }

        // A car left alone at walking pace comes to rest and stays there, on a slope too: the hold
        // firms up as it slows, so gravity cannot start it creeping again.
        if (throttle < 0.05f && MathF.Abs(forwardSpeed) < 1f && w.canBrake)
        {
            brakeT += t.brakeTorque * MathUtil.Lerp(0.6f, 0.15f, MathF.Abs(forwardSpeed));
        }

        var inertia = (0.5f * w.mass * w.radius * w.radius) + (w.canPower ? reflected : 0f);

        if (!w.isGrounded)
        {
            // Free wheel: drive and brakes spin it up or stop it. Engine braking is left out in the
            // air, so the wheels meet the ground at road speed and a landing does not scrub speed.
            var airDrive = drive * MathF.Sign(w.angularVelocity) < 0f ? 0f : drive;
            var spin = w.angularVelocity + (airDrive / inertia * dt);
            spin = ApplyBrake(spin, brakeT + (0.2f * w.radius), inertia, dt);
            w.angularVelocity = spin;
            w.forwardSlip = 0f;
            w.sidewaysSlip = 0f;
            w.totalSlip = 0f;
            w.motorTorque = drive;
            w.brakeTorque = brakeT;
            w.isSkidding = false;
            w.anchorLong = 0f;
            w.anchorLat = 0f;
            w.rotation = (w.rotation + (w.angularVelocity * MathUtil.Rad2Deg * dt)) % 360f;
            return false;
        }

        var ground = VehicleGroundMaterials.Get(w.groundIndex);

        var n = w.hitNormal;
        var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
        var wf = Vector3.Transform(fwd, steerRot);
        wf = MathUtil.NormalizeSafe(wf - (n * Vector3.Dot(wf, n)));
        var ws = Vector3.Cross(n, wf);

        var contact = w.hitPoint;
        var pv = rb.GetPointVelocity(contact);
        var vLong = Vector3.Dot(pv, wf);
        var vLat = Vector3.Dot(pv, ws);

        var load = MathF.Min(springForce, t.mass * Gravity * 1.6f);
        var gripBase = t.tyreGrip * (w.isFront ? t.frontGrip : t.rearGrip) * (1f - (c.bodyDamage * 0.1f));
        var muLong = gripBase * GroundFactor(ground.forwardStiffness / 3f);
        var sideScale = w.isFront ? c.preset.frontSideGrip : c.preset.rearSideGrip;
        if (!w.isFront)
        {
            sideScale *= 1f - (t.driftTendency * 0.12f * throttle);
        }

        var handbraking = w.canHandbrake && c.handbrakeInput > 0.1f;
        if (handbraking)
        {
            sideScale *= MathUtil.Lerp(1f, c.preset.handbrakeSideGrip, c.handbrakeInput);
        }

        var muSide = gripBase * GroundFactor(ground.sidewaysStiffness / 2f) * sideScale;
        var peakLong = load * muLong;
        var peakSide = load * muSide;

        // Traction control and anti-lock trim the torques to what the tyre can pass on.
        var tyreTorque = peakLong * w.radius;
        if (c.TCS && w.canPower && MathF.Abs(drive) > tyreTorque * 1.15f)
        {
            drive = MathF.Sign(drive) * tyreTorque * 1.15f;
            c.TCSAct = true;
        }

        if (c.ABS && brakeT > tyreTorque * 1.1f && MathF.Abs(vLong) > 2f && !handbraking)
        {
            brakeT = tyreTorque * 1.1f;
            c.ABSAct = true;
        }

        // Longitudinal: slip velocity between tread and ground, solved implicitly with the wheel and body.
        var vden = MathF.Max(MathF.Abs(vLong), 4f);
        const float peakRatio = 0.12f;
        var kLong = peakLong / (peakRatio * vden);
        var invMass = (w.radius * w.radius / inertia) + (1f / massShare);
        var rollTorque = load * 0.012f * ground.damp * w.radius;
        var omega0 = w.angularVelocity;
        var omegaFree = ApplyBrake(omega0 + (drive / inertia * dt), rollTorque, inertia, dt);
        var slipFree = (omegaFree * w.radius) - vLong;
        var slipNew = slipFree / (1f + (dt * kLong * invMass));
        var fLong = kLong * slipNew;
        var omega = omega0 + (dt / inertia * (drive - (fLong * w.radius)));
        if (brakeT > 0f)
        {
            var braked = ApplyBrake(omega, brakeT, inertia, dt);
            if (braked == 0f)
            {
                // Locked: the tyre drags with the ground's full resistance.
                var slipLocked = -vLong / (1f + (dt * kLong / massShare));
                fLong = kLong * slipLocked;
                omega = 0f;
            }
            else
            {
                omega = braked;
                var slipB = ((omega * w.radius) - vLong) / (1f + (dt * kLong / massShare));
                fLong = kLong * slipB;
            }
        }

        // The slip model above only resists motion, so on a slope a parked car would creep forever at
        // the speed where that resistance matches gravity. A held tread instead springs back to the spot
        // where it stopped, up to the tyre's grip: the car stands, and a shove past the grip still moves it.
        var anchored = throttle < 0.05f && w.canBrake && MathF.Abs(vLong) < AnchorSpeed && MathF.Abs(vLat) < AnchorSpeed;
        if (anchored)
        {
            w.anchorLong = Math.Clamp(w.anchorLong + (vLong * dt), -AnchorTravel, AnchorTravel);
            w.anchorLat = Math.Clamp(w.anchorLat + (vLat * dt), -AnchorTravel, AnchorTravel);
            fLong -= peakLong * (w.anchorLong / AnchorTravel);
        }
        else
        {
            w.anchorLong = 0f;
            w.anchorLat = 0f;
        }

        var ratioSlip = ((omega * w.radius) - vLong) / vden;
        var absRatio = MathF.Abs(ratioSlip);
        if (MathF.Abs(fLong) > peakLong)
        {
            var past = Math.Clamp((absRatio - peakRatio) / 0.8f, 0f, 1f);
            fLong = MathF.Sign(fLong) * peakLong * MathUtil.Lerp(1f, 0.78f, past);
            omega = omega0 + (dt / inertia * (drive - (fLong * w.radius)));
            if (brakeT > 0f)
            {
                omega = ApplyBrake(omega, brakeT, inertia, dt);
            }
        }

        // Sideways: slip angle with a peak and a falling tail, solved implicitly at low speed.
        var vdenLat = MathF.Max(MathF.Abs(vLong), 3f);
        var peakAngle = t.peakSlipAngle * MathUtil.Deg2Rad * MathUtil.Lerp(1.2f, 0.9f, Math.Clamp(ground.sidewaysStiffness / 2f, 0f, 1f));
        var kLat = peakSide / (peakAngle * vdenLat);
        var vLatNew = vLat / (1f + (dt * kLat / massShare));
        var fLat = (-kLat * vLatNew) - (peakSide * (w.anchorLat / AnchorTravel));
        var slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f));
        var latCap = peakSide;
        if (slipAngle > peakAngle)
        {
            var past = Math.Clamp((slipAngle - peakAngle) / (0.5f - peakAngle), 0f, 1f);
            latCap = peakSide * MathUtil.Lerp(1f, t.gripPastPeak, past);
        }

        // The friction circle: drive and braking take their share of the sideways grip.
        var longUse = peakLong > 0f ? Math.Clamp(MathF.Abs(fLong) / peakLong, 0f, 1f) : 0f;
        var circle = 1f - (c.preset.powerOversteer * longUse * longUse);
        latCap *= MathF.Sqrt(MathF.Max(0.05f, circle));
        fLat = Math.Clamp(fLat, -latCap, latCap);

        w.angularVelocity = omega;
        w.motorTorque = drive;
        w.brakeTorque = brakeT;
        w.forwardSlip = ratioSlip;
        w.sidewaysSlip = MathF.Sign(vLat) * slipAngle;
        w.totalSlip = MathF.Sqrt((ratioSlip * ratioSlip) + (MathF.Sin(slipAngle) * MathF.Sin(slipAngle)));
        w.rotation = (w.rotation + (w.angularVelocity * MathUtil.Rad2Deg * dt)) % 360f;
        w.isSkidding = w.totalSlip > ground.slip && (MathF.Abs(vLong) + MathF.Abs(vLat) > 1f || MathF.Abs(omega * w.radius) > 1f);
        if (w.isSkidding && w.groundIndex == VehicleGroundMaterials.Dirt && c.dirt is not null)
        {
            c.dirt.IncreaseDirtIntensity(dt);
            c.dirt.UpdateDirtIntensity();
        }

        // Push the body: the spring at the mount, the tyre a little above the contact.
        // The spring pushes along the ground's normal, so a car leaning on its springs does not creep.
        w.springImpulse = n * (springForce * MathF.Max(Vector3.Dot(n, up), 0f) * dt);
        w.springPoint = mountWorld;
        var comHeight = Vector3.Dot(worldCom - contact, up);
        w.tyrePoint = contact + (up * (comHeight * c.forceApplicationHeight));
        w.tyreForce = (wf * fLong) + (ws * fLat);
        w.pushes = true;
        return ground.isRoad;
    }

    internal static void CastWheel(VehicleController c, VehicleWheel w, Vector3 up)
    {
        var t = c.tuning;
        var origin = c.transform.TransformPoint(w.localMount);
        var reach = t.suspensionDistance + w.radius;
        if (Physics.Raycast(origin, -up, out var hit, reach, VehicleSettings.wheelLayerMask, c.rigid))
        {
            w.isGrounded = true;
            w.hitPoint = hit.point;
            w.hitNormal = hit.normal;
            w.hitCollider = hit.collider;
            w.groundIndex = VehicleGroundMaterials.IndexOf(hit.collider);
            var length = Math.Clamp(hit.distance - w.radius, 0f, t.suspensionDistance);
            w.compression = t.suspensionDistance - length;
            w.suspensionLength = length;
        }
        else
        {
            w.isGrounded = false;
            w.hitCollider = null;
            w.compression = 0f;
            w.suspensionLength = MathUtil.MoveTowards(w.suspensionLength, t.suspensionDistance, Time.fixedDeltaTime * 2f);
        }
    }

    internal static VehicleWheel? Mate(VehicleController c, int index)
    {
        var w = c.wheels[index];
        for (var j = 0; j < c.wheels.Count; j++)
        {
            if (j != index && c.wheels[j].isFront == w.isFront && c.wheels[j].isLeft != w.isLeft)
            {
                return c.wheels[j];
            }
        }

        return null;
    }

    internal static float GroundFactor(float x) => Math.Clamp(0.55f + (0.45f * x), 0.4f, 1.08f);

    internal static float ApplyBrake(float omega, float torque, float inertia, float dt)
    {
        var dw = torque / inertia * dt;
        if (MathF.Abs(omega) <= dw)
        {
            return 0f;
        }

        return omega - (MathF.Sign(omega) * dw);
    }
}
