using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>A pool of spark effects a car takes one from on contact; a spark is free while hidden.</summary>
public interface IContactSparkPool
{
    /// <summary>A hidden spark object, or null when every one is in use.</summary>
    GameObject? GetAvailableContactSpark();
}

/// <summary>Where cars find the scene's spark pool (the gameplay scene sets it).</summary>
public static class ContactSparks
{
    public static IContactSparkPool? pool;
}
