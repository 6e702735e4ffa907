using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A mesh under construction: flat-shaded faces collected per sub-mesh, then baked into a <see cref="Mesh"/>.
/// Every face is wound so that (b - a) x (c - a) points to the outside the caller names.
/// </summary>
public sealed class MeshDraft
{
    private readonly List<Vector3> positions = new(256);
    private readonly List<Vector3> normals = new(256);
    private readonly List<Vector2> uvs = new(256);
    private readonly List<Color> colors = new(256);
    private readonly List<List<int>> subMeshes = new();

    public MeshDraft(int subMeshCount = 1)
    {
        for (var i = 0; i < Math.Max(1, subMeshCount); i++)
        {
            subMeshes.Add(new List<int>(256));
        }
    }

    /// <summary>Vertex colour given to the faces added next (buildings and terrain tint by it).</summary>
    public Color Tint { get; set; } = Color.white;

    public int VertexCount => positions.Count;

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Count / 3;
            }

            return n;
        }
    }

    private List<int> Sub(int index)
    {
        while (subMeshes.Count <= index)
        {
            subMeshes.Add(new List<int>(64));
        }

        return subMeshes[index];
    }

    /// <summary>Adds a vertex with its own normal, uv and the current tint; returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(Tint);
        return positions.Count - 1;
    }

    /// <summary>Gives every vertex from <paramref name="fromVertex"/> on the same texture coordinate (a part that reads one texel of a shared texture).</summary>
    public void SetUv(int fromVertex, Vector2 uv)
    {
        for (var i = fromVertex; i < uvs.Count; i++)
        {
            uvs[i] = uv;
        }
    }

    /// <summary>
    /// Bakes ambient occlusion into the vertex colours of the vertices from <paramref name="fromVertex"/>
    /// on: the nearer a vertex is to the ground at <paramref name="groundY"/> (within <paramref name="reach"/>
    /// metres), the darker, down to <paramref name="darkest"/> on the ground itself; faces turned to the
    /// ground (an overhang's or a seat's underside) a quarter darker again. Cheap enough for every build.
    /// </summary>
    public void Occlude(int fromVertex, float groundY, float reach, float darkest)
    {
        for (var i = Math.Max(0, fromVertex); i < positions.Count; i++)
        {
            var t = Math.Clamp((positions[i].Y - groundY) / Math.Max(reach, 1e-3f), 0f, 1f);
            var k = darkest + ((1f - darkest) * MathF.Sqrt(t));
            if (normals[i].Y < -0.5f)
            {
                k *= 0.75f;
            }

            var c = colors[i];
            colors[i] = new Color(c.r * k, c.g * k, c.b * k, c.a);
        }
    }

    /// <summary>Adds a triangle of existing vertex indices as given.</summary>
    public void AddIndices(int sub, int a, int b, int c)
    {
        var list = Sub(sub);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat triangle facing towards <paramref name="outside"/>.</summary>
    public void Triangle(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 outside, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(n, outside) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }

        n = Vector3.Normalize(n);
        var i = AddVertex(a, n, ua);
        var j = AddVertex(b, n, ub);
        var k = AddVertex(c, n, uc);
        AddIndices(sub, i, j, k);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing towards <paramref name="outside"/>.</summary>
    public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(n, outside) < 0f)
        {
            (b, d) = (d, b);
            (ub, ud) = (ud, ub);
            n = -n;
        }

        n = Vector3.Normalize(n);
        var i = AddVertex(a, n, ua);
        var j = AddVertex(b, n, ub);
        var k = AddVertex(c, n, uc);
        var l = AddVertex(d, n, ud);
        AddIndices(sub, i, j, k);
        AddIndices(sub, i, k, l);
    }

    /// <summary>A quad whose uv follows world metres (for tiling textures such as asphalt and walls).</summary>
    public void QuadWorldUv(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside, float metresPerTile)
    {
        var n = MathUtil.NormalizeSafe(outside);
        Vector2 Uv(Vector3 p)
        {
            var ax = MathF.Abs(n.X);
            var ay = MathF.Abs(n.Y);
            var az = MathF.Abs(n.Z);
            var uv = ay >= ax && ay >= az ? new Vector2(p.X, p.Z) : ax >= az ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
            return uv / metresPerTile;
        }

        Quad(sub, a, b, c, d, outside, Uv(a), Uv(b), Uv(c), Uv(d));
    }

    /// <summary>An oriented box: centre, size and rotation, all faces facing out.</summary>
    public void Box(int sub, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        Quad(sub, c[1], c[3], c[7], c[5], ax, new(0, 1), new(0, 0), new(1, 0), new(1, 1));
        Quad(sub, c[0], c[4], c[6], c[2], -ax, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        Quad(sub, c[2], c[6], c[7], c[3], ay, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        Quad(sub, c[0], c[1], c[5], c[4], -ay, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        Quad(sub, c[4], c[5], c[7], c[6], az, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        Quad(sub, c[0], c[2], c[3], c[1], -az, new(0, 1), new(0, 0), new(1, 0), new(1, 1));
    }

    public void Box(int sub, Vector3 center, Vector3 size) => Box(sub, center, size, Quaternion.Identity);

    /// <summary>A box whose side faces are tiled by world metres (walls, kerbs, ramps).</summary>
    public void BoxWorldUv(int sub, Vector3 center, Vector3 size, Quaternion rotation, float metresPerTile)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        QuadWorldUv(sub, c[1], c[3], c[7], c[5], ax, metresPerTile);
        QuadWorldUv(sub, c[0], c[4], c[6], c[2], -ax, metresPerTile);
        QuadWorldUv(sub, c[2], c[6], c[7], c[3], ay, metresPerTile);
        QuadWorldUv(sub, c[0], c[1], c[5], c[4], -ay, metresPerTile);
        QuadWorldUv(sub, c[4], c[5], c[7], c[6], az, metresPerTile);
        QuadWorldUv(sub, c[0], c[2], c[3], c[1], -az, metresPerTile);
    }

    /// <summary>A closed cylinder around an axis through <paramref name="center"/>; caps go to <paramref name="capSub"/>.</summary>
    public void Cylinder(int sideSub, int capSub, Vector3 center, Vector3 axis, float radius, float length, int segments, bool caps = true)
    {
        var ax = Vector3.Normalize(axis);
        var u = MathF.Abs(ax.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(ax, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(ax, u);
        var half = ax * (length * 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
            var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
            var p0 = center + (d0 * radius);
            var p1 = center + (d1 * radius);
            Quad(sideSub, p0 - half, p1 - half, p1 + half, p0 + half, d0 + d1, new(i / (float)segments, 0), new((i + 1) / (float)segments, 0), new((i + 1) / (float)segments, 1), new(i / (float)segments, 1));
            if (!caps)
            {
                continue;
            }

            var uv0 = new Vector2(0.5f + (0.5f * MathF.Cos(a0)), 0.5f + (0.5f * MathF.Sin(a0)));
            var uv1 = new Vector2(0.5f + (0.5f * MathF.Cos(a1)), 0.5f + (0.5f * MathF.Sin(a1)));
            Triangle(capSub, center + half, p0 + half, p1 + half, ax, new(0.5f, 0.5f), uv0, uv1);
            Triangle(capSub, center - half, p0 - half, p1 - half, -ax, new(0.5f, 0.5f), uv0, uv1);
        }
    }

    /// <summary>A cone or frustum along an axis (tree crowns, cones, lamp shades).</summary>
    public void Frustum(int sub, Vector3 baseCenter, Vector3 axis, float baseRadius, float topRadius, float height, int segments, bool bottom = true)
    {
        var ax = Vector3.Normalize(axis);
        var u = MathF.Abs(ax.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(ax, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(ax, u);
        var top = baseCenter + (ax * height);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
            var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
            var outward = d0 + d1 + (ax * ((baseRadius - topRadius) / MathF.Max(height, 0.01f)));
            if (topRadius <= 0.001f)
            {
                Triangle(sub, baseCenter + (d0 * baseRadius), baseCenter + (d1 * baseRadius), top, outward);
            }
            else
            {
                Quad(sub, baseCenter + (d0 * baseRadius), baseCenter + (d1 * baseRadius), top + (d1 * topRadius), top + (d0 * topRadius), outward);
                Triangle(sub, top, top + (d0 * topRadius), top + (d1 * topRadius), ax);
            }

            if (bottom)
            {
                Triangle(sub, baseCenter, baseCenter + (d0 * baseRadius), baseCenter + (d1 * baseRadius), -ax);
            }
        }
    }

    /// <summary>A low-poly ball (a UV sphere with few rings), for heads, lamps and bushes.</summary>
    public void Sphere(int sub, Vector3 center, Vector3 radii, int rings, int segments)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var p0 = s * MathF.Tau / segments;
                var p1 = (s + 1) * MathF.Tau / segments;
                Vector3 P(float t, float p) => center + new Vector3(MathF.Sin(t) * MathF.Cos(p) * radii.X, MathF.Cos(t) * radii.Y, MathF.Sin(t) * MathF.Sin(p) * radii.Z);
                var a = P(t0, p0);
                var b = P(t0, p1);
                var c = P(t1, p1);
                var d = P(t1, p0);
                var mid = (a + b + c + d) * 0.25f - center;
                if (r == 0)
                {
                    Triangle(sub, a, c, d, mid);
                }
                else if (r == rings - 1)
                {
                    Triangle(sub, a, b, c, mid);
                }
                else
                {
                    Quad(sub, a, b, c, d, mid);
                }
            }
        }
    }

    /// <summary>Appends another draft, moved by a matrix (sub-meshes are kept by index).</summary>
    public void Append(MeshDraft other, Matrix4x4 transform)
    {
        var offset = positions.Count;
        for (var i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], transform));
            normals.Add(MathUtil.NormalizeSafe(Vector3.TransformNormal(other.normals[i], transform)));
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }

        for (var s = 0; s < other.subMeshes.Count; s++)
        {
            var dst = Sub(s);
            foreach (var idx in other.subMeshes[s])
            {
                dst.Add(idx + offset);
            }
        }
    }

    /// <summary>Bakes the draft into a mesh with one sub-mesh per material slot.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
        };
        mesh.subMeshCount = subMeshes.Count;
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles(subMeshes[s].ToArray(), s);
        }

        mesh.RecalculateBounds();
        return mesh;
    }
}
