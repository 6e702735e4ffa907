/*
 * Checks where MisteryBoxSpawner puts collectibles when it probes the ground below it. Surface or
 * a hand-built strip supplies the ground, Spawner sets up the component, and one Frame lets it
 * place its items under the shared container, which the tests then count and measure. Ground and
 * spawner must both exist before that frame.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CollectibleTests : GameplayFixture
{
    private readonly Transform container;

    public CollectibleTests()
    {
        container = new GameObject("Collectibles").transform;
        Resources.RegisterTemplate("Box", () => new GameObject("Box"));
        Resources.RegisterTemplate("Board", () => new GameObject("Board"));
    }

    private static GameObject Surface(CollectibleSurfaceType.Type? marker, Quaternion tilt)
    {
        var g = new GameObject("Ground");
        g.transform.rotation = tilt;
        // Centred on the origin and 2 thick, so the top lies at height 1, the height the placed
        // items are checked against. A null marker leaves the component off, which must act like
        // type None.
        g.AddComponent<BoxCollider>().size = new Vector3(400f, 2f, 400f);
        if (marker is { } t)
        {
            g.AddComponent<CollectibleSurfaceType>().type = t;
        }

        return g;
    }

    private MisteryBoxSpawner Spawner(float height = 50f)
    {
        var go = new GameObject("Spawner");
        go.transform.position = new Vector3(0f, height, 0f);
        var s = go.AddComponent<MisteryBoxSpawner>();
        s.MisteryBox = Resources.LoadTemplate("Box");
        s.MoneyBoard = Resources.LoadTemplate("Board");
        s.CollectiblesContainer = container;
        s.Radious = 20f;
        return s;
    }

    private int Count(string name)
    {
        var n = 0;
        for (var i = 0; i < container.childCount; i++)
        {
            // A prefix match still counts instances whose name has gained a suffix.
            n += container.GetChild(i).gameObject.Name.StartsWith(name, StringComparison.Ordinal) ? 1 : 0;
        }

        return n;
    }

    [Theory]
    [InlineData(CollectibleSurfaceType.Type.All, 1, 100)]
    [InlineData(CollectibleSurfaceType.Type.None, 0, 0)]
    [InlineData(null, 0, 0)]
    public void OnlyMarkedSurfacesReceiveTheBoxAndTheHundredBoards(CollectibleSurfaceType.Type? marker, int boxes, int boards)
    {
        Surface(marker, Quaternion.Identity);
        Spawner();
        Frame();
        Assert.Equal(boxes, Count("Box"));
        Assert.Equal(boards, Count("Board"));
        for (var i = 0; i < container.childCount; i++)
        {
            var p = container.GetChild(i).position;
            Assert.Equal(1f, p.Y, 3);
            Assert.True(MathF.Abs(p.X) <= 20f && MathF.Abs(p.Z) <= 20f, $"outside the area: {p}");
        }
    }

    [Fact]
    public void CollectiblesStandAlongTheSlopeAndProbesOffItAreNotRetried()
    {
        // A narrow tilted strip: most probes of the area miss it and place nothing.
        var strip = new GameObject("Strip");
        strip.transform.rotation = MathUtil.Euler(0f, 0f, 20f);
        strip.AddComponent<BoxCollider>().size = new Vector3(400f, 2f, 10f);
        strip.AddComponent<CollectibleSurfaceType>().type = CollectibleSurfaceType.Type.All;
        GameRandom.InitState(7);
        var s = Spawner();
        Frame();
        // The strip covers 10 of the area's 40 units of depth, so about a quarter of the 101
        // probes should hit, some 25. Retrying misses would push the count towards 101, past the
        // limit of 60.
        Assert.InRange(container.childCount, 1, 60);
        var up = Vector3.Transform(Vector3.UnitY, container.GetChild(0).rotation);
        var normal = Vector3.Transform(Vector3.UnitY, strip.transform.rotation);
        // A dot product above 0.9999 keeps the two directions within about 0.8 degrees.
        Assert.True(Vector3.Dot(up, normal) > 0.9999f, $"up {up} normal {normal}");
        Assert.Null(s.Probe(null));
    }

    [Fact]
    public void ASpawnerAtOrBelowTheGroundPlacesNothing()
    {
        Surface(CollectibleSurfaceType.Type.All, Quaternion.Identity);
        // Height 0 is inside the ground box, whose top is at 1, so the spawner sits under the
        // surface it would have to find.
        Spawner(height: 0f);
        Frame();
        Assert.Equal(0, container.childCount);
    }
}
