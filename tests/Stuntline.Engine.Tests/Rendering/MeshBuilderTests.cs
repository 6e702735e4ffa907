/*
 * Checks the geometry MeshBuilder produces: which way triangles face, how merged parts keep their
 * material slots, and how a concave outline is cut up. Build makes one mesh per name in Shapes,
 * and the winding test walks its index list three at a time.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder", "sphere", "extrusion", "mirrored" };

    private static Mesh Build(string shape)
    {
        // The outline turns inwards at (0.8, 1), so the extrusion's end caps can't be filled by
        // assuming a convex shape.
        var carSide = new[] { new Vector2(-2, 0.3f), new Vector2(2, 0.3f), new Vector2(2, 0.9f), new Vector2(0.8f, 1f), new Vector2(0.2f, 1.5f), new Vector2(-1.2f, 1.5f), new Vector2(-2, 1f) };
        // The last arm is "mirrored": a scale of -1 on one axis turns triangles inside out unless
        // AddMesh reverses their order.
        return shape switch
        {
            "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
            "plane" => new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(10, 10), 3, 2).ToMesh(),
            "cylinder" => MeshBuilder.Cylinder(0.4f, 0.3f, 12),
            "sphere" => MeshBuilder.Sphere(1f),
            "extrusion" => new MeshBuilder().AddExtrusion(carSide, 1.8f).ToMesh(),
            _ => new MeshBuilder().AddMesh(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(1, 1, -1)).ToMesh(),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleWindsClockwiseSeenFromOutside(string shape)
    {
        var mesh = Build(shape);
        var centre = mesh.bounds.center;
        var tris = mesh.triangles;
        Assert.NotEmpty(tris);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = mesh.vertices[tris[i]];
            var b = mesh.vertices[tris[i + 1]];
            var c = mesh.vertices[tris[i + 2]];
            // With a = (0,0,0), b = (0,0,1) and c = (1,0,0) the product is (0,1,0), so this order
            // faces up.
            var face = Vector3.Cross(b - a, c - a);
            // For a closed shape, outward runs from the middle of the bounds to the middle of the
            // triangle. A plane's centre lies in the plane itself, which would make the dot
            // product zero, so up is used instead.
            var outward = shape == "plane" ? Vector3.UnitY : ((a + b + c) / 3f) - centre;
            // The strict comparison also rejects a triangle with no area.
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(mesh.normals[tris[i]], face) > 0f, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void MergeKeepsSubMeshesAndPlacesParts()
    {
        var twoSlots = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).SubMesh(1).AddBox(Vector3.UnitY, Vector3.One * 0.5f).ToMesh();
        var merged = MeshBuilder.Merge(new[] { (twoSlots, Matrix4x4.Identity), (twoSlots, Matrix4x4.CreateTranslation(10, 0, 0)) });
        Assert.Equal(2, merged.subMeshCount);
        Assert.Equal(twoSlots.GetTriangles(0).Length * 2, merged.GetTriangles(0).Length);
        // The unit box reaches x = 0.5, and the second copy is moved by 10.
        Assert.Equal(10.5f, merged.bounds.max.X, 3);
    }

    [Fact]
    public void ConcaveProfileTriangulatesToItsArea()
    {
        // An L shape: area 3 of unit squares.
        var l = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var tris = MeshBuilder.Triangulate(l);
        var area = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = l[tris[i]];
            var b = l[tris[i + 1]];
            var c = l[tris[i + 2]];
            // Half the absolute cross product is the triangle's area whatever its winding.
            // Overlaps or triangles outside the outline would push the sum over 3.
            area += Math.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X))) / 2f;
        }

        // Six corners give 6 - 2 = 4 triangles, so 12 indices.
        Assert.Equal(12, tris.Count);
        Assert.Equal(3f, area, 4);
    }
}
