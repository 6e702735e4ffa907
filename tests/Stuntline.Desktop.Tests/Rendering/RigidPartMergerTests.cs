using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The sun's merged casters of a body's fixed parts, as the frame's walk hands them over: kept while the
/// body drives about, dissolved the frame one of its parts moves on the body, however it was moved.
/// </summary>
public sealed class RigidPartMergerTests : IDisposable
{
    private readonly Runtime runtime;
    private readonly RendererCache cache = new();
    private readonly RigidPartMerger merger = new(new GpuMeshes());
    private readonly GameObject car;
    private readonly List<Transform> parts = new();
    private int frame;

    public RigidPartMergerTests()
    {
        runtime = new Runtime();
        car = new GameObject("Car");
        car.AddComponent<Rigidbody>();
        var paint = new Material();
        var holder = new GameObject("Body");
        holder.transform.SetParent(car.transform, false);
        for (var i = 0; i < 5; i++)
        {
            var part = new GameObject("Part" + i);
            part.transform.SetParent(holder.transform, false);
            part.transform.localPosition = new Vector3(i * 1.5f, 0.5f, 0f);
            part.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
            part.AddComponent<MeshRenderer>().sharedMaterial = paint;
            parts.Add(part.transform);
        }
    }

    public enum Move
    {
        Part,
        PartsHolder,
        NothingOnTheBody,
    }

    [Theory]
    [InlineData(Move.Part, false)]
    [InlineData(Move.PartsHolder, false)]
    [InlineData(Move.NothingOnTheBody, true)]
    public void MergedCastersLastUntilAPartMovesOnTheBody(Move how, bool kept)
    {
        Frames(RigidPartMerger.SettleFrames + 5);
        Assert.Equal(1, merger.Groups);
        Assert.Equal(parts.Count, merger.MergedParts);

        // The car drives on in every case; only a move on the car breaks the merged caster.
        car.transform.position += new Vector3(3f, 0f, 1f);
        car.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        switch (how)
        {
            case Move.Part:
                parts[2].localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
                break;
            case Move.PartsHolder:
                parts[0].parent!.localPosition += new Vector3(0f, 0.2f, 0f);
                break;
        }

        Frames(1);
        Assert.Equal(kept ? 1 : 0, merger.Groups);
        Assert.Equal(kept ? parts.Count : 0, merger.MergedParts);
    }

    public void Dispose() => runtime.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            cache.Refresh();
            merger.Apply(cache, ++frame);
        }
    }
}
