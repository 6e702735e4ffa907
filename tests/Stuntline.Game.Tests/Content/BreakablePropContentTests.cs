/*
 * Checks the breakable props from two sides. The first test reads the blueprint data of each map
 * in the catalogue and looks at which kinds are placed and how far apart the fuel drums stand. The
 * second lays out one prop of each kind on a flat pad, with two hit points, has the map builder
 * turn them into objects, and compares their components with what each kind should have. The
 * content fixture lives as long as one test and is disposed with it.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The maps' breakable props: every break type is out on both maps, and each kind is built to break as it should.</summary>
public sealed class BreakablePropContentTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    public static TheoryData<string> Maps() => new(MapCatalog.All.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryBreakTypeStandsOnTheMapAndEveryDrumReachesAnother(string name)
    {
        var d = MapCatalog.BlueprintOf(name)!.Data;
        var kinds = d.Breakables.Select(b => b.Kind).ToHashSet();
        foreach (var k in new[] { PropKind.Fence, PropKind.Crate, PropKind.Hydrant, PropKind.FuelDrum, PropKind.RoadSign })
        {
            Assert.Contains(k, kinds);
        }

        // A depot goes up as one: every drum has another within its blast.
        var drums = d.Breakables.Where(b => b.Kind == PropKind.FuelDrum).Select(b => b.Position).ToList();
        // A drum does not count as its own neighbour, which is what the position comparison is
        // for. The kinds check above already ensures there is at least one drum, so this cannot
        // pass on an empty list.
        Assert.All(drums, p => Assert.Contains(drums, q => q != p && Vector3.Distance(p, q) < BreakableProps.DrumBlastRadius));
    }

    [Fact]
    public void EachKindIsBuiltWithItsBreakTypeAndBrokenVersion()
    {
        var bp = new MapBlueprint { ChunkSize = 400f };
        bp.Pads.Add(new PadArea(-60f, -60f, 60f, 60f, 0f, PadSurface.Asphalt));
        var d = bp.Data;
        d.GroundHeight = (_, _) => 0f;
        var kinds = Enum.GetValues<PropKind>();
        for (var i = 0; i < kinds.Length; i++)
        {
            // Props stand in a row 6 apart, centred on the pad by integer division: seven kinds
            // would run from x = -18 to 18. A kind added to the enum is placed without a change
            // here.
            d.Breakables.Add(new PropPlacement(new Vector3((i - (kinds.Length / 2)) * 6f, 0f, 0f), 0f, kinds[i]));
        }

        d.HitPoints.Add(new HitPointPlacement(new Vector3(0f, 0f, 20f), 0f, HitPoint.HitPointType.add, 500, HitPropKind.Crate));
        d.HitPoints.Add(new HitPointPlacement(new Vector3(0f, 0f, 30f), 0f, HitPoint.HitPointType.reset, 0, HitPropKind.Barrier));
        var map = MapBuilder.Build(bp);

        foreach (var go in map.Breakables)
        {
            var prop = go.GetComponent<FracturableObject>()!;
            // Built objects are matched to their placements by index, so the builder must keep the
            // order of the blueprint's list.
            var kind = d.Breakables[map.Breakables.IndexOf(go)].Kind;
            // Kinds not named here are expected to be swapped for a broken version, so a new kind
            // that breaks otherwise needs its own case.
            var expected = kind switch
            {
                PropKind.Hydrant => FracturableObject.breakType.Disable,
                PropKind.FuelDrum => FracturableObject.breakType.Explode,
                PropKind.RoadSign => FracturableObject.breakType.EnableRigid,
                _ => FracturableObject.breakType.InstanceTemplate,
            };
            Assert.Equal(expected, prop.BreakType);
            // A sign is held still until it is hit, while the other kinds start as free bodies.
            Assert.Equal(kind == PropKind.RoadSign, go.GetComponent<Rigidbody>()!.isKinematic);
            if (expected is FracturableObject.breakType.InstanceTemplate or FracturableObject.breakType.Explode)
            {
                Assert.NotNull(prop.BrokenVersion);
            }
        }

        Assert.NotNull(map.HitPoints[0].GetComponent<FracturableObject>());
        // The crate hit point above can be broken, but the barrier one must carry no breakable
        // component.
        Assert.Null(map.HitPoints[1].GetComponent<FracturableObject>());
    }
}
