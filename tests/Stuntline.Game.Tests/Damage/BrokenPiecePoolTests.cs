/*
 * Breaks props whose broken version comes from a BrokenPiecePool and follows the copies through
 * their cycle: parked, laid out at the prop, parked again. The constructor puts down a floor,
 * reserves two copies of a two-piece template and runs a frame, so a test starts with both copies
 * parked. Prop makes a breakable box tied to that template and Break hits it with a fixed impulse.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Broken versions taken from copies parked at load: laid out at the prop, parked again, reused, and no allocation per break.</summary>
public sealed class BrokenPiecePoolTests : GameplayFixture
{
    private readonly Template pieces = new("Test/PooledBroken", () =>
    {
        var root = new GameObject("PooledBroken");
        root.AddComponent<AutoDestroyAfterSeconds>().Disable = false;
        for (var i = 0; i < 2; i++)
        {
            // The offset (i - 0.5) * 0.5 gives x = -0.25 and 0.25, so the 0.3 wide boxes start 0.2
            // apart and do not push each other away.
            var p = GameObject.CreateChild(root.transform, "Piece" + i, new Vector3((i - 0.5f) * 0.5f, 0.5f, 0f));
            p.layer = BrokenProps.DebrisLayer;
            p.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder().ToMesh("Piece");
            p.AddComponent<MeshRenderer>();
            PhysicsShapes.LooseBox(p, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), 0.5f);
        }

        return root;
    });

    private readonly BrokenPiecePool pool;

    public BrokenPiecePoolTests()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        pool = new GameObject("Pool").AddComponent<BrokenPiecePool>();
        // Two copies matter to the tests below: a third break must find none parked, and a second
        // must still find one.
        pool.Reserve(pieces, 2);
        Frame();
    }

    private FracturableObject Prop(float x)
    {
        var go = new GameObject("Prop");
        go.transform.position = new Vector3(x, 0f, 0f);
        PhysicsShapes.LooseBox(go, new Vector3(0f, 0.5f, 0f), Vector3.One, 10f);
        var prop = go.AddComponent<FracturableObject>();
        prop.BreakType = FracturableObject.breakType.InstanceTemplate;
        prop.BrokenVersion = pieces;
        return prop;
    }

    /// <summary>
    /// The impulse points along -Z, as the prop would give it to a car moving along +Z, so the
    /// pieces are expected to fly towards +Z.
    /// </summary>
    private static void Break(FracturableObject p) => p.Fracture(new Vector3(0f, 0f, -4000f), p.transform.position + new Vector3(0f, 0.5f, -0.5f), null, 0f, 0f);

    [Fact]
    public void ABreakLaysOutAParkedCopyAtThePropAndParksItAgainWhenItsTimeIsUp()
    {
        var prop = Prop(3f);
        Frame();
        Break(prop);
        var copy = prop.LastBrokenVersion!;
        Assert.Same(pool.transform, copy.transform.parent);
        Assert.Equal(1, pool.OutCount(pieces));
        Frame();
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>())
        {
            Assert.False(body.isKinematic);
            Assert.True(Vector3.Distance(body.position, prop.transform.position) < 1.5f, $"{body.Name} at {body.position}");
            Assert.True(body.velocity.Z > 0.5f, $"{body.Name} was not pushed: {body.velocity}");
            Assert.True(body.GetComponent<MeshRenderer>()!.enabled);
        }

        // Seconds become frames at 60 a second, with half a second to spare beyond the pool's
        // lifetime.
        Frame((int)((BrokenPiecePool.Lifetime + 0.5f) * 60f));
        // The template carries an AutoDestroyAfterSeconds that is not disabled, yet the pooled
        // copy has to outlive its time on the street to be reused.
        Assert.False(copy.IsDestroyed);
        Assert.Equal(0, pool.OutCount(pieces));
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>())
        {
            Assert.True(body.isKinematic);
            Assert.True(body.position.Y < -100f, $"{body.Name} parked at {body.position}");
            Assert.False(body.GetComponent<MeshRenderer>()!.enabled);
        }
    }

    [Fact]
    public void WithEveryCopyOutTheOldestIsTakenBack()
    {
        var a = Prop(0f);
        var b = Prop(3f);
        var c = Prop(6f);
        Frame();
        Break(a);
        // A frame between the breaks gives them different times, which makes the first copy
        // clearly the oldest.
        Frame();
        Break(b);
        Frame();
        Break(c);
        Assert.Same(a.LastBrokenVersion, c.LastBrokenVersion);
        Assert.NotSame(b.LastBrokenVersion, c.LastBrokenVersion);
        Assert.Equal(2, pool.OutCount(pieces));
    }

    [Fact]
    public void ABreakAllocatesNothing()
    {
        var warm = Prop(0f);
        var prop = Prop(4f);
        Frame();
        // The first break pays for one-time costs such as compiling methods, so that the measured
        // one shows the steady state. It uses one copy and leaves the other parked.
        Break(warm);
        Frame(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Break(prop);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
