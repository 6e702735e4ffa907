/*
 * Lets a WaypointDriver take the reference car along a four-point route and checks that it gets up
 * to speed, slows in a brake zone and reaches the last point. The route is a parent transform
 * whose children carry target speeds through small test components. The loop steps the host a
 * frame at a time and keeps the extremes of car.speed for the assertions.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Vehicles.Tests;

public class WaypointDriverTests
{
    [Fact]
    public void FollowsTheRouteAndSlowsForABrakeZone()
    {
        using var f = new VehicleFixture();
        var route = new GameObject("Route").transform;
        Point(route, new Vector3(-60f, 0f, -700f), 140f);
        Point(route, new Vector3(-40f, 0f, -500f), 140f);
        var zone = Point(route, new Vector3(-40f, 0f, -350f), 140f);
        // The zone asks for 40 where its route point asks for 140, so a low speed here has to come
        // from the zone.
        zone.AddComponent<BrakeZone>().speed = 40f;
        Point(route, new Vector3(-80f, 0f, -250f), 60f);

        var car = f.Car(new Vector3(-60f, 0.6f, -900f));
        var driver = car.gameObject.AddComponent<WaypointDriver>();
        driver.waypointsContainer = route;
        driver.nextWaypointPassDistance = 10f;
        driver.smoothedSteer = false;

        var fastest = 0f;
        // Stays at MaxValue if the car never comes within 15 units of the zone, which fails the
        // final check.
        var atZone = float.MaxValue;
        // Gives up after 2000 frames, so a stuck car fails the test instead of hanging it.
        for (var i = 0; i < 50 * 40 && driver.currentWaypointIndex < 3 && driver.lap == 0; i++)
        {
            f.Host.Run(1);
            fastest = MathF.Max(fastest, car.speed);
            if (Vector3.Distance(car.transform.position, zone.transform.position) < 15f)
            {
                atZone = MathF.Min(atZone, car.speed);
            }
        }

        Assert.True(car.externalController);
        Assert.True(driver.currentWaypointIndex >= 3, $"reached point {driver.currentWaypointIndex}");
        Assert.True(fastest > 100f);
        Assert.True(atZone < 55f, $"through the brake zone at {atZone}");
    }

    private static GameObject Point(Transform route, Vector3 at, float speed)
    {
        var go = GameObject.CreateChild(route, "Point", at);
        go.AddComponent<RoutePoint>().speed = speed;
        return go;
    }

    private sealed class RoutePoint : Component, IRoutePoint
    {
        public float speed;

        public float targetSpeed => speed;

        public float NosAmount => 0f;
    }

    private sealed class BrakeZone : Component, IBrakeZone
    {
        public float speed;

        public float targetSpeed => speed;
    }
}
