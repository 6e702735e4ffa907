using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class RendererLogicTests
{
    // A box from (0,0,0) to (10,2,10) and a light of range 3 at each place: does it reach the box?
    [Theory]
    [InlineData(5f, 1f, 5f, true)] // inside
    [InlineData(12.9f, 1f, 5f, true)] // 2.9 m beside a face
    [InlineData(13.1f, 1f, 5f, false)] // 3.1 m beside a face
    [InlineData(12f, 4f, 12f, false)] // 2 m off on each axis past a corner: 3.46 m away
    [InlineData(11.5f, 3f, 11.5f, true)] // past a corner, 2.35 m away
    [InlineData(5f, -2.9f, 5f, true)] // under the box
    public void APointLightReachesTheDrawsItsRangeTouches(float x, float y, float z, bool reaches)
    {
        var lights = new[] { new Vector4(100f, 0f, 0f, 3f), new Vector4(x, y, z, 3f) };
        var mask = SceneRenderer.LightsTouching(lights, Vector3.Zero, new Vector3(10f, 2f, 10f));
        Assert.Equal(reaches ? 2 : 0, mask);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(70000)]
    [InlineData(200000)]
    public void BigMeshesSplitIntoPiecesRaylibCanIndex(int quads)
    {
        // Separate quads: 4 vertices and 6 indices each, so the split has to cut between quads.
        var tris = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            new[] { v, v + 1, v + 2, v, v + 2, v + 3 }.CopyTo(tris, q * 6);
        }

        var pieces = GpuMeshes.Split(tris, quads * 4);
        var seen = 0;
        foreach (var (verts, indices) in pieces)
        {
            Assert.InRange(verts.Length, 1, 65535);
            Assert.Equal(0, indices.Length % 3);
            foreach (var i in indices)
            {
                Assert.InRange(i, 0, verts.Length - 1);
            }

            // Each piece's triangles still name the original vertices, in order.
            for (var k = 0; k < indices.Length; k++)
            {
                Assert.Equal(tris[seen + k], verts[indices[k]]);
            }

            seen += indices.Length;
        }

        Assert.Equal(tris.Length, seen);
        Assert.InRange(pieces.Count, 1, (quads * 4 / 65535) + 1);
    }

    [Theory]
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 0, -20, false)]
    [InlineData(200, 0, 20, false)]
    [InlineData(0, 0, 2000, false)]
    public void TheViewFrustumKeepsWhatTheCameraSees(float x, float y, float z, bool visible)
    {
        using var runtime = new Runtime();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.farClipPlane = 500f;
        var f = Frustum.From(cam.worldToCameraMatrix * cam.projectionMatrix);
        var centre = new Vector3(x, y, z);
        Assert.Equal(visible, f.Intersects(centre - Vector3.One, centre + Vector3.One));
    }

    // The town's fog ends at 500 m; the camera clips at 1000 m.
    [Theory]
    [InlineData(true, 1000f, 0.5f, 0.6f, 500f)] // nothing past the fog's end, whatever the layer's own distance
    [InlineData(true, 100f, 0.8f, 1.5f, 150f)] // a short layer distance stays the limit, stretched by the bias
    [InlineData(true, 0f, 0.8f, 1f, 400f)] // a layer without its own distance: the level's share of the fogged clip
    [InlineData(false, 0f, 0.5f, 1f, 500f)] // without fog, the level's share of the far clip
    [InlineData(false, 2000f, 0.5f, 1f, 1000f)] // ... and never past the far clip
    public void LayersDrawToTheirDistanceButNeverPastTheFogOrTheFarClip(bool fogged, float layerDistance, float drawScale, float lodBias, float reach)
    {
        Assert.Equal(reach, DrawReach.Of(1000f, layerDistance, fogged, 500f, drawScale, lodBias), 3);
    }

    [Fact]
    public void TheStaticWorldMergesPerMaterialAndCellWithEveryVertexInItsWorldPlace()
    {
        using var runtime = new Runtime();
        var ground = new Material("Standard") { name = "Ground" };
        var wall = new Material("Standard") { name = "Wall" };

        // A map piece already in world space alone in its cell, two walls placed in another cell and one of
        // them mirrored (its triangles must turn round to keep facing out).
        var map = Quad(new Vector3(0f, 0f, 0f), 20f);
        Static("Ground", map, ground, Vector3.Zero, Vector3.One);
        var brick = Quad(Vector3.Zero, 2f);
        Static("WallA", brick, wall, new Vector3(300f, 0f, 10f), Vector3.One);
        Static("WallB", brick, wall, new Vector3(310f, 0f, 10f), new Vector3(-1f, 1f, 1f));

        var batcher = new StaticBatcher(new GpuMeshes());
        batcher.Refresh();

        Assert.Equal(2, batcher.Chunks.Count);
        var g = batcher.Chunks[0].Mesh;
        Assert.Same(map.vertices, g.vertices);
        Assert.Equal(map.triangles, g.triangles);
        Assert.Equal(ground, batcher.Chunks[0].Material);

        var w = batcher.Chunks[1].Mesh;
        Assert.Equal(8, w.vertices.Length);
        Assert.Equal(new Vector3(300f, 0f, 10f), w.vertices[0]);
        Assert.Equal(new Vector3(302f, 0f, 12f), w.vertices[2]);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, w.triangles[..6]);
        Assert.Equal(new Vector3(310f, 0f, 10f), w.vertices[4]);
        Assert.Contains(new Vector3(308f, 0f, 12f), w.vertices[4..]);
        Assert.Contains(new Vector3(308f, 0f, 10f), w.vertices[4..]);
        for (var i = 0; i < w.triangles.Length; i += 3)
        {
            var (a, b, c) = (w.vertices[w.triangles[i]], w.vertices[w.triangles[i + 1]], w.vertices[w.triangles[i + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {i / 3} faces down");
        }

        Assert.All(w.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(300f, 0f, 10f), w.bounds.min);
        Assert.Equal(new Vector3(310f, 0f, 12f), w.bounds.max);

        static Mesh Quad(Vector3 at, float size)
        {
            var m = new Mesh
            {
                vertices = new[] { at, at + new Vector3(0f, 0f, size), at + new Vector3(size, 0f, size), at + new Vector3(size, 0f, 0f) },
                normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
                uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
                colors = new[] { Color.white, Color.white, Color.white, Color.white },
                triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            m.RecalculateBounds();
            return m;
        }

        static void Static(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.transform.localScale = scale;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            r.isStatic = true;
        }
    }

    [Fact]
    public void SmallTrianglesAreSetApartAndEveryTriangleKeepsItsCorners()
    {
        // A 10 m wall and a 0.5 m window reveal next to it, two triangles each.
        var pos = new List<Vector3>
        {
            new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0),
            new(2, 2, 0), new(2.5f, 2, 0), new(2.5f, 2.5f, 0), new(2, 2.5f, 0),
        };
        var idx = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };

        var (coarse, detail) = StaticBatcher.SplitDetail(pos, idx);

        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, coarse);
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, detail);
    }

    [Theory]
    [InlineData(ShaderBits.Car | ShaderBits.Reflect, ShaderBits.Plain | ShaderBits.Reflect)]
    [InlineData(ShaderBits.Emission | ShaderBits.Shadows | ShaderBits.SoftShadows, ShaderBits.Plain | ShaderBits.Emission)]
    [InlineData(0, ShaderBits.Plain)]
    public void ThePlainVariantKeepsOnlyReflectionAndEmission(int full, int plain)
    {
        Assert.Equal(plain, ShaderBits.PlainOf(full));
        Assert.InRange(ShaderBits.PlainOf(full), 0, ShaderBits.Count - 1);
    }

    public static TheoryData<string, bool, int> Materials => new()
    {
        { "glass", true, 2 },
        { "queue3000", true, 0 },
        { "interior-cull-front", false, 1 },
        { "plain", false, 2 },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void MaterialsMapToTransparencyAndFaceCulling(string kind, bool transparent, int cull)
    {
        var m = new Material("Standard");
        switch (kind)
        {
            case "glass":
                m.SetFloat("_isMainGlass", 1f);
                m.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f, 0.4f));
                break;
            case "queue3000":
                m.renderQueue = 3000;
                break;
            case "interior-cull-front":
                m.SetFloat("_Cull", 1f);
                break;
        }

        var s = new MaterialState();
        MaterialState.Read(m, s);
        Assert.Equal((transparent, cull), (s.Transparent, s.Cull));
    }

    [Fact]
    public void RoadShineFollowsSpecColourShininessAndCubeIntensity()
    {
        var road = new Material("Road");
        road.SetColor("_SpecColor", new Color(0.9f, 0.9f, 0.9f));
        road.SetFloat("_Shininess", 0.25f);
        road.SetFloat("_CubeIntensity", 0.8f);
        var s = new MaterialState();
        MaterialState.Read(road, s);
        Assert.Equal((32f, 0.8f, 0.9f), (s.SpecPower, s.CubeIntensity, s.Specular.X), new ToleranceComparer());

        // Dry road: no reflection at all, and a version bump is what makes the renderer read it again.
        road.SetFloat("_CubeIntensity", 0f);
        Assert.NotEqual(s.Version, road.Version);
        MaterialState.Read(road, s);
        Assert.Equal(0f, s.CubeIntensity);
    }

    [Fact]
    public void PaintWithDirtButNoDirtTexturesDrawsClean()
    {
        var paint = new Material("Car/Paint");
        paint.SetFloat("_DirtIntensity", 1f);
        paint.SetFloat("_DamageIntensity", 1f);
        var s = new MaterialState();
        MaterialState.Read(paint, s);
        Assert.Equal((0f, 0f, true), (s.DirtIntensity, s.DamageIntensity, s.Car));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3f && Math.Abs(a.Item2 - b.Item2) < 1e-3f && Math.Abs(a.Item3 - b.Item3) < 1e-3f;

        public int GetHashCode((float, float, float) obj) => 0;
    }
}
