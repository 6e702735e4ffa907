/*
 * Tests the two-bone solver that bends a shoulder, elbow and hand chain towards a goal. Arm builds
 * a fresh limb for each solve, because solving moves the transforms themselves. The first tests
 * call LimbIK.Solve directly, and the last goes through the Animator, which stores goals and
 * weights until SolveLimbs is called.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests.Animation;

public sealed class LimbIKTests : RuntimeFixture
{
    // A straight arm along -Y: shoulder at the origin, elbow 0.3 down, hand 0.6 down.
    private static (Transform Root, Transform Mid, Transform End) Arm()
    {
        var root = new GameObject("Shoulder").transform;
        var mid = GameObject.CreateChild(root, "Elbow", new Vector3(0f, -0.3f, 0f)).transform;
        var end = GameObject.CreateChild(mid, "Hand", new Vector3(0f, -0.3f, 0f)).transform;
        return (root, mid, end);
    }

    /// <summary>
    /// The goals lie about 0.47, 0.4 and 0.24 from the shoulder, all within the arm's length of
    /// 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -0.3f, 0.3f, 1f)]
    [InlineData(0.4f, 0f, 0f, 1f)]
    [InlineData(0.1f, -0.2f, 0.1f, 1f)]
    public void AReachableGoalIsReachedWithTheElbowTowardsTheHint(float x, float y, float z, float weight)
    {
        var (root, mid, end) = Arm();
        var goal = new Vector3(x, y, z);
        LimbIK.Solve(root, mid, end, goal, -Vector3.UnitZ, weight);

        Assert.True(Vector3.Distance(end.position, goal) < 1e-3f);
        Assert.Equal(0.3f, Vector3.Distance(root.position, mid.position), 4);
        Assert.Equal(0.3f, Vector3.Distance(mid.position, end.position), 4);

        // The elbow bends out of the line towards the hint (behind, -Z).
        var line = Vector3.Normalize(goal);
        // Removes the part of the elbow's position along the shoulder-to-goal line, leaving the
        // sideways bend. For the goal (0.4, 0, 0) the elbow sits 0.2 along the line and about 0.22
        // off it.
        var elbow = mid.position - (line * Vector3.Dot(mid.position, line));
        Assert.True(Vector3.Dot(elbow, -Vector3.UnitZ) > 0f);
    }

    [Fact]
    public void AGoalOutOfReachStretchesTheLimbTowardsItAndHalfAWeightGoesHalfWay()
    {
        var (root, mid, end) = Arm();
        LimbIK.Solve(root, mid, end, new Vector3(2f, 0f, 0f), Vector3.UnitY, 1f);
        // The limb may not grow, so the hand stops at its full length of 0.6 on the way to a goal
        // 2 away.
        Assert.True(Vector3.Distance(end.position, new Vector3(0.6f, 0f, 0f)) < 1e-2f);

        var (r2, m2, e2) = Arm();
        var start = e2.position;
        var goal = new Vector3(0.3f, -0.3f, 0f);
        LimbIK.Solve(r2, m2, e2, goal, Vector3.UnitX, 0.5f);
        // Halfway from (0, -0.6, 0) to (0.3, -0.3, 0) is (0.15, -0.45, 0).
        Assert.True(Vector3.Distance(e2.position, (start + goal) * 0.5f) < 1e-3f);
    }

    [Fact]
    public void TheAnimatorCarriesNamedLimbsToTheirGoalsByWeight()
    {
        var (root, mid, end) = Arm();
        var animator = root.gameObject.AddComponent<Animator>();
        animator.SetLimb(AvatarIKGoal.RightHand, root, mid, end, -Vector3.UnitZ);
        var goal = new Vector3(0.2f, -0.2f, 0.2f);
        animator.SetIKPosition(AvatarIKGoal.RightHand, goal);
        animator.SolveLimbs();
        // A goal without a weight has no effect, so the arm still hangs straight.
        Assert.Equal(new Vector3(0f, -0.6f, 0f), end.position);

        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKRotation(AvatarIKGoal.RightHand, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        // Rotation has its own weight, apart from the one for position.
        animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        animator.SolveLimbs();
        Assert.True(Vector3.Distance(end.position, goal) < 1e-3f);
        Assert.True(MathUtil.Angle(end.rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) < 0.1f);
    }
}
