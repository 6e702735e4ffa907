using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// A catalogue car driven on the built Freeroam map over the edges a player meets: kerbs onto the pavement,
/// the turn from the east road onto the stunt park, the drive onto the dirt field. None may launch the car.
/// </summary>
public sealed class MapDrivingTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private readonly record struct Run(float HighestAboveGround, Vector3 End, float EndSpeed);

    // Starts the car on the road at a point and heading, gives it a speed, holds the throttle and records how
    // far its body ever rises above the ground under it.
    private static Run Drive(MapData data, Vector3 start, float yaw, float kmh, float seconds)
    {
        var y = data.GroundHeight(start.X, start.Z);
        var go = Resources.LoadTemplate("Cars/Kestrel")!.Instantiate(start with { Y = y + 0.6f }, MathUtil.Euler(0f, yaw, 0f));
        var car = go.GetComponent<VehicleController>()!;
        var rb = go.GetComponent<Rigidbody>()!;
        car.externalController = true;
        var host = new HeadlessHost(Runtime.Current, 1f / 50f);
        host.Run(50);
        var rest = go.transform.position.Y - Floor(go.transform.position, rb);
        rb.velocity = go.transform.forward * (kmh / 3.6f);
        car.throttleInput = 0.4f;
        var highest = 0f;
        for (var f = 0; f < seconds * 50f; f++)
        {
            host.Run(1);
            var p = go.transform.position;
            highest = MathF.Max(highest, p.Y - Floor(p, rb) - rest);
        }

        var run = new Run(highest, go.transform.position, car.speed);
        EngineObject.DestroyImmediate(go);
        return run;
    }

    // The drivable surface under a point (kerbs and pavements included), the car itself left out.
    private static float Floor(Vector3 p, Rigidbody car) =>
        Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f, Physics.DefaultRaycastLayers, car) ? hit.point.Y : p.Y;

    [Fact]
    public void CarsCrossKerbsAndDriveOntoThePadsWithoutBeingThrown()
    {
        var map = FreeroamMap.Build();
        var data = map.Data;

        // Over the kerb of a downtown street at a shallow and a steep angle, and straight up a crossing corner.
        // Then off the east road onto the stunt park floor, off the field road up the dirt drive, and off and back
        // onto roads across their shoulders.
        var cases = new (string Name, Vector3 Start, float Yaw, float Kmh, float Seconds, Func<Vector3, bool> Arrived)[]
        {
            ("shallow kerb", new Vector3(-340f, 0f, -152f), 75f, 90f, 2.5f, p => p.Z > -140f),
            ("steep kerb", new Vector3(-318f, 0f, -154f), 35f, 60f, 2.5f, p => p.Z > -140f),
            ("crossing corner", new Vector3(-137f, 0f, -162f), 45f, 50f, 2.5f, p => p.X > -118f),
            ("stunt park", new Vector3(650f, 0f, -27f), 0f, 70f, 3f, p => p.Z > 0f),
            ("dirt field", new Vector3(428f, 0f, -490f), 90f, 60f, 4f, p => p.X > 478f),
            ("grass onto road", new Vector3(300f, 0f, -60f), 30f, 70f, 3f, p => p.Z > -25f),
            ("road onto grass", new Vector3(300f, 0f, -26f), 150f, 70f, 3f, p => p.Z < -40f),
            ("grass onto the city's edge", new Vector3(-300f, 0f, -425f), 10f, 60f, 2.5f, p => p.Z > -402f),
            ("grass onto highway", new Vector3(-990f, 0f, 0f), 60f, 90f, 2f, p => p.X > -955f),
        };
        var faults = new List<string>();
        foreach (var (name, start, yaw, kmh, seconds, arrived) in cases)
        {
            var run = Drive(data, start, yaw, kmh, seconds);
            if (!arrived(run.End) || run.HighestAboveGround > 0.35f)
            {
                faults.Add($"{name}: ended at {run.End} doing {run.EndSpeed:F0} km/h, rose {run.HighestAboveGround:F2} m");
            }
        }

        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void TheRepairStationsCornerPostsAreSolidAndItsLaneIsOpen()
    {
        var bp = new MapBlueprint { ChunkSize = 400f };
        bp.Pads.Add(new PadArea(-40f, -40f, 40f, 40f, 0f, PadSurface.Asphalt));
        bp.Data.GroundHeight = (_, _) => 0f;
        bp.Data.RepairStation = new BoxPlacement(new Vector3(10f, 0f, 5f), 90f, new Vector3(9f, 5f, 12f));
        MapBuilder.Build(bp);
        new HeadlessHost(Runtime.Current, 1f / 50f).Run(1);
        var r = bp.Data.RepairStation;
        float TopAt(Vector3 local)
        {
            var p = r.Position + Vector3.Transform(local, r.Rotation);
            return Physics.Raycast(p + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 30f) ? hit.point.Y : float.NaN;
        }

        foreach (var (sx, sz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            Assert.Equal(5f, TopAt(new Vector3(sx * 5f, 0f, sz * 5.5f)), 1);
        }

        Assert.True(TopAt(Vector3.Zero) < 0.5f, "nothing solid stands in the lane");
    }

    [Fact]
    public void ACarPloughsThroughLightPropsWithoutBeingStopped()
    {
        // A car park with a row of street props and two hit-point targets across the car's line.
        var bp = new MapBlueprint { ChunkSize = 400f };
        bp.Pads.Add(new PadArea(-40f, -40f, 40f, 200f, 0f, PadSurface.Asphalt));
        var d = bp.Data;
        d.RepairStation = new BoxPlacement(new Vector3(30f, 0f, 150f), 0f, new Vector3(4f, 3f, 4f));
        var kinds = new[] { PropKind.Cone, PropKind.Barrier, PropKind.Bin, PropKind.Fence, PropKind.Bench, PropKind.Crate };
        for (var i = 0; i < kinds.Length; i++)
        {
            d.Breakables.Add(new PropPlacement(new Vector3(0f, 0f, 30f + (i * 8f)), 90f, kinds[i]));
        }

        d.HitPoints.Add(new HitPointPlacement(new Vector3(0f, 0f, 85f), 0f, HitPoint.HitPointType.add, 500, HitPropKind.Sign));
        d.HitPoints.Add(new HitPointPlacement(new Vector3(0f, 0f, 95f), 0f, HitPoint.HitPointType.add, 500, HitPropKind.Barrel));
        d.GroundHeight = (_, _) => 0f;
        var map = MapBuilder.Build(bp);
        var props = map.Breakables.Concat(map.HitPoints).ToList();
        var before = props.Select(p => p.transform.position).ToList();

        var run = Drive(d, Vector3.Zero, 0f, 60f, 7f);

        Assert.True(run.End.Z > 105f, $"the car was held up by the props: it ended at {run.End} doing {run.EndSpeed} km/h");
        Assert.True(run.EndSpeed > 40f, $"the car lost its speed on the props: {run.EndSpeed} km/h");
        for (var i = 0; i < props.Count; i++)
        {
            var broke = props[i].GetComponent<FracturableObject>() is { IsBroken: true };
            Assert.True(broke || Vector3.Distance(before[i], props[i].transform.position) > 0.3f, $"{props[i].Name} neither broke nor moved when hit");
        }
    }
}
