using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Gives every drivable car its damage (with engine smoke) and a map's repair station its game part.</summary>
public static class DamageContent
{
    /// <summary>A car step: the life budget, a smoke plume over the bonnet and its sound.</summary>
    public static void Apply(GameObject car, CarDesign design)
    {
        var damage = car.AddComponent<CarDamageAndContact>();
        damage.Setup();
        var (plume, sound) = EngineSmoke.Build(car, design, "DamageSmoke", 1f, 20f, 0.7f);
        sound.clip = Resources.Load<AudioClip>(SoundPaths.EngineSmoke);
        damage.EngineSmokeSystem = plume;
        damage.EngineSmokeSource = sound;
    }

    /// <summary>Makes the map's repair volume repair damage, with its sound.</summary>
    public static void AttachRepairStation(MapInstance? map)
    {
        if (map?.RepairStation is not { } volume || volume.GetComponent<CarRepairStation>() is not null)
        {
            return;
        }

        var station = volume.AddComponent<CarRepairStation>();
        var source = GameObject.CreateChild(volume.transform, "RepairSound").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.maxDistance = 60f;
        source.clip = Resources.Load<AudioClip>(SoundPaths.Repair);
        station.source = source;
    }
}
