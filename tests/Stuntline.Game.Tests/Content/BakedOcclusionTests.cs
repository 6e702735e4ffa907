using System.Numerics;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Meshes darken towards the ground they stand on, baked into their vertex colours when they are built.</summary>
public sealed class BakedOcclusionTests
{
    [Fact]
    public void VerticesDarkenTowardsTheGroundAndUndersidesMore()
    {
        var d = new MeshDraft();
        d.Box(0, new Vector3(0f, 5.5f, 0f), new Vector3(1f, 1f, 1f));
        var before = d.VertexCount;
        d.Box(0, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        d.Occlude(before, 0f, 1f, 0.5f);
        var m = d.ToMesh("Boxes");

        for (var i = 0; i < m.vertices.Length; i++)
        {
            var (p, n, c) = (m.vertices[i], m.normals[i], m.colors[i]);
            Assert.Equal(1f, c.a);
            if (i < before)
            {
                // The box drawn before the call is left alone.
                Assert.Equal(1f, c.r);
            }
            else if (n.Y < -0.5f)
            {
                Assert.Equal(0.375f, c.r, 3);
            }
            else
            {
                Assert.Equal(p.Y < 0.5f ? 0.5f : 1f, c.g, 3);
            }
        }
    }
}
