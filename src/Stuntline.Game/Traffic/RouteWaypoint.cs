using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A point of a race route: the speed the race opponents hold towards it and their nitro.</summary>
public sealed class RouteWaypoint : Behaviour, IRoutePoint
{
    public float targetSpeed = 100f;
    public float NosAmount;

    float IRoutePoint.targetSpeed => targetSpeed;

    float IRoutePoint.NosAmount => NosAmount;
}
