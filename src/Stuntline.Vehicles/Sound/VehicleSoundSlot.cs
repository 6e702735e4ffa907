using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// One sound of a car: an audio source on its own child object at the sound's position, and the
/// volume and pitch the car wants each frame. Loops play while audible; one-shots are fired on request.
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

    public AudioClip? clip;

    public float volume;
    public float pitch = 1f;

    /// <summary>How many one-shots were fired (tests and the dashboard read it).</summary>
    public int playCount;

    /// <summary>The source playing this slot (made by <see cref="Attach"/>).</summary>
    public AudioSource? source;

    /// <summary>Makes the slot's source under a car.</summary>
    public AudioSource Attach(Transform car)
    {
        var go = GameObject.CreateChild(car, name, localPosition);
        var s = go.AddComponent<AudioSource>();
        s.group = AudioGroup.Engine;
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = clip;
        s.spatialBlend = 1f;
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.volume = volume;
        source = s;
        return s;
    }

    /// <summary>Hands the wanted volume and pitch to the source; a loop plays exactly while audible.</summary>
    public void Apply()
    {
        var s = source;
        if (s is null || !loop)
        {
            return;
        }

        s.volume = volume;
        s.pitch = pitch;
        var audible = volume > 0.001f && clip is not null;
        if (audible && !s.isPlaying)
        {
            s.clip = clip;
            s.Play();
        }
        else if (!audible && s.isPlaying)
        {
            s.Stop();
        }
    }

    /// <summary>Plays one clip once at a pitch and volume.</summary>
    public void PlayOnce(AudioClip? oneShot, float atPitch, float atVolume)
    {
        pitch = atPitch;
        volume = atVolume;
        playCount++;
        var s = source;
        var c = oneShot ?? clip;
        if (s is null || c is null)
        {
            return;
        }

        s.pitch = atPitch;
        s.PlayOneShot(c, atVolume);
    }
}
