using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The scene's pool of contact-spark effects; a spark is free while its object is hidden.</summary>
public sealed class ObjectPoolingManager : Behaviour, IContactSparkPool
{
    public List<GameObject> contactSparks = new();

    /// <summary>The first hidden spark in list order, or null when every spark is in use.</summary>
    public GameObject? GetAvailableContactSpark()
    {
        for (var i = 0; i < contactSparks.Count; i++)
        {
            var spark = contactSparks[i];
            if (spark.Alive() && !spark.activeSelf)
            {
                return spark;
            }
        }

        return null;
    }
}
