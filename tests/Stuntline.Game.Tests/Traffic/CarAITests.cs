/*
 * Places a traffic car on a small hand-made road network and checks how it picks, reaches and
 * leaves waypoints, by calling its methods directly instead of letting it drive. The constructor
 * builds the roads and the car and runs one frame, and xUnit repeats that for each test. The car's
 * answers depend on curSeg, curWp and its transform, so the tests set these before each call. The
 * torque test leaves the roads aside and drives a bare wheel collider through the vehicle physics.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarAITests : TrafficFixture
{
    private readonly TrafficSystem network;
    private readonly CarAI car;

    public CarAITests()
    {
        // Segment 0 runs north; segment 1 runs east from its end and is followed by nothing;
        // segment 2 starts near segment 0's end too.
        network = Network(
            new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f) },
            new[] { new Vector3(5f, 0f, 45f), new Vector3(25f, 0f, 45f), new Vector3(45f, 0f, 45f) },
            new[] { new Vector3(-5f, 0f, 50f), new Vector3(-5f, 0f, 80f) });
        car = TrafficCar();
        Frame();
    }

    [Fact]
    public void LinksJoinSegmentsThatStartNearAnotherSegmentsEnd()
    {
        // Segment 0 ends at (0, 0, 40), about 7.1 from the start of segment 1 and 11.2 from that
        // of segment 2, so both link. The end of segment 1 is over 50 from either other start, so
        // it links to nothing.
        Assert.Equal(new[] { network.segments[1], network.segments[2] }, network.segments[0].nextSegments);
        Assert.Empty(network.segments[1].nextSegments);
        Assert.Equal(8, network.GetAllWaypoints().Count);
        var wp = network.segments[1].waypoints[2];
        Assert.Equal(("Waypoint-2", "Waypoint", 2, network.segments[1]), (wp.Name, wp.gameObject.tag, wp.id, wp.segment));
    }

    [Fact]
    public void TheCarIsPutOnTheNearestWaypointFacingAlongTheRoadAndLevel()
    {
        car.transform.rotation = MathUtil.Euler(20f, 130f, 10f);
        // Waypoint 1 of segment 1, at (25, 0, 45), is about 3.7 from this point, nearer than any
        // other.
        car.FindNeartestSegment(new Vector3(24f, 3f, 47f));
        Assert.Equal((1, 1), (car.curSeg, car.curWp));
        var p = car.transform.position;
        Assert.InRange(p.X, 20f, 30f);
        Assert.InRange(p.Z, 40f, 50f);
        Assert.Equal(1f, p.Y, 3);
        var e = car.transform.eulerAngles;
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.X), 1);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 1);
        Assert.InRange(car.carController!.Topspeed, 20f, 30f);

        // On the last waypoint of a segment the heading stays as it was, levelled.
        car.transform.rotation = MathUtil.Euler(20f, 130f, 10f);
        car.FindNeartestSegment(new Vector3(45f, 0f, 45f));
        Assert.Equal((1, 2), (car.curSeg, car.curWp));
        Assert.Equal(130f, car.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, car.transform.eulerAngles.X), 1);
    }

    [Fact]
    public void TheCheckerStepsOnOnlyWithinTheThresholdAndADeadEndLeadsToSegmentZero()
    {
        car.curSeg = 1;
        car.curWp = 1;

        // Passed already, 6.5 beyond it: not counted, the car keeps aiming at it.
        car.transform.position = new Vector3(31.5f, 0f, 45f);
        car.WaypointChecker();
        Assert.Equal((1, 1), (car.curSeg, car.curWp));

        // Five units past the waypoint still counts while 6.5 did not, so the threshold lies
        // between the two.
        car.transform.position = new Vector3(30f, 0f, 45f);
        car.WaypointChecker();
        Assert.Equal((1, 2), (car.curSeg, car.curWp));

        Assert.Equal(0, car.GetNextSegmentId());
        car.transform.position = new Vector3(44f, 0f, 45f);
        car.WaypointChecker();
        Assert.Equal((0, 0), (car.curSeg, car.curWp));

        // At the end of segment 0 both followers come up.
        var seen = new HashSet<int>();
        // The follower varies from call to call, so 40 calls are made to see both; the set drops
        // repeats.
        car.curSeg = 0;
        for (var i = 0; i < 40; i++)
        {
            seen.Add(car.GetNextSegmentId());
        }

        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }

    [Fact]
    public void DriveTorqueIsCutAtTheTopSpeedWithoutBraking()
    {
        var physics = car.carController!;
        var wheel = car.gameObject.AddComponent<WheelCollider>();
        physics.wheels.Add(wheel);
        physics.MotorWheels.Add(wheel);
        physics.currentTorque = 800f;
        physics.Topspeed = 25f;
        physics.ApplyDrive(1f);
        Assert.Equal(800f, wheel.motorTorque);

        // The car stands still, so a top speed of 0 is already reached.
        physics.Topspeed = 0f;
        physics.ApplyDrive(1f);
        Assert.Equal(0f, wheel.motorTorque);
        Assert.Equal(0f, wheel.brakeTorque);
    }
}
