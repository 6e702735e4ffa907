/*
 * Plays a one-shot horn through the source that SetupSounds creates; while there is no source,
 * playing and stopping do nothing and isSounding is false.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The car's horn; the high-beam control sounds it together with a headlight flash.</summary>
public sealed class CarHupe : Behaviour, IVehicleHorn, IVehicleSoundSetup
{
    public const string SourceName = "Car Hupe Source";

    public AudioSource? HupeSource;
    public AudioClip? HupeClip;

    public bool isSounding => HupeSource is { isPlaying: true };

    /// <summary>
    /// Read from the clip, not the source, so it is known before SetupSounds runs.
    /// </summary>
    public float clipLength => HupeClip?.length ?? 0f;

    /// <summary>Plays the horn from its start.</summary>
    public void PlayCarHupe()
    {
        if (HupeSource is null)
        {
            return;
        }

        HupeSource.Stop();
        HupeSource.Play();
    }

    public void PlayHorn() => PlayCarHupe();

    public void StopHorn() => HupeSource?.Stop();

    public void SetupSounds(VehicleController car, VehicleSounds sounds)
    {
        // HupeClip must be assigned by now; changing the field later does not reach the source.
        HupeSource = sounds.CreateSource(SourceName, sounds.engineSoundPosition, 5f, 30f, 0.8f, HupeClip, loop: false, playNow: false);
        HupeSource.dopplerLevel = 0.2f;
    }
}
