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
        SpeedRun,
        SlowForDrift,
        Drift,
        ToRamp,
        Jump,
        Land,
        Done,
    }

    private const float SpeedRunTarget = 215f;
    private const float SpeedRunTimeout = 40f;
    private const float DriftEntrySpeed = 95f;
    private const float DriftTime = 3.2f;
    private const float JumpSpeed = 125f;
    private const float RampApproach = 90f;
    private const float MaxSteerDegrees = 32f;

    public MapData? Map;

    /// <summary>Hand the car back to the player when the script ends (the attract mode keeps going instead).</summary>
    public bool ReleaseWhenDone = true;

    private readonly List<Vector3> route = new(256);
    private VehicleController? car;
    private Phase phase;
    private float phaseTime;
    private int routeIndex;
    private float driftSide = 1f;
    private bool wasAirborne;
    private Vector3 rampStart;
    private Vector3 rampEnd;

    public Phase CurrentPhase => phase;

    protected override void OnEnable() => VehicleInput.overrideSource = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(VehicleInput.overrideSource, this))
        {
            VehicleInput.overrideSource = null;
        }
    }

    protected override void Update()
    {
        phaseTime += Time.deltaTime;
        car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is null)
        {
            Enter(Phase.WaitForCar);
            return;
        }

        if (phase == Phase.WaitForCar)
        {
            BuildRoadRoute(car.transform.position, car.transform.forward);
            Enter(Phase.SpeedRun);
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
        switch (phase)
        {
            case Phase.SpeedRun:
                FollowRoute(c, inputs, 400f);
                inputs.boostInput = 1f;
                if (speed > SpeedRunTarget || phaseTime > SpeedRunTimeout)
                {
                    Enter(Phase.SlowForDrift);
                }

                break;
            case Phase.SlowForDrift:
                FollowRoute(c, inputs, DriftEntrySpeed);
                if ((speed < DriftEntrySpeed + 5f && c.isOnRoad) || phaseTime > 8f)
                {
                    driftSide = NextTurnSide(c);
                    Enter(Phase.Drift);
                }

                break;
            case Phase.Drift:
                DriftInputs(c, inputs);
                if (phaseTime > DriftTime)
                {
                    PickRamp(c.transform.position);
                    Enter(Phase.ToRamp);
                }

                break;
            case Phase.ToRamp:
                ApproachRamp(c, inputs);
                break;
            case Phase.Jump:
                Steer(c, inputs, rampEnd + ((rampEnd - rampStart) * 2f));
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
                inputs.brakeInput = 1f;
                if (ReleaseWhenDone && speed < 1f)
                {
                    enabled = false;
                }

                break;
        }
    }

    private void DriftInputs(VehicleController c, VehicleInputs inputs)
    {
        // Flick: handbrake with full lock, then hold the slide on the throttle with counter-steer.
        if (phaseTime < 0.45f)
        {
            inputs.steerInput = driftSide;
            inputs.handbrakeInput = 1f;
            inputs.throttleInput = 0.6f;
            return;
        }

        var slip = c.driftAngle;
        inputs.throttleInput = 0.85f;
        inputs.steerInput = Math.Clamp(-slip * 1.2f, -1f, 1f) * 0.7f;
        inputs.handbrakeInput = 0f;
    }

    private void ApproachRamp(VehicleController c, VehicleInputs inputs)
    {
        var p = c.transform.position;
        var dir = Vector3.Normalize(rampEnd - rampStart);
        var approach = rampStart - (dir * RampApproach);
        var toStart = rampStart - p;
        var onLine = Vector3.Dot(Vector3.Normalize(Flat(toStart)), Flat(dir)) > 0.97f;
        var target = onLine || Flat(p - approach).Length() < 12f ? rampEnd : approach;
        Steer(c, inputs, target);
        Speed(c, inputs, target == rampEnd ? JumpSpeed : 70f);
        if (onLine && Flat(toStart).Length() < 25f)
        {
            wasAirborne = false;
            Enter(Phase.Jump);
        }

        if (phaseTime > 45f)
        {
            Enter(Phase.Done);
        }
    }

    private void FollowRoute(VehicleController c, VehicleInputs inputs, float targetSpeed)
    {
        if (route.Count == 0)
        {
            Speed(c, inputs, targetSpeed);
            return;
        }

        var p = c.transform.position;
        var lookahead = 10f + (c.speed * 0.18f);
        while (routeIndex < route.Count - 1 && Flat(route[routeIndex] - p).Length() < lookahead)
        {
            routeIndex++;
        }

        var target = route[routeIndex];
        Steer(c, inputs, target);

        // Ease off before bends: look further down the route and compare headings.
        var ahead = route[Math.Min(routeIndex + 6, route.Count - 1)];
        var bend = MathF.Abs(HeadingError(c, ahead));
        var limit = bend > 25f ? MathF.Min(targetSpeed, 120f) : bend > 12f ? MathF.Min(targetSpeed, 170f) : targetSpeed;
        Speed(c, inputs, limit);
    }

    private float NextTurnSide(VehicleController c)
    {
        if (route.Count == 0)
        {
            return 1f;
        }

        var ahead = route[Math.Min(routeIndex + 8, route.Count - 1)];
        return HeadingError(c, ahead) < 0f ? -1f : 1f;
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
        return MathF.Atan2(local.X, MathF.Max(local.Z, 0.01f)) * MathUtil.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private void BuildRoadRoute(Vector3 from, Vector3 forward)
    {
        route.Clear();
        routeIndex = 0;
        var roads = Map?.Roads.Segments;
        if (roads is null || roads.Count == 0)
        {
            return;
        }

        // Start on the lane nearest the car that runs the way the car faces.
        var best = -1;
        var bestPoint = 0;
        var bestScore = float.MaxValue;
        for (var s = 0; s < roads.Count; s++)
        {
            var w = roads[s].Waypoints;
            for (var i = 0; i < w.Count - 1; i++)
            {
                var dir = Vector3.Normalize(Flat(w[i + 1] - w[i]));
                if (Vector3.Dot(dir, Flat(forward)) < 0.5f)
                {
                    continue;
                }

                var d = Flat(w[i] - from).Length();
                if (d < bestScore)
                {
                    bestScore = d;
                    best = s;
                    bestPoint = i + 1;
                }
            }
        }

        if (best < 0)
        {
            return;
        }

        // Chain segments through their first links until the route is long enough for the whole script.
        var seg = roads[best];
        var start = bestPoint;
        var visited = new HashSet<int>();
        while (route.Count < 2000 && visited.Add(seg.Id))
        {
            for (var i = start; i < seg.Waypoints.Count; i++)
            {
                route.Add(seg.Waypoints[i]);
            }

            if (seg.Next.Count == 0)
            {
                break;
            }

            var nextId = seg.Next[0];
            var next = roads.Find(r => r.Id == nextId);
            if (next is null)
            {
                break;
            }

            seg = next;
            start = 1;
        }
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

        var best = ramps[0];
        var bestDist = float.MaxValue;
        foreach (var r in ramps)
        {
            if (r.Kicker || r.Height < 1.5f)
            {
                continue;
            }

            var d = Flat(r.Position - from).Length();
            if (d < bestDist)
            {
                bestDist = d;
                best = r;
            }
        }

        var forward = Vector3.Transform(Vector3.UnitZ, best.Rotation);
        rampStart = best.Position - (forward * (best.Length * 0.5f));
        rampEnd = best.Lip;
    }
}
