namespace Stuntline.Vehicles;

/// <summary>A point of a race route: the speed to hold towards it and how much nitro to use.</summary>
public interface IRoutePoint
{
    /// <summary>Speed to drive towards this point, km/h.</summary>
    float targetSpeed { get; }

    /// <summary>Nitro to use on the way (0 none).</summary>
    float NosAmount { get; }
}

/// <summary>A spot of a race route that must be passed no faster than its speed (a corner).</summary>
public interface IBrakeZone
{
    /// <summary>Highest speed through the zone, km/h.</summary>
    float targetSpeed { get; }
}
