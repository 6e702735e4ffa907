using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// A scripted driver for the player's car: from the spawn point it follows the road flat out past
/// 200 km/h, throws the car into a drift on the tarmac, then lines up with a ramp and jumps it. It
/// reads only the car and the map and the runtime's clock, so the same start gives the same drive.
/// Used by the --autodrive launch option and as the garage's attract mode.
/// </summary>
public sealed class AutoDriver : Behaviour, IVehicleInputSource
{
    public enum Phase
    {
        WaitForCar,
        Launch,
        Drift,
        SpeedRun,
        SlowDown,
        ToRamp,
        Jump,
        Land,
        Done,
    }

    private const float DriftEntrySpeed = 90f;
    private const float DriftEntryDistance = 130f;
    private const float DriftTime = 2.4f;
    private const float SpeedRunTarget = 205f;
    private const float SpeedRunTimeout = 45f;
    private const float JumpSpeed = 110f;
    private const float RampApproach = 45f;
    private const float MinRampHeight = 2.8f;
    private const float LeaveRoadDistance = 14f;
    private const float MaxSteerDegrees = 32f;
    private const float FlickTime = 0.3f;
    private const float ProbeSpread = 0.3f;

    private const float StuckTime = 1.5f;
    // Long enough for the gearbox to see a standstill and engage reverse, then back away about three metres.
    private const float ReverseTime = 2.4f;
    private const float DemoSpeedNeeded = 215f;

    public MapData? Map;

    /// <summary>Hand the car back to the player when the script ends (the attract mode keeps going instead).</summary>
    public bool ReleaseWhenDone = true;

    private readonly AutoDriveRoute road = new();
    private VehicleController? car;
    private Phase phase;
    private float phaseTime;
    private int routeIndex;
    private float driftSide = 1f;
    private bool wasAirborne;
    private Vector3 start;
    private Vector3 rampStart;
    private Vector3 rampEnd;
    private float stuckFor;
    private bool lockedOnRamp;
    private bool leftRoad;
    private float reverseFor;

    public Phase CurrentPhase => phase;

