/*
 * Turns meshes into a texture on the CPU, using one colour buffer and one depth buffer that
 * successive draws share. LookAt has to come before DrawMesh, since with no view direction every
 * point fails the near test and nothing appears. DrawMesh moves vertices into world space and
 * hands each triangle on to be shaded once, projected and filled pixel by pixel. Resolve reads the
 * colours out last and leaves the buffers as they are. Translucent surfaces test depth but do not
 * write it, so draw order matters for them.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A tiny z-buffered, flat-shaded triangle rasterizer for pictures made without a GPU (car icons).
/// Draw at a multiple of the wanted size and resolve down for smooth edges.
/// </summary>
public sealed class SoftwareRasterizer
{
    private readonly int width;
    private readonly int height;
    /// <summary>
    /// Row by row from the top, with colour not multiplied by alpha; the blend and Resolve both
    /// rely on that.
    /// </summary>
    private readonly Vector4[] color;
    private readonly float[] depth;
    private Vector3 eye;
    private Vector3 right;
    private Vector3 up;
    private Vector3 forward;
    private float focal;

    public SoftwareRasterizer(int width, int height)
    {
        this.width = width;
        this.height = height;
        color = new Vector4[width * height];
        depth = new float[width * height];
        Clear(Color.clear);
    }

    /// <summary>Direction towards the key light.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.4f));

    public void Clear(Color c)
    {
        Array.Fill(color, c.ToVector4());
        Array.Fill(depth, 0f);
    }

    /// <summary>A perspective camera at <paramref name="from"/> looking at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 from, Vector3 target, float verticalFovDegrees)
    {
        eye = from;
        forward = Vector3.Normalize(target - from);
        // The cross product vanishes when the view is straight up or down, so the view direction
        // needs some horizontal part.
        right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        up = Vector3.Cross(forward, right);
        // Degrees * PI / 360 is half the angle in radians. At 30 degrees and 288 rows, focal is
        // 144 / tan(15°), about 537 pixels per unit at distance 1.
        focal = height * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
    }

    /// <summary>Draws every sub-mesh of a mesh with one flat colour per sub-mesh (alpha below 1 blends).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 world, IReadOnlyList<Color> subColors, IReadOnlyList<float> subGloss)
    {
        var verts = mesh.vertices;
        var tmp = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            tmp[i] = Vector3.Transform(verts[i], world);
        }

        // Sub-meshes without a colour are skipped, while a missing gloss counts as 0.
        for (var s = 0; s < mesh.subMeshCount && s < subColors.Count; s++)
        {
            var tris = mesh.GetTriangles(s);
            var baseColor = subColors[s];
            var gloss = s < subGloss.Count ? subGloss[s] : 0f;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                DrawTriangle(tmp[tris[t]], tmp[tris[t + 1]], tmp[tris[t + 2]], baseColor, gloss);
            }
        }
    }

    private void DrawTriangle(Vector3 a, Vector3 b, Vector3 c, Color baseColor, float gloss)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with no area has no normal to shade with.
        if (n.LengthSquared() < 1e-16f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var center = (a + b + c) / 3f;
        var toEye = Vector3.Normalize(eye - center);
        var facing = Vector3.Dot(n, toEye);
        if (facing <= 0f)
        {
            // Opaque back faces are dropped; translucent ones stay visible from both sides, with
            // the normal turned to the viewer for lighting.
            if (baseColor.a >= 0.999f)
            {
                return;
            }

            n = -n;
        }

        var diffuse = MathF.Max(0f, Vector3.Dot(n, LightDirection));
        var sky = 0.5f + (0.5f * n.Y);
        // A level surface facing up gets about 0.28 + 0.50 + 0.18 = 0.96 under the default light,
        // and one facing down only 0.28.
        var shade = 0.28f + (0.62f * diffuse) + (0.18f * sky);
        var half = Vector3.Normalize(LightDirection + toEye);
        var highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 24f) * gloss;
        // Facing keeps its negative sign for flipped triangles, hence Abs. The rim term grows from
        // 0 head-on to 0.35 * gloss at a grazing angle.
        var fresnel = MathF.Pow(1f - MathF.Abs(facing), 3f) * gloss * 0.35f;
        var rgb = (new Vector3(baseColor.r, baseColor.g, baseColor.b) * shade) + new Vector3(highlight + fresnel);
        var shaded = new Vector4(Vector3.Min(rgb, Vector3.One), baseColor.a);

        // One corner too close to the eye or behind it drops the whole triangle; nothing is
        // clipped.
        if (!Project(a, out var pa) || !Project(b, out var pb) || !Project(c, out var pc))
        {
            return;
        }

        // Clamping to the picture keeps the buffer index in range, and a triangle wholly outside
        // leaves an empty loop.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        var area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }

        // Dividing by the signed area makes the weights positive inside for either winding, and
        // they add up to 1.
        var inv = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                var w0 = Edge(pb, pc, p) * inv;
                var w1 = Edge(pc, pa, p) * inv;
                var w2 = Edge(pa, pb, p) * inv;
                // A weight of exactly zero counts as inside, so neighbouring triangles leave no
                // gap along a shared edge.
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                // Depth is stored as 1/z so nearer is larger; 0 is the empty background.
                var iz = (w0 * pa.Z) + (w1 * pb.Z) + (w2 * pc.Z);
                var idx = (y * width) + x;
                // At equal depth the surface drawn first stays.
                if (iz <= depth[idx])
                {
                    continue;
                }

                if (shaded.W >= 0.999f)
                {
                    depth[idx] = iz;
                    color[idx] = shaded;
                }
                else
                {
                    var dst = color[idx];
                    // Half-transparent red over opaque blue gives alpha 0.5 + 1 * 0.5 = 1 and
                    // colour (0.5, 0, 0.5). Dividing by the new alpha below undoes the weighting.
                    var aOut = shaded.W + (dst.W * (1f - shaded.W));
                    var rgbOut = (new Vector3(shaded.X, shaded.Y, shaded.Z) * shaded.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - shaded.W));
                    color[idx] = aOut > 0f ? new Vector4(rgbOut / aOut, aOut) : Vector4.Zero;
                }
            }
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle, ignoring Z: (0,0), (4,0), (0,4) gives -16.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((p.X - a.X) * (b.Y - a.Y)) - ((p.Y - a.Y) * (b.X - a.X));

    private bool Project(Vector3 world, out Vector3 screen)
    {
        var d = world - eye;
        var z = Vector3.Dot(d, forward);
        if (z < 0.05f)
        {
            screen = default;
            return false;
        }

        // Y is subtracted because rows count downwards. Z carries 1/z, which varies linearly
        // across the screen, so the fill can interpolate it with plain weights.
        screen = new Vector3((width * 0.5f) + (Vector3.Dot(d, right) / z * focal), (height * 0.5f) - (Vector3.Dot(d, up) / z * focal), 1f / z);
        return true;
    }

    /// <summary>The picture averaged down by <paramref name="factor"/> in each direction.</summary>
    public Texture2D Resolve(int factor, string name)
    {
        // Integer division drops leftover rows and columns when the factor does not divide the
        // size.
        var w = width / factor;
        var h = height / factor;
        var tex = new Texture2D(w, h) { name = name, Repeat = false };
        var k = 1f / (factor * factor);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                var rgb = Vector3.Zero;
                for (var sy = 0; sy < factor; sy++)
                {
                    for (var sx = 0; sx < factor; sx++)
                    {
                        var c = color[(((y * factor) + sy) * width) + (x * factor) + sx];
                        sum += c;
                        // Colour is weighted by alpha so clear samples do not darken edges: two
                        // opaque red and two clear samples give alpha 0.5 and still full red, 2 *
                        // 0.25 / 0.5 = 1.
                        rgb += new Vector3(c.X, c.Y, c.Z) * c.W;
                    }
                }

                var a = sum.W * k;
                var col = a > 0f ? rgb * k / a : Vector3.Zero;
                tex.Pixels[(y * w) + x] = new Color(col.X, col.Y, col.Z, a);
            }
        }

        tex.Apply();
        return tex;
    }
}
