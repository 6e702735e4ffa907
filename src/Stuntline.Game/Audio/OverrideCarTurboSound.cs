/*
 * Overwrites the turbo clip, blow-off list and volume of a car's sound set during sound setup,
 * keeping the existing clips where none are configured here.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A car's own turbo whistle and blow-off sounds in place of the package's.</summary>
public sealed class OverrideCarTurboSound : Behaviour, IVehicleSoundSetup
{
    public const float DefaultTurboVolume = 0.3f;

    public AudioClip? turboClip;
    public List<AudioClip> blowoutClip = new();
    public float TurboVolume = DefaultTurboVolume;

    public void SetupSounds(VehicleController car, VehicleSounds sounds)
    {
        if (turboClip is not null)
        {
            sounds.turbo.clip = turboClip;
        }

        if (blowoutClip.Count > 0)
        {
            sounds.blowOffClips.Clear();
            sounds.blowOffClips.AddRange(blowoutClip);
        }

        // Applied even without own clips, so the sounds kept above also change volume.
        sounds.turboBlowVolume = TurboVolume;
    }
}
