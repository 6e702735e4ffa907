/*
 * Checks how a car's StuntPointManager passes driving state on to the StuntManager. The
 * constructor builds one registered player car ten units up; the tests then write values into its
 * controller, run frames and read the manager's fields. Ground distance and tilt are tested with
 * real colliders, because the feeder probes the scene itself when the controller reports no
 * ground.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class StuntPointManagerTests : GameplayFixture
{
    private readonly StuntManager stunts;
    private readonly VehicleController controller;
    private readonly StuntPointManager feeder;

    public StuntPointManagerTests()
    {
        stunts = new GameObject("Stunts").AddComponent<StuntManager>();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 10f, 0f);
        controller = car.AddComponent<VehicleController>();
        feeder = car.AddComponent<StuntPointManager>();
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        // Runs one frame with the controller still enabled, so the new components are set up
        // before it is switched off.
        Frame();

        // The controller's own simulation is held still so the test sets what it reports.
        controller.enabled = false;
    }

    /// <summary>
    /// The box is 1 high with its centre half a unit below topY, so topY is the height of its upper
    /// face: Ground(5) puts the centre at 4.5.
    /// </summary>
    private static void Ground(float topY)
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(0f, topY - 0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
    }

    /// <summary>
    /// Both cars carry a feeder, but only the first is registered as the player's, so the
    /// opponent's 250 must leave the 10 in place.
    /// </summary>
    [Fact]
    public void ACarThatIsNotThePlayersFeedsNothing()
    {
        var other = new GameObject("Opponent");
        var opponent = other.AddComponent<VehicleController>();
        other.AddComponent<StuntPointManager>();
        Frame();
        opponent.enabled = false;
        controller.speed = 10f;
        opponent.speed = 250f;
        opponent.driftingNow = true;
        Frame();
        Assert.Equal(10f, stunts.Speed);
        Assert.False(stunts.DriftingNow);
    }

    /// <summary>
    /// Speed, angle and the road flags arrive in all four rows; only the drift flag is filtered. At
    /// exactly 30 it is still withheld.
    /// </summary>
    [Theory]
    [InlineData(40f, 1, true, true)]
    [InlineData(30f, 1, true, false)] // the drift counts above 30 km/h only
    [InlineData(40f, -1, true, false)] // and only in a forward gear
    [InlineData(40f, 1, false, false)]
    public void DriftIsFedOnlyAboveThirtyInAForwardGear(float speed, int direction, bool drifting, bool fed)
    {
        controller.speed = speed;
        controller.direction = direction;
        controller.driftingNow = drifting;
        controller.driftAngle = 0.4f;
        controller.isOnRoad = true;
        controller.isGrounded = true;
        Frame();
        Assert.Equal(fed, stunts.DriftingNow);
        Assert.Equal(speed, stunts.Speed);
        Assert.Equal(0.4f, stunts.DriftAngle);
        Assert.True(stunts.isOnRoad);
        Assert.True(stunts.IsGrounded);
    }

    [Theory]
    [InlineData(5f, 0f, false, 5f)] // ground 5 below: airborne at height 5
    [InlineData(1f, 0f, true, 0f)] // 1 below counts as grounded
    [InlineData(5f, 90f, true, 0f)] // on its side: grounded whatever the probe says
    [InlineData(5f, 300f, false, 10f)] // 300 is within the tilt limit; the tilted probe runs 5 / cos 60
    [InlineData(null, 0f, true, 0f)] // nothing below within 200
    public void GroundProbeDecidesAirTime(float? below, float roll, bool grounded, float jump)
    {
        if (below is { } b)
        {
            Ground(10f - b);
        }

        controller.isGrounded = false;
        feeder.transform.rotation = MathUtil.Euler(0f, 0f, roll);
        Frame(2);
        Assert.Equal(grounded, stunts.IsGrounded);
        Assert.Equal(jump, stunts.JumpHeight, 2);
    }

    [Fact]
    public void ControllerGroundedSkipsTheProbeAndKeepsTheLastJumpHeight()
    {
        // A marker value: had the probe run, it would have replaced the 7, with 0 in this scene
        // without ground.
        stunts.JumpHeight = 7f;
        controller.isGrounded = true;
        Frame();
        Assert.True(stunts.IsGrounded);
        Assert.Equal(7f, stunts.JumpHeight);
    }

    [Fact]
    public void TouchingAHitPointCallsTheCombo()
    {
        var body = feeder.gameObject.AddComponent<Rigidbody>();
        feeder.gameObject.AddComponent<BoxCollider>().size = Vector3.One;
        body.velocity = new Vector3(0f, -10f, 0f);
        var target = new GameObject("Cone");
        target.transform.position = new Vector3(0f, 8f, 0f);
        target.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        var hit = target.AddComponent<HitPoint>();
        hit.Type = HitPoint.HitPointType.addInstant;
        hit.AddPoints = 500;
        // The car's box reaches down to 9.5 and the target's top is at 8.5, so at 10 units a
        // second they meet after about 0.1 s, well within 30 frames.
        Frame(30);
        Assert.Equal(500, stunts.ActualStuntPoints);
        Assert.Equal(3, stunts.lastIcon);
    }
}
