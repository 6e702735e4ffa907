/*
 * Samples a height function onto a square grid centred on the origin, then lets that grid be
 * reshaped, queried and turned into meshes. FitToRoads and Flatten overwrite the one stored array,
 * so their order matters: each blends from whatever the call before it left. Height, Normal and
 * BuildChunks compute from the current values, so a mesh built before a reshape does not follow
 * it. Height and BuildChunks must split each cell along the same diagonal, or objects would float
 * above or sink into the drawn ground.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A square terrain grid. Heights between grid points follow the same two triangles per cell as the
/// mesh, so anything seated with <see cref="Height"/> sits exactly on the drawn ground.
/// </summary>
public sealed class Heightfield
{
    /// <summary>
    /// Stored row by row along x, with one more point than cells on each side: 160 cells give 161 x
    /// 161 = 25,921 heights.
    /// </summary>
    private readonly float[] heights;

    public Heightfield(float halfSize, int cells, Func<float, float, float> height)
    {
        HalfSize = halfSize;
        Cells = cells;
        // Set before the sampling loop because X and Z read it; a half size of 1250 with 160 cells
        // gives 15.625 m.
        CellSize = halfSize * 2f / cells;
        heights = new float[(cells + 1) * (cells + 1)];
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                heights[(j * (cells + 1)) + i] = height(X(i), Z(j));
            }
        }
    }

    public float HalfSize { get; }

    public int Cells { get; }

    public float CellSize { get; }

    public float X(int i) => -HalfSize + (i * CellSize);

    public float Z(int j) => -HalfSize + (j * CellSize);

    /// <summary>
    /// Indices past the border are clamped to it, which lets Normal ask for neighbours of edge
    /// points without a range check.
    /// </summary>
    public float At(int i, int j) => heights[(Math.Clamp(j, 0, Cells) * (Cells + 1)) + Math.Clamp(i, 0, Cells)];

    /// <summary>Lowers (or raises) grid points towards roads so the road surfaces sit just above the ground.</summary>
    public void FitToRoads(RoadGraph roads, float sink, float blend)
    {
        var index = new RoadIndex(roads, 40f);
        for (var j = 0; j <= Cells; j++)
        {
            for (var i = 0; i <= Cells; i++)
            {
                var x = X(i);
                var z = Z(j);
                // The search has to reach at least as far as the blend below does: half the road's
                // width, plus a cell, plus the blend distance.
                var (dist, roadY, kind) = index.Nearest(x, z, RoadGraph.Width(RoadKind.Highway) + blend + CellSize);
                // No road lies within reach, so the point keeps its height.
                if (dist == float.MaxValue)
                {
                    continue;
                }

                // The full effect runs one cell past the road's edge. Triangles interpolate
                // between grid points, so a high point just outside would otherwise pull the
                // ground up through the road.
                var inner = (RoadGraph.Width(kind) * 0.5f) + CellSize;
                var k = MathUtil.SmoothStep(0f, 1f, (dist - inner) / blend);
                var idx = (j * (Cells + 1)) + i;
                var target = roadY - sink;
                heights[idx] = MathUtil.LerpUnclamped(target, heights[idx], k);
            }
        }
    }

    /// <summary>Sets grid points inside a rectangle (with a soft border) to a height.</summary>
    public void Flatten(float minX, float minZ, float maxX, float maxZ, float height, float border)
    {
        for (var j = 0; j <= Cells; j++)
        {
            for (var i = 0; i <= Cells; i++)
            {
                // Zero inside the rectangle, otherwise the distance outside it on this axis.
                // Combined with dz it gives rounded corners to the soft border.
                var dx = MathF.Max(0f, MathF.Max(minX - X(i), X(i) - maxX));
                var dz = MathF.Max(0f, MathF.Max(minZ - Z(j), Z(j) - maxZ));
                var d = MathF.Sqrt((dx * dx) + (dz * dz));
                // The strict test also avoids dividing by a zero border. With a border of 40, a
                // point 20 m outside ends up halfway between its old height and the new one.
                if (d < border)
                {
                    var idx = (j * (Cells + 1)) + i;
                    heights[idx] = MathUtil.LerpUnclamped(height, heights[idx], MathUtil.SmoothStep(0f, 1f, d / border));
                }
            }
        }
    }

    /// <summary>Ground height at a point, exactly on the drawn triangles.</summary>
    public float Height(float x, float z)
    {
        var fx = (x + HalfSize) / CellSize;
        var fz = (z + HalfSize) / CellSize;
        // Stops at the last cell so that i + 1 is still a grid point. The clamped fractions below
        // make a point off the grid take the height of the nearest edge.
        var i = Math.Clamp((int)MathF.Floor(fx), 0, Cells - 1);
        var j = Math.Clamp((int)MathF.Floor(fz), 0, Cells - 1);
        var tx = Math.Clamp(fx - i, 0f, 1f);
        var tz = Math.Clamp(fz - j, 0f, 1f);
        var a = At(i, j);
        var b = At(i + 1, j);
        var c = At(i, j + 1);
        var d = At(i + 1, j + 1);
        // The cell's diagonal joins a and d, and each side has its own plane. With a=0, b=2, c=4,
        // d=10 at tx=0.25, tz=0.75 the first gives 6 * 0.25 + 4 * 0.75 = 4.5. On the diagonal both
        // planes agree.
        return tz >= tx ? a + ((d - c) * tx) + ((c - a) * tz) : a + ((b - a) * tx) + ((d - b) * tz);
    }

    public Vector3 Normal(int i, int j)
    {
        // Height differences across two cells, which is why the upward part is twice the cell
        // size.
        var hx = At(i + 1, j) - At(i - 1, j);
        var hz = At(i, j + 1) - At(i, j - 1);
        return Vector3.Normalize(new Vector3(-hx, 2f * CellSize, -hz));
    }

    /// <summary>
    /// The terrain as square chunks of smooth-shaded triangles: gentle ground in one draft, steep faces
    /// (rock) in another. Vertex colours tint the ground via <paramref name="tint"/> (slope 0..1, height).
    /// </summary>
    public List<(MeshDraft Ground, MeshDraft Rock, Vector3 Center)> BuildChunks(int chunksPerSide, float uvMetres, Func<float, float, Color> tint, float rockBelowNormalY = 0.8f)
    {
        var result = new List<(MeshDraft, MeshDraft, Vector3)>();
        var per = Cells / chunksPerSide;
        for (var cj = 0; cj < chunksPerSide; cj++)
        {
            for (var ci = 0; ci < chunksPerSide; ci++)
            {
                var m = new MeshDraft();
                var rock = new MeshDraft();
                var i0 = ci * per;
                var j0 = cj * per;
                // The last chunk takes the cells left over by the integer division: 10 cells in 4
                // chunks give 2, 2, 2 and 4.
                var i1 = ci == chunksPerSide - 1 ? Cells : i0 + per;
                var j1 = cj == chunksPerSide - 1 ? Cells : j0 + per;
                var w = i1 - i0 + 1;
                for (var j = j0; j <= j1; j++)
                {
                    for (var i = i0; i <= i1; i++)
                    {
                        var n = Normal(i, j);
                        m.Tint = tint(1f - n.Y, At(i, j));
                        m.AddVertex(P(i, j), n, new Vector2(X(i) / uvMetres, Z(j) / uvMetres));
                    }
                }

                void Tri(int ia, int ja, int ib, int jb, int ic, int jc)
                {
                    var a = P(ia, ja);
                    var b = P(ib, jb);
                    var c = P(ic, jc);
                    var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    // Steep triangles get vertices of their own, textured by x and height because
                    // a mapping from above would stretch on them. The default 0.8 is a slope of
                    // about 37 degrees.
                    if (face.Y < rockBelowNormalY)
                    {
                        rock.Tint = tint(1f - face.Y, (a.Y + b.Y + c.Y) / 3f);
                        var va = rock.AddVertex(a, Normal(ia, ja), new Vector2(X(ia), a.Y) / uvMetres);
                        var vb = rock.AddVertex(b, Normal(ib, jb), new Vector2(X(ib), b.Y) / uvMetres);
                        var vc = rock.AddVertex(c, Normal(ic, jc), new Vector2(X(ic), c.Y) / uvMetres);
                        rock.AddIndices(0, va, vb, vc);
                        return;
                    }

                    m.AddIndices(0, ((ja - j0) * w) + (ia - i0), ((jb - j0) * w) + (ib - i0), ((jc - j0) * w) + (ic - i0));
                }

                for (var j = j0; j < j1; j++)
                {
                    for (var i = i0; i < i1; i++)
                    {
                        // Both triangles share the diagonal that Height uses and are wound so that
                        // their normals point up. Reversed, face.Y would be negative and the
                        // ground would turn to rock.
                        Tri(i, j, i, j + 1, i + 1, j + 1);
                        Tri(i, j, i + 1, j + 1, i + 1, j);
                    }
                }

                result.Add((m, rock, new Vector3((X(i0) + X(i1)) * 0.5f, 0f, (Z(j0) + Z(j1)) * 0.5f)));
            }
        }

        return result;
    }

    private Vector3 P(int i, int j) => new(X(i), At(i, j), Z(j));
}
