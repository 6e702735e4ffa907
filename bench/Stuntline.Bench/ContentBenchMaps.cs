/*
 * Walks MapCatalog.All, timing each map's data and its objects separately, and returns one summary
 * text for ContentBench to print. Each map is destroyed before the next is built.
 */
using System.Diagnostics;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>Builds every map's data and objects once for the content benchmark.</summary>
public static class ContentBenchMaps
{
    public static string BuildAll()
    {
        var parts = new List<string>();
        foreach (var (name, data, build) in MapCatalog.All)
        {
            var sw = Stopwatch.StartNew();
            var d = data();
            var dataMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var map = build();
            var buildMs = sw.Elapsed.TotalMilliseconds;
            parts.Add($"{name}: data {dataMs:F0} ms, objects {buildMs:F0} ms, {map.TriangleCount} static triangles, {d.Roads.Segments.Count} segments, {d.Roads.WaypointCount} waypoints");
            // Runs after both times are read, so the detail does not alter them, though it does
            // count in ContentBench's maps_ms.
            if (Environment.GetEnvironmentVariable("STUNTLINE_CONTENT_DETAIL") == "1")
            {
                var byMaterial = new Dictionary<string, int>();
                foreach (var go in map.StaticObjects)
                {
                    var mesh = go.GetComponent<Stuntline.Engine.MeshFilter>()!.sharedMesh!;
                    var mat = go.GetComponent<Stuntline.Engine.MeshRenderer>()!.sharedMaterial!.name;
                    // The index list holds three entries per triangle, so 36 indices add 12. A
                    // material met for the first time starts from 0.
                    byMaterial[mat] = byMaterial.GetValueOrDefault(mat) + (mesh.triangles.Length / 3);
                }

                foreach (var (mat, tris) in byMaterial.OrderByDescending(kv => kv.Value))
                {
                    Console.WriteLine($"  {name,-10} {mat,-20} {tris,8} triangles");
                }
            }
            // Comes last because the counts above still read the map's objects.
            Stuntline.Engine.EngineObject.DestroyImmediate(map.Root);
        }

        return string.Join("; ", parts);
    }
}
