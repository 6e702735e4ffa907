namespace Stuntline.Game;

/// <summary>
/// Resource paths of every sound and music track the game makes (load with
/// <c>Resources.Load&lt;AudioClip&gt;(path)</c>). All clips are 48 kHz float PCM; loops are marked.
/// </summary>
public static class SoundPaths
{
    // Engine layers: loops recorded at the revolutions below. Cross-fade them by rpm and set each
    // layer's pitch to rpm / its base rpm.
    public const string EngineIdle = "Sounds/Engine/Idle";
    public const string EngineLow = "Sounds/Engine/Low";
    public const string EngineMid = "Sounds/Engine/Mid";
    public const string EngineHigh = "Sounds/Engine/High";

    public const float EngineIdleRpm = 1000f;
    public const float EngineLowRpm = 2500f;
    public const float EngineMidRpm = 4500f;
    public const float EngineHighRpm = 7200f;

    /// <summary>Small engine of the traffic cars (loop, base rpm <see cref="EngineLowRpm"/>).</summary>
    public const string TrafficEngine = "Sounds/Engine/Traffic";

    /// <summary>Turbo whistle (loop): its volume follows boost, its pitch the turbo's speed.</summary>
    public const string TurboWhine = "Sounds/Engine/Turbo";

    /// <summary>Straight-cut gearbox whine (loop).</summary>
    public const string GearboxWhine = "Sounds/Engine/StraightCutGearbox";

    /// <summary>Turbo whistles (loops) that some cars carry in place of the stock one.</summary>
    public static readonly string[] CarTurboWhistles = ["Sounds/Engine/Cars/TurboWhistle0", "Sounds/Engine/Cars/TurboWhistle1"];

    /// <summary>Blow-offs that some cars carry in place of the stock ones.</summary>
    public static readonly string[] CarBlowOffs = ["Sounds/Engine/Cars/BlowOff0", "Sounds/Engine/Cars/BlowOff1"];

    /// <summary>Exhaust crackles that some cars carry in place of the stock pops.</summary>
    public static readonly string[] CarCrackles = ["Sounds/Engine/Cars/Crackle0", "Sounds/Engine/Cars/Crackle1", "Sounds/Engine/Cars/Crackle2"];

    public const string GearShift = "Sounds/Engine/GearShift";
    public const string EngineStart = "Sounds/Engine/Start";

    /// <summary>Hiss of a wrecked engine (loop).</summary>
    public const string EngineSmoke = "Sounds/Engine/Smoke";

    public static readonly string[] BlowOff = ["Sounds/Engine/BlowOff0", "Sounds/Engine/BlowOff1", "Sounds/Engine/BlowOff2"];
    public static readonly string[] ExhaustPops = ["Sounds/Engine/ExhaustPop0", "Sounds/Engine/ExhaustPop1", "Sounds/Engine/ExhaustPop2", "Sounds/Engine/ExhaustPop3"];

    /// <summary>Tyre squeal on asphalt (loop): volume by slip.</summary>
    public const string TyreSkid = "Sounds/Tyres/Skid";

    /// <summary>Tyres rolling on dirt and gravel (loop).</summary>
    public const string TyreGravel = "Sounds/Tyres/Gravel";

    /// <summary>Air rushing past at speed (loop).</summary>
    public const string Wind = "Sounds/Wind";

    public static readonly string[] ImpactLight = ["Sounds/Impact/Light0", "Sounds/Impact/Light1", "Sounds/Impact/Light2"];
    public static readonly string[] ImpactHeavy = ["Sounds/Impact/Heavy0", "Sounds/Impact/Heavy1"];

    /// <summary>The player car's horn (about 0.9 s; its length sets the headlight flash).</summary>
    public const string Horn = "Sounds/Horn";

    /// <summary>Traffic drivers honking back at a near miss.</summary>
    public static readonly string[] TrafficHorns = ["Sounds/Traffic/Horn0", "Sounds/Traffic/Horn1", "Sounds/Traffic/Horn2"];

    /// <summary>Near-miss whooshes.</summary>
    public static readonly string[] NearMiss = ["Sounds/NearMiss0", "Sounds/NearMiss1"];

    /// <summary>Police siren (loop).</summary>
    public const string Siren = "Sounds/Police/Siren";

    public static readonly string[] PoliceChatter = ["Sounds/Police/Chatter0", "Sounds/Police/Chatter1", "Sounds/Police/Chatter2"];

    public static readonly string[] Thunder = ["Sounds/Weather/Thunder0", "Sounds/Weather/Thunder1", "Sounds/Weather/Thunder2"];

    /// <summary>Rain (loop).</summary>
    public const string Rain = "Sounds/Weather/Rain";

    /// <summary>Water spray of the car wash.</summary>
    public static readonly string[] WaterSpray = ["Sounds/Water/Spray0", "Sounds/Water/Spray1"];

    public const string Wiper = "Sounds/Car/Wiper";
    public const string Repair = "Sounds/Car/Repair";

    public const string SpeedTrap = "Sounds/World/SpeedTrap";
    public const string Ramp = "Sounds/World/Ramp";

    /// <summary>A fuel drum going up.</summary>
    public const string Explosion = "Sounds/World/Explosion";
    public const string Shutter = "Sounds/UI/Shutter";

    // Interface.
    public const string Click = "Sounds/UI/Click";
    public const string Select = "Sounds/UI/Select";
    public const string Confirm = "Sounds/UI/Confirm";
    public const string BoxOpen = "Sounds/UI/BoxOpen";
    public const string Purchase = "Sounds/UI/Purchase";
    public const string Refusal = "Sounds/UI/Refusal";
    public const string Prize = "Sounds/UI/Prize";
    public const string LevelFill = "Sounds/UI/LevelFill";
    public const string LevelUp = "Sounds/UI/LevelUp";
    public const string Coins = "Sounds/UI/Coins";
    public const string Checkpoint = "Sounds/UI/Checkpoint";
    public static readonly string[] Whooshes = ["Sounds/UI/Whoosh0", "Sounds/UI/Whoosh1", "Sounds/UI/Whoosh2"];

    // Stunt scoring.
    /// <summary>Short tick replayed while points come in; its pitch rises with the combo.</summary>
    public const string StuntPoints = "Sounds/Stunt/Points";

    /// <summary>The combo is banked into coins.</summary>
    public const string StuntBank = "Sounds/Stunt/Bank";

    /// <summary>The multiplier steps up.</summary>
    public const string StuntMultiplier = "Sounds/Stunt/Multiplier";

    /// <summary>The combo is broken.</summary>
    public const string StuntBreak = "Sounds/Stunt/Break";

    /// <summary>
    /// The garage's menu sounds by index: 0 panel opened, 1 car picked, 2 prize accepted, 3 box opening,
    /// 4 (unused) click, 5 bought, 6 refused, 7 prize shown, 8 level-up opens, 9 level bar full.
    /// </summary>
    public static readonly string[] MenuSounds = [Confirm, Select, Coins, BoxOpen, Click, Purchase, Refusal, Prize, LevelFill, LevelUp];

    /// <summary>In-race menu sounds by index: 1 checkpoint saved, 4 saving refused.</summary>
    public static readonly string[] InRaceMenuSounds = [Click, Checkpoint, Confirm, Select, Refusal];

    // Music: "Musics/Menu/Music" + index and "Musics/Race/Music" + index.
    public const string MenuMusicPrefix = "Musics/Menu/Music";
    public const string RaceMusicPrefix = "Musics/Race/Music";
    public const int MenuMusicCount = 3;
    public const int RaceMusicCount = 4;
}
