/*
 * Lets template cars drive, collide and get stuck in simulated time, then checks where they are
 * and whether they still want to move. The constructor registers the game's setup and lays the
 * ground; each test then adds its own lane or obstacle and loads cars by template name. Time is
 * counted in frames, 60 to the second. A top speed of 0 is the sign of a car told to stand, while
 * 20 to 30 marks ordinary driving.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The real traffic and police templates on the engine's wheel physics.</summary>
public sealed class TrafficDrivingTests : TrafficFixture
{
    public TrafficDrivingTests()
    {
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        Ground();
    }

    /// <summary>
    /// Gives the shortest distance from a point to the line, seen from above, so the car's height
    /// on its wheels does not count. Neighbouring points must differ in x or z, since the squared
    /// length between them is a divisor.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, Vector3[] line)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 1; i < line.Length; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            // Projects the point onto this stretch and clamps it to the two ends. From (0, 0) to
            // (0, 18), the point (3, 9) gives t = 162 / 324 = 0.5 and distance 3, while (0, -4) is
            // clamped to t = 0 and gives distance 4.
            var t = Math.Clamp(Vector2.Dot(q - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ((b - a) * t)));
        }

        return best;
    }

    [Fact]
    public void ATrafficCarFollowsItsLaneRoundAJunctionTurnAndStopsForGoodWhenThePlayerHitsIt()
    {
        // A lane north, then a right turn at the junction into a lane east.
        var north = new Vector3[8];
        for (var i = 0; i < north.Length; i++)
        {
            north[i] = new Vector3(0f, GroundTop, i * 18f);
        }

        var east = new Vector3[8];
        for (var i = 0; i < east.Length; i++)
        {
            // The lane north ends at z = 126, so the gap to this lane's start at (12, 138) is
            // about 17, spanned by a link.
            east[i] = new Vector3(12f + (i * 18f), GroundTop, 138f);
        }

        Network(north, east);
        var car = Resources.LoadTemplate("Traffic/TrafficCar0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<CarAI>()!;
        // Picks the first waypoint as the car's place on the road. The position is set afterwards
        // because this call moves the car as well.
        car.FindNeartestSegment(new Vector3(0f, 0f, -3f));
        car.transform.position = new Vector3(0f, GroundTop + 0.6f, 0f);
        // Joining the lanes makes the diagonal across the junction part of the line, so the turn
        // is measured like the straights.
        var both = north.Concat(east).ToArray();
        var worst = 0f;
        var top = 0f;
        for (var s = 0; s < 60 * 40 && car.curSeg == 0 || (car.curSeg == 1 && car.curWp < 5); s++)
        {
            Frame();
            worst = MathF.Max(worst, DistanceToPolyline(car.transform.position, both));
            top = MathF.Max(top, car.carController!.Speed);
            Assert.True(car.transform.up.Y > 0.9f, "the car tipped over");
        }

        Assert.Equal((1, 5), (car.curSeg, car.curWp));
        Assert.True(worst < 5f, $"strayed {worst} from the lane");
        Assert.InRange(top, 15f, car.carController!.Topspeed + 3f);

        // The player's car drops onto it (released ahead of it by the way it makes while the player
        // falls, above the reach of its distance probe): the car stops and stays stopped.
        var ahead = car.carController.body!.velocity * 0.75f;
        // The sideways parts carry the player along with the moving car, and Y is replaced by the
        // drop height of 3.2.
        var player = SpawnPlayer(car.transform.position + (ahead with { Y = 3.2f }));
        var body = player.GetComponent<Rigidbody>()!;
        // SpawnPlayer makes the body kinematic, which would leave it hanging in the air.
        body.isKinematic = false;
        body.mass = 1200f;
        Frame(60 * 5);
        Assert.Equal(0f, car.carController.Topspeed);
        Assert.True(car.carController.Speed < 3f, $"still at {car.carController.Speed} km/h");
        EngineObject.Destroy(player.gameObject);
        // Waits a second longer than the stop after a knock from other traffic lasts. The top
        // speed is still 0, so a hit by the player is not timed out, even with the player gone.
        Frame((int)(60 * (CarAI.ContactStopSeconds + 1f)));
        Assert.Equal(0f, car.carController.Topspeed);
    }

    [Fact]
    public void ATrafficCarKnockedByAnotherStandsAWhileThenDrivesOn()
    {
        var lane = new Vector3[8];
        for (var i = 0; i < lane.Length; i++)
        {
            lane[i] = new Vector3(0f, GroundTop, i * 18f);
        }

        Network(lane);
        var car = Resources.LoadTemplate("Traffic/TrafficCar0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<CarAI>()!;
        car.FindNeartestSegment(new Vector3(0f, 0f, -3f));
        Frame(60 * 2);

        // A second traffic car dropped onto its roof, out of reach of the distance probe.
        var other = Resources.LoadTemplate("Traffic/TrafficCar1")!.Instantiate(car.transform.position + new Vector3(0f, 3f, 0f), car.transform.rotation);
        // With its AI off the second car only falls and lies there, so the stop comes from the
        // contact and not from its driving.
        other.GetComponent<CarAI>()!.enabled = false;
        Frame(60);
        Assert.Equal(0f, car.carController!.Topspeed);
        EngineObject.Destroy(other);
        // The contact happened somewhere in the 60 frames before, so the stop has run out by the
        // end of this wait.
        Frame((int)(60 * CarAI.ContactStopSeconds));
        Assert.InRange(car.carController.Topspeed, 20f, 30f);

        // A knock in the moment after it drove on leaves it driving, with no stop to end.
        var again = Resources.LoadTemplate("Traffic/TrafficCar1")!.Instantiate(car.transform.position + new Vector3(0f, 3f, 0f), car.transform.rotation);
        again.GetComponent<CarAI>()!.enabled = false;
        Frame(40);
        Assert.InRange(car.carController.Topspeed, 20f, 30f);
    }

    [Fact]
    public void OfTwoCarsWaitingForEachOtherNoseToNoseTheEarlierOneGoes()
    {
        var a = Resources.LoadTemplate("Traffic/TrafficCar0")!.Instantiate(new Vector3(0f, GroundTop + 0.6f, 0f), Quaternion.Identity).GetComponent<VehiclePhysics>()!;
        var b = Resources.LoadTemplate("Traffic/TrafficCar1")!.Instantiate(new Vector3(0f, GroundTop + 0.6f, 7.5f), MathUtil.Euler(0f, 180f, 0f)).GetComponent<VehiclePhysics>()!;
        // Both AIs are off, so the calls to Blocked below are the ones that count and their order
        // is known.
        a.GetComponent<CarAI>()!.enabled = false;
        b.GetComponent<CarAI>()!.enabled = false;
        Frame(30);

        // Both first looks answer true. No frame runs before the same questions are asked again,
        // so the changed answer for one car rests on what these two calls left behind.
        Assert.True(RoadFollowing.Blocked(a, a.transform), "the first look sees the other car");
        Assert.True(RoadFollowing.Blocked(b, b.transform));
        // The test does not assume which car got the lower Serial; it sorts them and expects the
        // lower one to go.
        var first = a.Serial < b.Serial ? a : b;
        var second = first == a ? b : a;
        Assert.False(RoadFollowing.Blocked(first, first.transform), "the earlier car goes");
        Assert.True(RoadFollowing.Blocked(second, second.transform), "the later car keeps waiting");
    }

    [Fact]
    public void ACarWedgedAgainstAPostIsPutBackOnItsRoadAWaypointOn()
    {
        var lane = new Vector3[6];
        for (var i = 0; i < lane.Length; i++)
        {
            lane[i] = new Vector3(0f, GroundTop, i * 18f);
        }

        Network(lane);
        var post = new GameObject("Post") { layer = PhysicsShapes.WorldLayer };
        post.transform.position = new Vector3(0f, GroundTop + 1.5f, 7f);
        // The near face is at z = 6.75 and the far face at 7.25, and the post stands on the ground
        // across the whole lane.
        post.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 0.5f);
        var car = Resources.LoadTemplate("Traffic/TrafficCar0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<CarAI>()!;
        car.FindNeartestSegment(new Vector3(0f, 0f, -3f));
        car.transform.position = new Vector3(0f, GroundTop + 0.6f, 2f);
        // The physics body is given the same position as the transform, so both agree before the
        // first step.
        car.carController!.body!.position = car.transform.position;

        Frame(60 * 4);
        Assert.True(car.transform.position.Z < 7f, "the post holds the car");
        Frame(60 * (StuckWatch.Checks + 2));

        // Past z = 9 the car is beyond the post, which it could not push through, so it must have
        // been put back on the road further along.
        Assert.True(car.transform.position.Z > 9f, $"still at {car.transform.position}");
        Assert.True(car.curWp >= 1);
        Assert.True(car.transform.up.Y > 0.9f);
    }

    [Fact]
    public void OneImpactOnAPoliceCarCostsItTenLifeHoweverManyOfItsPartsAreTouched()
    {
        Network(new[] { new Vector3(0f, GroundTop, 0f), new Vector3(0f, GroundTop, 18f), new Vector3(0f, GroundTop, 36f) });
        var police = Resources.LoadTemplate("Police/PoliceCar0")!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PoliceAI>()!;
        police.FindNeartestSegment(new Vector3(0f, 0f, 36f));
        Frame(30);
        // Holds the police car in place, so the player lands on it squarely.
        police.carController!.Topspeed = 0f;

        // The player's car, body and cabin, lands flat across the police car's body and cabin.
        var player = SpawnPlayer(police.transform.position + new Vector3(0f, 2.4f, 0f));
        // A second collider on the player's car makes one landing touch in several places. If each
        // touch counted, more than one HitDamage would be missing at the end.
        var cabin = GameObject.CreateChild(player.transform, "Cabin", new Vector3(0f, 0.9f, 0f));
        cabin.layer = CarPhysicsRig.VehicleLayer;
        cabin.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.6f, 2f);
        var body = player.GetComponent<Rigidbody>()!;
        body.isKinematic = false;
        body.mass = 1200f;
        Frame(60);
        Assert.True(police.isChasing);
        Assert.Equal(PoliceAI.FullLife - PoliceAI.HitDamage, police.life);
    }
}
