/*
 * Checks the rotation helpers and the transform hierarchy. Expected values are mostly worked out
 * independently, from axis-angle quaternions or by multiplying local matrices up the parent chain,
 * and then compared with what the engine returns. Rotations are compared by what they do to the
 * axes, because different Euler triples can describe the same rotation. Angles read from a
 * transform go through a helper that also checks their range.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class TransformTests : RuntimeFixture
{
    /// <summary>
    /// Negative and oversized inputs must come back wrapped: -30 as 330, 370 as 10, 360 as 0. Each
    /// pitch here is equivalent to one strictly between -90 and 90, where a rotation has a single
    /// reading, so the exact triple can be expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 350f)]
    [InlineData(-30f, 45f, 0f, 330f, 45f, 0f)]
    [InlineData(10f, 370f, 0f, 10f, 10f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(20f, 200f, 300f, 20f, 200f, 300f)]
    [InlineData(360f, 0f, 0f, 0f, 0f, 0f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        AssertAngles(new Vector3(ex, ey, ez), t.eulerAngles);
        // The object has no parent, so world and local angles agree, and writing back the angles
        // just read must not change them.
        t.localEulerAngles = t.eulerAngles;
        AssertAngles(new Vector3(ex, ey, ez), t.localEulerAngles);
    }

    [Fact]
    public void EulerAnglesAreAppliedZThenXThenY()
    {
        var q = MathUtil.Euler(30, 60, 45);
        // In System.Numerics the right-hand quaternion of a product is applied first, so this
        // product rolls about Z, then pitches about X, then yaws about Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, q) < 0.01f);

        // Y up, Z forward, X right: a yaw of 90 turns forward to the right, a pitch of 90 points it down.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0))) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0))) < 1e-5f);
    }

    [Fact]
    public void AnyRotationSurvivesARoundTripThroughEulerAngles()
    {
        // A fixed seed makes the 500 rotations the same on each run, so a failure can be
        // reproduced.
        GameRandom.InitState(7);
        for (var i = 0; i < 500; i++)
        {
            // The small offset keeps an all-zero draw from being normalised into NaN.
            var axis = Vector3.Normalize(new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) + new Vector3(1e-3f));
            var q = Quaternion.CreateFromAxisAngle(axis, GameRandom.Range(-MathF.PI, MathF.PI));
            var e = MathUtil.ToEuler(q);
            Assert.InRange(e.X, 0f, 360f);
            Assert.True(SameRotation(q, MathUtil.Euler(e)), $"{q} -> {e}");
        }

        // Straight up and straight down (the gimbal lock) too.
        foreach (var pitch in new[] { 90f, -90f, 89.99f })
        {
            // At a pitch of 90 or -90, yaw and roll turn about the same line, so the angles read
            // back may split the turn differently from 30 and 20. Only the resulting rotation is
            // compared.
            var q = MathUtil.Euler(pitch, 30f, 20f);
            Assert.True(SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q))), $"pitch {pitch}");
        }
    }

    [Fact]
    public void TheWorldMatrixFollowsEveryChangeUpTheChain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        var other = new GameObject("other").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.localPosition = new Vector3(1f, 2f, 3f);
        other.position = new Vector3(-50f, 0f, 7f);

        // Recomputes the world matrix from local values alone, without any cached state. Vectors
        // are rows here, so scale comes first, then rotation, then translation, and the parent's
        // matrix multiplies from the right. The comparison below is exact, so the order of the
        // multiplications matters.
        static Matrix4x4 Composed(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            return t.parent is null ? local : local * Composed(t.parent);
        }

        // Each change is read back once before the next, so a stale answer kept from the read before shows.
        var changes = new Action[]
        {
            () => { },
            () => root.position = new Vector3(10f, 0f, -4f),
            () => root.localScale = new Vector3(2f, 1f, 0.5f),
            () => mid.localRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f),
            () => leaf.localPosition = new Vector3(0f, 5f, 0f),
            () => mid.SetParent(other, false),
            () => other.localRotation = Quaternion.CreateFromYawPitchRoll(-1.2f, 0f, 0f),
            () => mid.SetParent(null, true),
        };
        foreach (var change in changes)
        {
            _ = leaf.localToWorldMatrix;
            change();
            Assert.Equal(Composed(leaf), leaf.localToWorldMatrix);
            Assert.Equal(Composed(mid), mid.localToWorldMatrix);
        }
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseAndChildrenKeepTheirOrder()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.position = new Vector3(1, 2, 3);
        a.rotation = MathUtil.Euler(0, 45, 0);

        // Keeps the world pose by default, so the local one has to be recalculated. From the
        // parent, a lies at (-4, 2, 3); undoing the yaw of 90 gives (-3, 2, -4), and undoing the
        // scale of 2 gives a local position of (-1.5, 1, -2).
        a.SetParent(parent);
        // Keeps the local pose instead. b sits at the local origin, so it jumps to the parent's
        // position.
        b.SetParent(parent, worldPositionStays: false);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), a.position) < 1e-4f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 45, 0), a.rotation) < 0.01f);
        Assert.True(Vector3.Distance(parent.position, b.position) < 1e-4f);
        Assert.Same(a, parent.GetChild(0));
        Assert.Same(b, parent.GetChild(1));

        var p = new Vector3(0.3f, -2f, 7f);
        Assert.True(Vector3.Distance(p, a.InverseTransformPoint(a.TransformPoint(p))) < 1e-4f);
        // b has no local rotation or scale of its own, so one unit along its Z axis is one unit
        // along Z in the parent's space.
        Assert.True(Vector3.Distance(parent.TransformPoint(b.localPosition + Vector3.UnitZ), b.TransformPoint(Vector3.UnitZ)) < 1e-4f);
        // a is already a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    // Compares what the rotations do to the axes; an angle from acos is too coarse in floats.
    private static bool SameRotation(Quaternion a, Quaternion b) =>
        Vector3.Distance(Vector3.Transform(Vector3.UnitX, a), Vector3.Transform(Vector3.UnitX, b)) < 1e-3f &&
        Vector3.Distance(Vector3.Transform(Vector3.UnitZ, a), Vector3.Transform(Vector3.UnitZ, b)) < 1e-3f;

    /// <summary>
    /// Measures the shortest way round, so 359.999 counts as close to 0. The range check is
    /// separate because that measure would also accept a reading of 360 or a negative angle.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (var i = 0; i < 3; i++)
        {
            var d = MathF.Abs(MathUtil.DeltaAngle(expected[i], actual[i]));
            Assert.True(d < 0.01f, $"expected {expected}, read {actual}");
            Assert.InRange(actual[i], 0f, 359.9999f);
        }
    }
}
