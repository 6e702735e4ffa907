/*
 * Shape methods append vertices and triangle indices to growing lists, and ToMesh copies those
 * lists into a Mesh. Points and directions pass through Transform as they are added, so Transform,
 * VertexColor and the selected sub-mesh must be set before the shape they should affect. Flat
 * faces go through AddTriangle or AddQuad, which give each face its own vertices and fix its
 * winding from a facing vector. Cylinder sides and spheres append shared vertices first and then
 * pass their indices to AddOriented. Extrusions get their end caps from Triangulate, which works
 * on outline indices alone.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Builds meshes from simple shapes: boxes, planes, cylinders, spheres, extruded side profiles and
/// other meshes. Faces are wound clockwise seen from the front (the runtime's convention), whatever order
/// the caller lists corners in. Geometry goes into the current sub-mesh, with the current colour, through
/// the current transform.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, uvs and colors run in parallel: entry i of each describes vertex i, so
    /// whatever adds to one must add to all four.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    /// <summary>
    /// One index list per material slot, three indices per triangle. It starts with one list so
    /// that shapes can be added before SubMesh is called.
    /// </summary>
    private readonly List<List<int>> subMeshes = new() { new List<int>() };
    private int current;

    /// <summary>Applied to every point added from now on (row-vector convention).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex colour of what is added from now on.</summary>
    public Color VertexColor { get; set; } = Color.white;

    /// <summary>
    /// Counts split vertices, not distinct corners: a full box adds 24, four for each of its six
    /// faces.
    /// </summary>
    public int VertexCount => positions.Count;

    /// <summary>Selects the sub-mesh (material slot) that following shapes go into.</summary>
    public MeshBuilder SubMesh(int index)
    {
        // Fills any gap up to the index. SubMesh(2) on a new builder creates slots 1 and 2, and a
        // slot left empty still becomes an empty sub-mesh in ToMesh.
        while (subMeshes.Count <= index)
        {
            subMeshes.Add(new List<int>());
        }

        current = index;
        return this;
    }

    /// <summary>One triangle; <paramref name="facing"/> says which side is the front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        // The corners are transformed before the winding test, so a mirroring Transform is
        // accounted for as well as the caller's order.
        var wa = Point(a);
        var wb = Point(b);
        var wc = Point(c);
        var n = Direction(facing);
        // A negative dot product means the corners wind away from the facing. For a = (0,0,0), b =
        // (1,0,0), c = (0,0,1) facing +Y the cross product is (0,-1,0), so b and c trade places
        // together with their texture coordinates.
        if (Vector3.Dot(Vector3.Cross(wb - wa, wc - wa), n) < 0f)
        {
            (wb, wc) = (wc, wb);
            (uvB, uvC) = (uvC, uvB);
        }

        // Taken before the vertices are appended, so it is the index of the first of the three.
        var i = positions.Count;
        AddVertex(wa, n, uvA);
        AddVertex(wb, n, uvB);
        AddVertex(wc, n, uvC);
        subMeshes[current].Add(i);
        subMeshes[current].Add(i + 1);
        subMeshes[current].Add(i + 2);
        return this;
    }

    /// <summary>A flat quad of four corners in order around its edge; <paramref name="facing"/> is its front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Vector2 uvSize = default)
    {
        // A zero uvSize counts as not given and shows the texture once across the quad.
        var size = uvSize == default ? Vector2.One : uvSize;
        var wa = Point(a);
        var wb = Point(b);
        var wc = Point(c);
        var wd = Point(d);
        var n = Direction(facing);
        Vector2 ua = new(0, size.Y), ub = new(size.X, size.Y), uc = new(size.X, 0), ud = new(0, 0);
        // Swapping b and d reverses the loop but leaves a and c in place, so the a-c diagonal used
        // below still holds. Only a, b and c are tested, so d must lie in their plane.
        if (Vector3.Dot(Vector3.Cross(wb - wa, wc - wa), n) < 0f)
        {
            (wb, wd) = (wd, wb);
            (ub, ud) = (ud, ub);
        }

        var i = positions.Count;
        AddVertex(wa, n, ua);
        AddVertex(wb, n, ub);
        AddVertex(wc, n, uc);
        AddVertex(wd, n, ud);
        var list = subMeshes[current];
        // Two triangles share the a-c diagonal: with i = 4 the indices are 4, 5, 6 and 4, 6, 7.
        list.Add(i);
        list.Add(i + 1);
        list.Add(i + 2);
        list.Add(i);
        list.Add(i + 2);
        list.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box (in the current transform). With <paramref name="uvPerMetre"/> above 0 the texture repeats by size.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, float uvPerMetre = 0f, bool bottom = true)
    {
        var h = size * 0.5f;
        // Uv(2, 1) at 0.5 per metre gives (1, 0.5) repeats; at 0 or below the texture covers each
        // face once.
        Vector2 Uv(float u, float v) => uvPerMetre > 0f ? new Vector2(u * uvPerMetre, v * uvPerMetre) : Vector2.One;
        // Takes corner signs of -1 or 1 and scales them by the half size, so P(1, 1, 1) is the
        // corner with the largest coordinates when the sizes are positive.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);

        // Each face is a separate quad with its own four vertices. Sharing corners between faces
        // would leave room for only one normal and round off the edges.
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, Uv(size.Z, size.Y));
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX, Uv(size.Z, size.Y));
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, Uv(size.X, size.Z));
        if (bottom)
        {
            AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY, Uv(size.X, size.Z));
        }

        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ, Uv(size.X, size.Y));
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, Uv(size.X, size.Y));
        return this;
    }

    /// <summary>A horizontal plane facing up, split into a grid; texture coordinates repeat every <paramref name="uvTile"/> metres.</summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, int segmentsX = 1, int segmentsZ = 1, float uvTile = 0f)
    {
        // At least one segment each way, since the counts are divisors below.
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var start = positions.Count;
        // Both loops include the end value because n segments need n + 1 vertices. A 2 by 1 grid
        // has 3 x 2 = 6 vertices and 4 triangles.
        for (var z = 0; z <= segmentsZ; z++)
        {
            for (var x = 0; x <= segmentsX; x++)
            {
                // Runs from -0.5 to 0.5 so the grid is centred; the texture coordinates add the
                // 0.5 back to start at 0.
                var fx = (x / (float)segmentsX) - 0.5f;
                var fz = (z / (float)segmentsZ) - 0.5f;
                var p = center + new Vector3(fx * size.X, 0f, fz * size.Y);
                // A plane 10 m wide with uvTile 2 runs from 0 to 5 in U. Without a tile size the
                // texture spans the plane once.
                var uv = uvTile > 0f ? new Vector2((fx + 0.5f) * size.X / uvTile, (fz + 0.5f) * size.Y / uvTile) : new Vector2(fx + 0.5f, fz + 0.5f);
                AddVertex(Point(p), Direction(Vector3.UnitY), uv);
            }
        }

        var list = subMeshes[current];
        var row = segmentsX + 1;
        for (var z = 0; z < segmentsZ; z++)
        {
            for (var x = 0; x < segmentsX; x++)
            {
                // Vertices were stored row by row, so a + row is the neighbour one step along Z.
                // With two segments in X the first cell has a = 0 and b = 3, giving triangles 0,
                // 3, 4 and 0, 4, 1.
                var a = start + (z * row) + x;
                var b = a + row;

                // Seen from above (+Y) with Z forward: a -> b -> b+1 is clockwise.
                list.Add(a);
                list.Add(b);
                list.Add(b + 1);
                list.Add(a);
                list.Add(b + 1);
                list.Add(a + 1);
            }
        }

        return this;
    }

    /// <summary>A cylinder along <paramref name="axis"/> (default Y) with smooth sides and flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, Vector3 axis = default, bool caps = true)
    {
        var up = axis == default ? Vector3.UnitY : Vector3.Normalize(axis);
        // The helper axis must not be parallel to up, or the cross product below would be zero and
        // normalising it would give NaN. Close to vertical it switches from Y to X.
        var side = Math.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        // u and v are unit vectors at right angles to each other and to the axis; the circle is
        // drawn in their plane.
        var u = Vector3.Normalize(Vector3.Cross(side, up));
        var v = Vector3.Cross(up, u);
        segments = Math.Max(3, segments);
        var bottom = center - (up * height * 0.5f);
        var top = center + (up * height * 0.5f);
        var list = subMeshes[current];
        var start = positions.Count;
        // One column more than there are segments: the last sits on the first but has U = 1
        // instead of 0, so the texture does not run backwards across the closing segment.
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.PI * 2f;
            var dir = (u * MathF.Cos(a)) + (v * MathF.Sin(a));
            // Each step stores the bottom vertex and then the top one. The side loop depends on
            // this order: bottom vertices are at start + 2i and top ones at start + 2i + 1.
            AddVertex(Point(bottom + (dir * radius)), Direction(dir), new Vector2(i / (float)segments, 0f));
            AddVertex(Point(top + (dir * radius)), Direction(dir), new Vector2(i / (float)segments, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            var b0 = start + (i * 2);
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            // The middle of the b0-t1 diagonal lies at half height, so its offset from the centre
            // points out through the side. The positions are already transformed, so the centre
            // must go through Point too.
            AddOriented(list, b0, t0, t1, (positions[b0] + positions[t1]) * 0.5f - Point(center));
            AddOriented(list, b0, t1, b1, (positions[b0] + positions[t1]) * 0.5f - Point(center));
        }

        // The caps are fans with their own vertices. Reusing the rim vertices of the sides would
        // give the flat ends the sides' radial normals.
        if (caps)
        {
            for (var i = 0; i < segments; i++)
            {
                var a0 = i / (float)segments * MathF.PI * 2f;
                var a1 = (i + 1) / (float)segments * MathF.PI * 2f;
                var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
                var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
                // The texture coordinates cut a disc of radius 0.5 around (0.5, 0.5); angle 0 maps
                // to (1, 0.5).
                AddTriangle(top, top + (d0 * radius), top + (d1 * radius), up, new Vector2(0.5f, 0.5f), (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.5f) + new Vector2(0.5f), (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f) + new Vector2(0.5f));
                AddTriangle(bottom, bottom + (d1 * radius), bottom + (d0 * radius), -up, new Vector2(0.5f, 0.5f), (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f) + new Vector2(0.5f), (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.5f) + new Vector2(0.5f));
            }
        }

        return this;
    }

    /// <summary>A smooth UV sphere.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        // Fewer than three segments or two rings would enclose no volume.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var start = positions.Count;
        // Rings run from the +Y pole (r = 0) to the -Y pole, and each repeats its first vertex at
        // the end for the texture seam. The defaults give 11 x 17 = 187 vertices.
        for (var r = 0; r <= rings; r++)
        {
            var theta = r / (float)rings * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var phi = s / (float)segments * MathF.PI * 2f;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(Point(center + (dir * radius)), Direction(dir), new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var list = subMeshes[current];
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * row) + s;
                var b = a + row;
                // Offset of the quad's middle from the transformed centre, used as the outward
                // direction for both triangles.
                var mid = ((positions[a] + positions[b + 1]) * 0.5f) - Point(center);
                // The rings at the poles collapse to a point: one triangle per quad there.
                if (r != rings - 1)
                {
                    // Left out in the last band, where b and b + 1 are both at the bottom pole and
                    // the triangle would have no area.
                    AddOriented(list, a, b, b + 1, mid);
                }

                if (r != 0)
                {
                    // Left out in the first band, where a and a + 1 are both at the top pole.
                    AddOriented(list, a, b + 1, a + 1, mid);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// A side profile extruded across X: <paramref name="profile"/> holds (z, y) points of a closed outline
    /// (any winding, need not be convex); the solid spans x from -width/2 to +width/2 around <paramref name="center"/>.
    /// </summary>
    public MeshBuilder AddExtrusion(Vector2[] profile, float width, Vector3 center = default, float uvPerMetre = 0f)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Length < 3)
        {
            throw new ArgumentException("a profile needs at least three points", nameof(profile));
        }

        var hx = width * 0.5f;
        // A profile point is (z, y), so its X becomes Z and its Y stays Y.
        Vector3 P(Vector2 q, float x) => center + new Vector3(x, q.Y, q.X);
        // Shoelace sum, twice the enclosed area, positive for a counter-clockwise outline. The
        // unit square (0,0), (1,0), (1,1), (0,1) gives 2. Only the sign is used.
        var signedArea = 0f;
        for (var i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            signedArea += (a.X * b.Y) - (b.X * a.Y);
        }

        // Outward normal of an edge in the (z, y) plane depends on the outline's winding.
        var ccw = signedArea > 0f;
        for (var i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            var e = b - a;
            // Skips edges of next to no length, such as a last point that repeats the first,
            // because normalising their direction would give NaN.
            if (e.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // Turns the edge a quarter turn away from the inside. The bottom edge (1, 0) of a
            // counter-clockwise square gives (0, -1), which is straight down.
            var outward2 = ccw ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            var outward = Vector3.Normalize(new Vector3(0f, outward2.Y, outward2.X));
            var len = e.Length();
            AddQuad(P(a, -hx), P(b, -hx), P(b, hx), P(a, hx), outward, uvPerMetre > 0f ? new Vector2(width * uvPerMetre, len * uvPerMetre) : Vector2.One);
        }

        var tris = Triangulate(profile);
        var min = profile[0];
        var max = profile[0];
        foreach (var q in profile)
        {
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }

        // The lower limit keeps the division in CapUv from hitting zero when all points share a
        // coordinate.
        var span = Vector2.Max(max - min, new Vector2(1e-4f));
        Vector2 CapUv(Vector2 q) => uvPerMetre > 0f ? (q - min) * uvPerMetre : (q - min) / span;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = profile[tris[i]];
            var b = profile[tris[i + 1]];
            var c = profile[tris[i + 2]];
            // Both ends use the same triples; AddTriangle turns each to face its own side, so the
            // order from Triangulate does not matter here.
            AddTriangle(P(a, hx), P(b, hx), P(c, hx), Vector3.UnitX, CapUv(a), CapUv(b), CapUv(c));
            AddTriangle(P(a, -hx), P(b, -hx), P(c, -hx), -Vector3.UnitX, CapUv(a), CapUv(b), CapUv(c));
        }

        return this;
    }

    /// <summary>Adds another mesh through a matrix (and the current transform); its sub-meshes go to the current sub-mesh plus their index.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 matrix)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // With row vectors the left matrix acts first: the mesh is placed by matrix and then moved
        // by Transform.
        var m = matrix * Transform;
        // Normals go through the inverse transpose to stay perpendicular to the surface under
        // uneven scaling. A matrix that flattens the mesh has no inverse, so m itself is used.
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var start = positions.Count;
        var verts = mesh.vertices;
        var ns = mesh.normals;
        var us = mesh.uv;
        var cs = mesh.colors;
        for (var i = 0; i < verts.Length; i++)
        {
            // Added without Point because m already contains Transform. Attribute arrays may be
            // shorter than the vertices: missing normals become +Y, texture coordinates zero and
            // colours white. VertexColor is not applied.
            positions.Add(Vector3.Transform(verts[i], m));
            normals.Add(i < ns.Length ? MathUtil.NormalizeSafe(Vector3.TransformNormal(ns[i], nm)) : Vector3.UnitY);
            uvs.Add(i < us.Length ? us[i] : Vector2.Zero);
            colors.Add(i < cs.Length ? cs[i] : Color.white);
        }

        // A mirroring matrix turns the winding over; put it back so fronts stay fronts.
        var flip = m.GetDeterminant() < 0f;
        // SubMesh below moves the selection, so the starting slot is kept and restored at the end.
        // Otherwise a second AddMesh would start in the slot where the first one ended.
        var baseSub = current;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            SubMesh(baseSub + s);
            var list = subMeshes[baseSub + s];
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                // Source indices count from the mesh's own first vertex, so they are shifted by
                // the number of vertices already here.
                list.Add(start + tris[i]);
                list.Add(start + (flip ? tris[i + 2] : tris[i + 1]));
                list.Add(start + (flip ? tris[i + 1] : tris[i + 2]));
            }
        }

        current = baseSub;
        return this;
    }

    /// <summary>The built mesh, bounds computed. With <paramref name="flat"/> every triangle gets its own vertices and face normal.</summary>
    public Mesh ToMesh(string name = "Mesh", bool flat = false)
    {
        // The builder's lists are copied and not cleared, so more shapes can be added and another
        // mesh built afterwards.
        var mesh = new Mesh { name = name };
        if (flat)
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var u = new List<Vector2>();
            var c = new List<Color>();
            var subs = new int[subMeshes.Count][];
            for (var s = 0; s < subMeshes.Count; s++)
            {
                var src = subMeshes[s];
                // The same length fits because the shape methods append indices in whole
                // triangles.
                var dst = new int[src.Count];
                for (var i = 0; i + 2 < src.Count; i += 3)
                {
                    var a = positions[src[i]];
                    var b = positions[src[i + 1]];
                    var cc = positions[src[i + 2]];
                    // The stored normals are ignored; the winding of the transformed corners
                    // decides the direction, so it agrees with the front side.
                    var face = MathUtil.NormalizeSafe(Vector3.Cross(b - a, cc - a));
                    for (var k = 0; k < 3; k++)
                    {
                        // Each corner becomes a new vertex, numbered by the count before it is
                        // added, so no two triangles share a normal.
                        dst[i + k] = p.Count;
                        p.Add(positions[src[i + k]]);
                        n.Add(face);
                        u.Add(uvs[src[i + k]]);
                        c.Add(colors[src[i + k]]);
                    }
                }

                subs[s] = dst;
            }

            mesh.vertices = p.ToArray();
            mesh.normals = n.ToArray();
            mesh.uv = u.ToArray();
            mesh.colors = c.ToArray();
            for (var s = 0; s < subs.Length; s++)
            {
                mesh.SetTriangles(subs[s], s);
            }
        }
        else
        {
            mesh.vertices = positions.ToArray();
            mesh.normals = normals.ToArray();
            mesh.uv = uvs.ToArray();
            mesh.colors = colors.ToArray();
            for (var s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetTriangles(subMeshes[s].ToArray(), s);
            }
        }

        // Has to follow the vertex assignment, since setting vertices does not update the bounds.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Shorthand: a box mesh centred on the origin.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f) => new MeshBuilder().AddBox(Vector3.Zero, size, uvPerMetre).ToMesh("Box");

    /// <summary>Shorthand: a flat ground plane centred on the origin.</summary>
    public static Mesh Plane(Vector2 size, float uvTile = 0f) => new MeshBuilder().AddPlane(Vector3.Zero, size, 1, 1, uvTile).ToMesh("Plane");

    /// <summary>
    /// Stands along Y with both caps, centred on the origin.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) => new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) => new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");

    /// <summary>Many meshes placed by matrices merged into one; sub-mesh i of each goes to sub-mesh i of the result.</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Matrix)> parts, string name = "Merged")
    {
        // A new builder starts at sub-mesh 0 with an identity Transform, and AddMesh returns to
        // that slot after each part. No parts at all gives a mesh with no vertices.
        var b = new MeshBuilder();
        foreach (var (mesh, matrix) in parts)
        {
            b.AddMesh(mesh, matrix);
        }

        return b.ToMesh(name);
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        // Holds indices into the polygon. A simple outline of n corners with no degenerate spots
        // yields n - 2 triples, so an L shape of six points gives four.
        var result = new List<int>();
        // The corners not yet cut off, in outline order.
        var idx = new List<int>();
        for (var i = 0; i < polygon.Count; i++)
        {
            idx.Add(i);
        }

        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        // Lets one convexity test serve both windings.
        var sign = area >= 0f ? 1f : -1f;
        // Upper limit on passes. Each pass removes one corner, so five points need two passes
        // against a limit of 25.
        var guard = polygon.Count * polygon.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var i0 = idx[(i + idx.Count - 1) % idx.Count];
                var i1 = idx[i];
                var i2 = idx[(i + 1) % idx.Count];
                var a = polygon[i0];
                var b = polygon[i1];
                var c = polygon[i2];
                // Positive after the sign for a convex corner. In the L shape (0,0), (2,0), (2,1),
                // (1,1), (1,2), (0,2) the inner corner (1,1) gives -1 and is passed over, as are
                // nearly straight corners.
                var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
                if (cross * sign <= 1e-9f)
                {
                    continue;
                }

                var inside = false;
                // Another remaining corner inside the candidate means the cut from a to c could
                // cross the outline, so it is not an ear.
                for (var j = 0; j < idx.Count && !inside; j++)
                {
                    var k = idx[j];
                    if (k != i0 && k != i1 && k != i2 && InTriangle(polygon[k], a, b, c))
                    {
                        inside = true;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add(i0);
                result.Add(i1);
                result.Add(i2);
                // The list has changed, so the scan stops here and starts again from the first
                // remaining corner.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            // Another pass over the same corners would find nothing either. The triples found so
            // far are returned.
            if (!clipped)
            {
                break;
            }
        }

        // The last three corners form the final triangle. Fewer than three points give an empty
        // result.
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }

        return result;
    }

    /// <summary>
    /// Inside means p is on the same side of all three edges, whichever way the triangle winds.
    /// Points on an edge give zero and count as inside. For (0,0), (1,0), (0,1) the point (1,1)
    /// gives 1 and then -1, so it is outside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => ((q.X - p.X) * (r.Y - p.Y)) - ((q.Y - p.Y) * (r.X - p.X));
        var d1 = Side(a, b, p);
        var d2 = Side(b, c, p);
        var d3 = Side(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Adds a triangle over vertices already in the lists, so neighbours can share them. The
    /// outward vector must be in transformed space like the positions; b and c are swapped when the
    /// winding faces against it.
    /// </summary>
    private void AddOriented(List<int> list, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        list.Add(a);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>
    /// Expects a position and normal that are already transformed, and adds to all four lists so
    /// they stay the same length.
    /// </summary>
    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(VertexColor);
    }

    private Vector3 Point(Vector3 p) => Vector3.Transform(p, Transform);

    /// <summary>
    /// TransformNormal leaves out the translation, and the result is normalised again because
    /// scaling changes its length.
    /// </summary>
    private Vector3 Direction(Vector3 d) => MathUtil.NormalizeSafe(Vector3.TransformNormal(d, Transform));
}
