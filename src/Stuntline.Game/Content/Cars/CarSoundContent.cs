using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The sound additions of the drivable cars: every car has a horn; the rally car and the two
/// mid-engined cars whine with a straight-cut gearbox; three cars have their own turbo and three
/// their own exhaust crackle.
/// </summary>
public static class CarSoundContent
{
    private static readonly string[] StraightCut = { "Dustrunner", "Razorback", "Solaris" };
    private static readonly string[] OwnTurbo = { "Kestrel", "Dustrunner", "Razorback" };
    private static readonly string[] OwnExhaust = { "Bruiser", "Nightjar", "Razorback" };

    /// <summary>The cars whose gearbox whines.</summary>
    public static IReadOnlyList<string> StraightCutCars => StraightCut;

    /// <summary>The cars with their own turbo sounds.</summary>
    public static IReadOnlyList<string> OwnTurboCars => OwnTurbo;

    /// <summary>The cars with their own exhaust pops.</summary>
    public static IReadOnlyList<string> OwnExhaustCars => OwnExhaust;

    /// <summary>The step for every drivable car.</summary>
    public static void Apply(GameObject car, CarDesign design)
    {
        car.AddComponent<CarHupe>().HupeClip = Resources.Load<AudioClip>(SoundPaths.Horn);
        car.AddComponent<OnAnimationEvent>();
        if (Array.IndexOf(StraightCut, design.Name) >= 0)
        {
            var box = car.AddComponent<StraightCutGearbox>();
            box.useStraightCutGearboxSound = true;
            box.straightCutGearboxClip = Resources.Load<AudioClip>(SoundPaths.GearboxWhine);
        }

        var turbo = Array.IndexOf(OwnTurbo, design.Name);
        if (turbo >= 0)
        {
            // The rally car whistles high; the others spool deep and dump harder.
            var t = car.AddComponent<OverrideCarTurboSound>();
            t.turboClip = Resources.Load<AudioClip>(SoundPaths.CarTurboWhistles[turbo == 1 ? 0 : 1]);
            foreach (var path in SoundPaths.CarBlowOffs)
            {
                if (Resources.Load<AudioClip>(path) is { } clip)
                {
                    t.blowoutClip.Add(clip);
                }
            }

            t.TurboVolume = turbo == 1 ? 0.45f : 0.4f;
        }

        if (Array.IndexOf(OwnExhaust, design.Name) >= 0)
        {
            var f = car.AddComponent<OverrideCarFlameSound>();
            foreach (var path in SoundPaths.CarCrackles)
            {
                if (Resources.Load<AudioClip>(path) is { } clip)
                {
                    f.exhaustFlameClips.Add(clip);
                }
            }
        }
    }
}