    protected override void OnEnable() => VehicleInput.overrideSource = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(VehicleInput.overrideSource, this))
        {
            VehicleInput.overrideSource = null;
        }
    }

    protected override void Start()
    {
        // The script needs a run above 200 km/h: a car that cannot reach it is swapped for the quickest
        // catalogue car before the first spawn (the saved selection is left alone).
        var manager = GameplayManager.Instance;
        if (manager is null || TopSpeed(manager.PlayerVehicleName) >= DemoSpeedNeeded)
        {
            return;
        }

        var pick = manager.PlayerVehicleName;
        foreach (var d in CarDesigns.Player)
        {
            if (d.Tuning.TopSpeedKmh >= DemoSpeedNeeded && (TopSpeed(pick) < DemoSpeedNeeded || d.Tuning.TopSpeedKmh < TopSpeed(pick)))
            {
                pick = d.Name;
            }
        }

        manager.PlayerVehicleName = pick;
    }

    private static float TopSpeed(string carName) => CarDesigns.Find(carName)?.Tuning.TopSpeedKmh ?? 0f;

    protected override void Update()
    {
        phaseTime += Time.deltaTime;
        car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is null)
        {
            Enter(Phase.WaitForCar);
            return;
        }

        PlanOnce(car);
    }

    // A car put down this frame gets its route before the frame ends, so the planning falls in the
    // frame that made the car rather than in the first one it is driven in.
    protected override void LateUpdate()
    {
        if (phase == Phase.WaitForCar && VehicleSceneManager.activePlayerVehicleOrNull is { } spawned)
        {
            car = spawned;
            PlanOnce(spawned);
        }
    }

    private void PlanOnce(VehicleController c)
    {
        if (phase == Phase.WaitForCar)
        {
            start = c.transform.position;
            road.Plan(Map, start, c.transform.forward);
            routeIndex = 0;
            Enter(Phase.Launch);
        }
    }

    private void Enter(Phase next)
    {
        if (phase != next)
        {
            phase = next;
            phaseTime = 0f;
        }
    }

    /// <summary>The scripted inputs of this frame.</summary>
    public void Read(VehicleInputs inputs)
    {
        var c = car;
        if (c is null || !c.Alive())
        {
            return;
        }

        var speed = c.speed;
        if (Unstick(c, inputs))
        {
            return;
        }

        switch (phase)
        {
            case Phase.Launch:
                FollowRoute(c, inputs, DriftEntrySpeed + 15f);
                if ((speed >= DriftEntrySpeed && c.isOnRoad && Flat(c.transform.position - start).Length() > DriftEntryDistance) || phaseTime > 20f)
                {
                    driftSide = -1f;
                    Enter(Phase.Drift);
                }

                break;
            case Phase.Drift:
                DriftInputs(c, inputs);
                if (phaseTime > DriftTime)
                {
                    Enter(Phase.SpeedRun);
                }

                break;
            case Phase.SpeedRun:
                FollowRoute(c, inputs, 400f);
                inputs.boostInput = 1f;
                if (speed > SpeedRunTarget || phaseTime > SpeedRunTimeout)
                {
                    Enter(Phase.SlowDown);
                }

                break;
            case Phase.SlowDown:
                FollowRoute(c, inputs, 60f);
                if (speed < 70f || phaseTime > 10f)
                {
                    PickRamp(c.transform.position);
                    PlanRoadToRamp(c);
                    Enter(Phase.ToRamp);
                }

                break;
            case Phase.ToRamp:
                ApproachRamp(c, inputs);
                break;
            case Phase.Jump:
                Steer(c, inputs, OnRampLine(c.transform.position, 10f));
                Speed(c, inputs, JumpSpeed + 10f);
                if (!c.isGrounded)
                {
                    wasAirborne = true;
                }

                if ((wasAirborne && c.isGrounded) || phaseTime > 8f)
                {
                    Enter(Phase.Land);
                }

                break;
            case Phase.Land:
                inputs.steerInput = 0f;
                inputs.brakeInput = phaseTime > 0.8f ? 0.6f : 0f;
                if (phaseTime > 3f)
                {
                    Enter(Phase.Done);
                }

                break;
            case Phase.Done:
                // Brake to a stop without letting the gearbox select reverse.
                inputs.brakeInput = MathF.Abs(speed) > 3f ? 1f : 0f;
                inputs.handbrakeInput = 1f;
                if (ReleaseWhenDone && MathF.Abs(speed) < 1f)
                {
                    enabled = false;
                }

                break;
        }

        if (phase == Phase.ToRamp && !lockedOnRamp)
        {
            Avoid(c, inputs);
        }
    }

    /// <summary>Steers around things standing on the road ahead (props, parked objects, walls).</summary>
    private void Avoid(VehicleController c, VehicleInputs inputs)
    {
        var t = c.transform;
        var origin = t.position - (t.up * 0.25f) + (t.forward * 2.4f);
        var reach = 10f + (MathF.Abs(c.speed) * 0.3f);
        var ignore = c.rigid;
        var centre = Probe(origin, t.forward, reach, ignore);
        var left = Probe(origin, Vector3.Transform(t.forward, Quaternion.CreateFromAxisAngle(t.up, -ProbeSpread)), reach * 0.8f, ignore);
        var right = Probe(origin, Vector3.Transform(t.forward, Quaternion.CreateFromAxisAngle(t.up, ProbeSpread)), reach * 0.8f, ignore);
        if (centre >= reach && left >= reach * 0.8f && right >= reach * 0.8f)
        {
            return;
        }

        var urgency = 1f - (MathF.Min(centre, MathF.Min(left, right)) / reach);
        var away = right > left ? 1f : -1f;
        inputs.steerInput = Math.Clamp(inputs.steerInput + (away * (0.4f + urgency)), -1f, 1f);
        if (centre < reach * 0.5f && c.speed > 60f)
        {
            inputs.throttleInput = 0f;
            inputs.brakeInput = MathF.Max(inputs.brakeInput, 0.5f);
        }
    }

    // Ground and ramp faces (normals pointing up) are not obstacles.
    private static float Probe(Vector3 origin, Vector3 direction, float reach, Rigidbody? ignore) =>
        Physics.Raycast(origin, direction, out var hit, reach, Physics.DefaultRaycastLayers, ignore) && hit.normal.Y < 0.6f ? hit.distance : reach;

    private void DriftInputs(VehicleController c, VehicleInputs inputs)
    {
        // Flick: a short handbrake pull with lock, then hold the slide on the throttle, counter-steering
        // against the slip while still aiming down the road.
        if (phaseTime < FlickTime)
        {
            inputs.steerInput = driftSide * 0.8f;
            inputs.handbrakeInput = 1f;
            inputs.throttleInput = 0.4f;
            return;
        }

        AdvanceRoute(c);
        var counter = Math.Clamp(-c.driftAngle * 1.5f, -1f, 1f);
        var aim = RouteSteer(c);
        inputs.steerInput = Math.Clamp((counter * 0.65f) + (aim * 0.35f), -1f, 1f);
        inputs.throttleInput = 0.75f;
    }

    private void ApproachRamp(VehicleController c, VehicleInputs inputs)
    {
        // Headings on the ground: a steep ramp's rise must not read as being off its line.
        var p = c.transform.position;
        var dir = Vector3.Normalize(Flat(rampEnd - rampStart));
        var approach = rampStart - (dir * RampApproach);
        var toStart = rampStart - p;
        var onLine = Vector3.Dot(Vector3.Normalize(Flat(toStart)), Flat(dir)) > 0.97f;
        var toApproach = Flat(p - approach).Length();
        if (!leftRoad && road.Points.Count > 0 && toApproach > LeaveRoadDistance)
        {
            // Stay on the road, slowing for the turn off it.
            FollowRoute(c, inputs, MathF.Min(80f, 35f + (toApproach * 0.5f)));
            return;
        }

        leftRoad = true;
        var lined = onLine || Flat(p - approach).Length() < 12f;
        lockedOnRamp = lined;
        var target = lined ? OnRampLine(p, 10f) : approach;
        Steer(c, inputs, target);

        // Turn in slowly (kerbs), settle on the line, then open up for the take-off.
        var runUpLeft = Flat(toStart).Length();
        Speed(c, inputs, !lined ? 40f : runUpLeft > 30f ? 50f : JumpSpeed);
        if (onLine && Flat(toStart).Length() < 25f)
        {
            wasAirborne = false;
            Enter(Phase.Jump);
        }

        if (phaseTime > 75f)
        {
            Enter(Phase.Done);
        }
    }

    private void FollowRoute(VehicleController c, VehicleInputs inputs, float targetSpeed)
    {
        if (road.Points.Count == 0)
        {
            Speed(c, inputs, targetSpeed);
            return;
        }

        AdvanceRoute(c);
        inputs.steerInput = RouteSteer(c);

        // Ease off before bends: look further down the route and compare headings.
        var ahead = road.Points[Math.Min(routeIndex + 6, road.Points.Count - 1)];
        var bend = MathF.Abs(HeadingError(c, ahead));
        var limit = bend > 25f ? MathF.Min(targetSpeed, 120f) : bend > 12f ? MathF.Min(targetSpeed, 170f) : targetSpeed;
        Speed(c, inputs, limit);
    }

    private void AdvanceRoute(VehicleController c)
    {
        var p = c.transform.position;
        var lookahead = 10f + (MathF.Abs(c.speed) * 0.18f);
        while (routeIndex < road.Points.Count - 1 && Flat(road.Points[routeIndex] - p).Length() < lookahead)
        {
            routeIndex++;
        }
    }

    /// <summary>Steering toward the route's look-ahead point (0 without a route).</summary>
    private float RouteSteer(VehicleController c) =>
        road.Points.Count == 0 ? 0f : Math.Clamp(HeadingError(c, road.Points[routeIndex]) / MaxSteerDegrees, -1f, 1f);

    /// <summary>Backs out when the car has stood still under throttle, as against a wall.</summary>
    private bool Unstick(VehicleController c, VehicleInputs inputs)
    {
        if (reverseFor > 0f)
        {
            reverseFor -= Time.deltaTime;
            inputs.brakeInput = 1f;
            inputs.steerInput = -Math.Clamp(RouteSteer(c), -1f, 1f);
            return true;
        }

        var wantsToGo = phase is Phase.Launch or Phase.SpeedRun or Phase.ToRamp or Phase.Jump;
        stuckFor = wantsToGo && MathF.Abs(c.speed) < 3f ? stuckFor + Time.deltaTime : 0f;
        if (stuckFor > StuckTime)
        {
            stuckFor = 0f;
            reverseFor = ReverseTime;
        }

        return false;
    }

    private static void Steer(VehicleController c, VehicleInputs inputs, Vector3 target) =>
        inputs.steerInput = Math.Clamp(HeadingError(c, target) / MaxSteerDegrees, -1f, 1f);

    private static void Speed(VehicleController c, VehicleInputs inputs, float target)
    {
        var v = c.speed;
        inputs.throttleInput = v < target ? 1f : 0f;
        inputs.brakeInput = v > target + 12f ? 0.8f : 0f;
    }

    /// <summary>Signed angle in degrees from the car's heading to the target (positive: to the right).</summary>
    private static float HeadingError(VehicleController c, Vector3 target)
    {
        var local = c.transform.InverseTransformPoint(target);
        return MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>A point on the ramp's centre line, the given distance past the car's place along it.</summary>
    private Vector3 OnRampLine(Vector3 p, float lead)
    {
        var dir = Vector3.Normalize(Flat(rampEnd - rampStart));
        var along = Vector3.Dot(Flat(p - rampStart), dir);
        return rampStart + (dir * (along + lead));
    }

    /// <summary>Plans a road route toward the chosen ramp's run-up (turning round when it lies behind).</summary>
    private void PlanRoadToRamp(VehicleController c)
    {
        var p = c.transform.position;
        var dir = Vector3.Normalize(rampEnd - rampStart);
        var approach = rampStart - (Flat(dir) * RampApproach);
        var way = Flat(approach - p);
        if (way.LengthSquared() < 1f)
        {
            return;
        }

        road.Plan(Map, p, Vector3.Normalize(way));
        routeIndex = 0;
    }

    private void PickRamp(Vector3 from)
    {
        var ramps = Map?.Ramps;
        if (ramps is null || ramps.Count == 0)
        {
            rampStart = from + (car!.transform.forward * 50f);
            rampEnd = rampStart + (car.transform.forward * 10f);
            return;
        }

        // The nearest proper ramp whose run-up starts on a road, so the car can get to it (kickers and
        // kerb hops give no real air time); ramps ahead of the car win over ramps behind it.
        var heading = Flat(car!.transform.forward);
        var best = ramps[0];
        var bestScore = float.MaxValue;
        foreach (var r in ramps)
        {
            if (r.Kicker || r.Height < MinRampHeight)
            {
                continue;
            }

            var dir = Vector3.Transform(Vector3.UnitZ, r.Rotation);
            var runUpStart = r.Position - (dir * ((r.Length * 0.5f) + RampApproach));
            if (road.DistanceToRoad(Map, runUpStart) > 6f)
            {
                continue;
            }

            var to = Flat(r.Position - from);
            var score = to.Length() * (Vector3.Dot(to, heading) > 0f ? 1f : 1.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = r;
            }
        }

        var forward = Vector3.Transform(Vector3.UnitZ, best.Rotation);
        rampStart = best.Position - (forward * (best.Length * 0.5f));
        rampEnd = best.Lip;
    }
}
