/*
 * Builds the same small map with and without a static world prepared on a worker thread, then
 * compares triangle count, object names and mesh vertices. The worker is handed the map's own
 * blueprint, another one, or a layout that throws, and the finished map has to match in all three
 * cases. The worker is joined before the real build starts, so the result does not hang on timing.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A map's static world made on a worker before its scene: the same world, and only for its own blueprint.</summary>
public sealed class MapStaticsAheadTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("same")]
    [InlineData("other")]
    [InlineData("failed")]
    public void TheMapIsTheSameWorldWhateverWasMadeAhead(string ahead)
    {
        // The reference is built from its own blueprint before the worker starts, so none of the
        // work done ahead can reach it.
        var plain = MapBuilder.Build(Blueprint());
        var bp = Blueprint();
        // Another map: one more building, so its world taken by mistake would not pass for this one's.
        var other = Blueprint();
        other.Data.Buildings.Add(new BuildingPlacement(new Vector3(-30f, 0f, -30f), 0f, new Vector3(10f, 30f, 10f), 2));
        var warnings = new List<string>();
        void Listen(Log.Level level, string text)
        {
            if (level == Log.Level.Warning)
            {
                warnings.Add(text);
            }
        }

        Log.Message += Listen;
        try
        {
            // The "same" case hands over the very instance that is built below, not an equal copy.
            Func<MapBlueprint> layout = ahead switch
            {
                "same" => () => bp,
                "other" => () => other,
                _ => () => throw new InvalidOperationException("no layout"),
            };
            // An exception that escapes a raw thread ends the process, so the failed case also
            // needs BuildStaticsAhead to turn the throw into a warning.
            var worker = new Thread(() => MapBuilder.BuildStaticsAhead(layout));
            worker.Start();
            worker.Join();
            var map = MapBuilder.Build(bp);

            Assert.Equal(plain.TriangleCount, map.TriangleCount);
            Assert.Equal(plain.StaticObjects.Select(g => g.Name), map.StaticObjects.Select(g => g.Name));
            for (var i = 0; i < map.StaticObjects.Count; i++)
            {
                var mesh = map.StaticObjects[i].GetComponent<MeshFilter>()!.sharedMesh!;
                Assert.Equal(plain.StaticObjects[i].GetComponent<MeshFilter>()!.sharedMesh!.vertices, mesh.vertices);
            }

            Assert.Equal(ahead == "failed" ? 1 : 0, warnings.Count(w => w.Contains("ahead failed", StringComparison.Ordinal)));

            // Taken once: the next build of the same blueprint makes a world of its own.
            var again = MapBuilder.Build(bp);
            Assert.NotSame(map.Materials, again.Materials);
        }
        finally
        {
            // Log.Message is a static event; a listener left on it would go on collecting after
            // this test.
            Log.Message -= Listen;
        }
    }

    private static MapBlueprint Blueprint()
    {
        var bp = new MapBlueprint { ChunkSize = 400f };
        bp.Pads.Add(new PadArea(-60f, -60f, 60f, 60f, 0f, PadSurface.Concrete));
        bp.Pads.Add(new PadArea(300f, -60f, 420f, 60f, 0f, PadSurface.Asphalt));
        bp.Data.GroundHeight = (_, _) => 0f;
        bp.Data.Buildings.Add(new BuildingPlacement(new Vector3(20f, 0f, 20f), 0f, new Vector3(12f, 20f, 12f), 1));
        return bp;
    }
}
