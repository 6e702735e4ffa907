/*
 * Binds sound paths to the functions that make their samples, by handing factories to Resources.
 * Register has to run before those paths are loaded. Mono, Stereo and Variants wrap a synth
 * function in a call to AudioCache.Load, while Music goes through MusicLibrary and is registered
 * unheld. Tracks lists the same music paths that Register builds, and MusicPaths and ComposeTrack
 * are both built on Tracks, so tools can find a track without going through Resources.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Registers every sound and music track at its path in <see cref="SoundPaths"/>. Nothing is made at
/// registration: a clip is synthesised (or read from the data folder's cache) when first loaded.
/// Music starts playing while the rest of the track is still being made (see <see cref="MusicLibrary"/>).
/// </summary>
public static class AudioContent
{
    /// <summary>
    /// The synth functions are passed as delegates and not called here, so the cost of this method
    /// is the registrations alone.
    /// </summary>
    public static void Register()
    {
        Mono(SoundPaths.EngineIdle, EngineSounds.Idle);
        Mono(SoundPaths.EngineLow, EngineSounds.Low);
        Mono(SoundPaths.EngineMid, EngineSounds.Mid);
        Mono(SoundPaths.EngineHigh, EngineSounds.High);
        Mono(SoundPaths.TrafficEngine, EngineSounds.Traffic);
        Mono(SoundPaths.TurboWhine, EngineSounds.TurboWhine);
        Mono(SoundPaths.GearboxWhine, EngineSounds.GearboxWhine);
        Mono(SoundPaths.GearShift, EngineSounds.GearShift);
        Mono(SoundPaths.EngineStart, EngineSounds.EngineStart);
        Mono(SoundPaths.EngineSmoke, EngineSounds.Smoke);
        // The position of a path in its array becomes the variant number given to the synth
        // function. Reordering the array therefore changes which sound a path plays: BlowOff, for
        // one, makes its long version for index 2.
        Variants(SoundPaths.BlowOff, EngineSounds.BlowOff);
        Variants(SoundPaths.ExhaustPops, EngineSounds.ExhaustPop);
        Variants(SoundPaths.CarTurboWhistles, EngineSounds.TurboWhistle);
        Variants(SoundPaths.CarBlowOffs, EngineSounds.BlowOffSharp);
        Variants(SoundPaths.CarCrackles, EngineSounds.ExhaustCrackle);

        Mono(SoundPaths.TyreSkid, WorldSounds.TyreSkid);
        Mono(SoundPaths.TyreGravel, WorldSounds.TyreGravel);
        Mono(SoundPaths.Wind, WorldSounds.Wind);
        Variants(SoundPaths.ImpactLight, WorldSounds.ImpactLight);
        Variants(SoundPaths.ImpactHeavy, WorldSounds.ImpactHeavy);
        // Horn and Whoosh take arguments, so lambdas bring them to the Func<float[]> shape. The
        // arguments are fixed here but the synthesis still waits for the load.
        Mono(SoundPaths.Horn, () => WorldSounds.Horn(415f, 523f, 0.9f, 1, 131));
        Mono(SoundPaths.TrafficHorns[0], () => WorldSounds.Horn(350f, 440f, 0.6f, 1, 132));
        Mono(SoundPaths.TrafficHorns[1], () => WorldSounds.Horn(392f, 494f, 0.7f, 2, 133));
        Mono(SoundPaths.TrafficHorns[2], () => WorldSounds.Horn(311f, 370f, 1.2f, 1, 134));
        Variants(SoundPaths.NearMiss, WorldSounds.NearMiss);
        Mono(SoundPaths.Siren, WorldSounds.Siren);
        Variants(SoundPaths.PoliceChatter, WorldSounds.PoliceChatter);
        Variants(SoundPaths.Thunder, WorldSounds.Thunder);
        Stereo(SoundPaths.Rain, WorldSounds.Rain);
        Variants(SoundPaths.WaterSpray, WorldSounds.WaterSpray);
        Mono(SoundPaths.Wiper, WorldSounds.Wiper);
        Mono(SoundPaths.Repair, WorldSounds.Repair);
        Mono(SoundPaths.SpeedTrap, WorldSounds.SpeedTrap);
        Mono(SoundPaths.Ramp, WorldSounds.Ramp);
        Mono(SoundPaths.Explosion, WorldSounds.Explosion);

        Mono(SoundPaths.Click, InterfaceSounds.Click);
        Mono(SoundPaths.Select, InterfaceSounds.Select);
        Mono(SoundPaths.Confirm, InterfaceSounds.Confirm);
        Mono(SoundPaths.BoxOpen, InterfaceSounds.BoxOpen);
        Mono(SoundPaths.Purchase, InterfaceSounds.Purchase);
        Mono(SoundPaths.Refusal, InterfaceSounds.Refusal);
        Mono(SoundPaths.Prize, InterfaceSounds.Prize);
        Mono(SoundPaths.LevelFill, InterfaceSounds.LevelFill);
        Mono(SoundPaths.LevelUp, InterfaceSounds.LevelUp);
        // Coins has two overloads; the Func<float[]> parameter picks the one without arguments.
        Mono(SoundPaths.Coins, InterfaceSounds.Coins);
        Mono(SoundPaths.Checkpoint, InterfaceSounds.Checkpoint);
        Mono(SoundPaths.Shutter, InterfaceSounds.Shutter);
        Mono(SoundPaths.Whooshes[0], () => WorldSounds.Whoosh(261, 0.35f, 900f, 4500f, 0.6f));
        Mono(SoundPaths.Whooshes[1], () => WorldSounds.Whoosh(262, 0.5f, 3500f, 600f, 0.4f));
        Mono(SoundPaths.Whooshes[2], () => WorldSounds.Whoosh(263, 0.7f, 600f, 2500f, 0.5f));
        Mono(SoundPaths.StuntPoints, InterfaceSounds.StuntPoints);
        Mono(SoundPaths.StuntBank, InterfaceSounds.StuntBank);
        Mono(SoundPaths.StuntMultiplier, InterfaceSounds.StuntMultiplier);
        Mono(SoundPaths.StuntBreak, InterfaceSounds.StuntBreak);

        // A music path is the prefix plus the style's index, so the order of MusicStyle.Menu and
        // MusicStyle.Race decides which style a path plays. Tracks builds its paths in the same
        // way, and the two must change together or ComposeTrack will look for paths that Resources
        // doesn't have.
        for (var i = 0; i < MusicStyle.Menu.Length; i++)
        {
            Music(SoundPaths.MenuMusicPrefix + i, MusicStyle.Menu[i]);
        }

        for (var i = 0; i < MusicStyle.Race.Length; i++)
        {
            Music(SoundPaths.RaceMusicPrefix + i, MusicStyle.Race[i]);
        }
    }

    /// <summary>Every music path with its style, menu tracks first.</summary>
    internal static IEnumerable<(string Path, MusicStyle Style)> Tracks()
    {
        // As an iterator this runs while the caller enumerates, so a search that stops early, as
        // in ComposeTrack, doesn't build the remaining paths.
        for (var i = 0; i < MusicStyle.Menu.Length; i++)
        {
            yield return (SoundPaths.MenuMusicPrefix + i, MusicStyle.Menu[i]);
        }

        for (var i = 0; i < MusicStyle.Race.Length; i++)
        {
            yield return (SoundPaths.RaceMusicPrefix + i, MusicStyle.Race[i]);
        }
    }

    /// <summary>Every registered music path, menu tracks first.</summary>
    public static IEnumerable<string> MusicPaths() => Tracks().Select(t => t.Path);

    /// <summary>Makes one track's samples at once, without the cache: for tools and benchmarks.</summary>
    public static float[] ComposeTrack(string path)
    {
        // Compares paths exactly, including case, and returns at the first match.
        foreach (var (p, style) in Tracks())
        {
            if (p == path)
            {
                return MusicRenderer.RenderAll(style);
            }
        }

        // Reached when no track has the path, which includes sound effect paths and null.
        throw new ArgumentException($"no track at '{path}'", nameof(path));
    }

    /// <summary>
    /// The path serves both as the resource key and as the first argument to the cache; the 1 is
    /// the channel count.
    /// </summary>
    private static void Mono(string path, Func<float[]> make) => Resources.Register(path, () => AudioCache.Load(path, 1, make));

    private static void Stereo(string path, Func<float[]> make) => Resources.Register(path, () => AudioCache.Load(path, 2, make));

    private static void Variants(string[] paths, Func<int, float[]> make)
    {
        for (var i = 0; i < paths.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas, and these run long after the
            // loop ends. Without the copy, three paths would all ask for variant 3 instead of 0, 1
            // and 2.
            var variant = i;
            Mono(paths[i], () => make(variant));
        }
    }

    // A track is tens of megabytes: only the playing one stays in memory.
    private static void Music(string path, MusicStyle style) => Resources.RegisterUnheld(path, () => MusicLibrary.Load(path, style));
}
