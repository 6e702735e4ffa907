using System.Numerics;

namespace Stuntline.Vehicles;

/// <summary>
/// One sound of a car: its clip slot and the volume and pitch the car wants each frame. An audio
/// source created for the slot follows these values; one-shot sounds count their requests.
/// </summary>
public sealed class VehicleSoundSlot
{
    public VehicleSoundSlot(string name, bool loop, Vector3 localPosition, float minDistance, float maxDistance)
    {
        this.name = name;
        this.loop = loop;
        this.localPosition = localPosition;
        this.minDistance = minDistance;
        this.maxDistance = maxDistance;
    }

    public string name { get; }

    public bool loop { get; }

    public Vector3 localPosition { get; }

    public float minDistance { get; }

    public float maxDistance { get; }

    /// <summary>The clip to play (an audio clip of the engine's audio layer).</summary>
    public object? clip;

    public float volume;
    public float pitch = 1f;

    /// <summary>Counts one-shot plays; a source plays once each time it rises.</summary>
    public int playCount;

    /// <summary>Asks for one play of a clip at a pitch.</summary>
    public void PlayOnce(object? oneShot, float atPitch, float atVolume)
    {
        clip = oneShot ?? clip;
        pitch = atPitch;
        volume = atVolume;
        playCount++;
    }
}
