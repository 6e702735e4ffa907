namespace Stuntline.Game;

/// <summary>
/// Every key of the saved settings store, with its type and the default its reader assumes. Game code
/// reads and writes saved state only through these descriptors, so no key name is spelled twice.
/// A key with two readers that assume different defaults has one descriptor per reader.
/// </summary>
public static class SavedKeys
{
    /// <summary>Coins a brand-new player starts with (the menu's reading of a missing "Coins").</summary>
    public const int NewPlayerCoins = 10000;

    public static readonly BoolKey InternetConnectionActive = new("InternetConnectionActive", false);
    public static readonly StringKey LastSceneOpened = new("LastSceneOpened", "Menu");

    /// <summary>The selected car; the default is the first catalogue car, supplied with <see cref="StringKey.Read(string)"/>.</summary>
    public static readonly StringKey CarName = new("CarName", string.Empty);

    /// <summary>The selected driver; the default is the first catalogue driver.</summary>
    public static readonly StringKey DriverName = new("DriverName", string.Empty);

    /// <summary>The coin balance as the stunt scoring reads it (0 when missing).</summary>
    public static readonly IntKey Coins = new("Coins", 0);

    /// <summary>The coin balance as the menu reads it: a new player has 10000.</summary>
    public static readonly IntKey CoinsForMenu = new("Coins", NewPlayerCoins);

    public static readonly IntKey MisteryBox = new("MisteryBox", 0);
    public static readonly FloatKey PlayerLevelPoints = new("PlayerLevelPoints", 0f);

    /// <summary>The level last shown, as the menu reads it; a new player starts at level 1 and has climbed nothing yet.</summary>
    public static readonly IntKey PlayerLevel = new("PlayerLevel", 1);

    /// <summary>The level as the name tag reads it (1 when missing).</summary>
    public static readonly IntKey PlayerLevelForNameTag = new("PlayerLevel", 1);

    /// <summary>The nickname; the menu creates it on its first start, other readers get the empty string.</summary>
    public static readonly StringKey PlayerName = new("PlayerName", string.Empty);

    public static readonly IntKey PlayerBackground = new("PlayerBackground", 0);
    public static readonly IntKey Language = new("Language", -1);
    public static readonly FloatKey MusicVolume = new("MusicVolume", 1f);
    public static readonly IntKey MobileInput = new("MobileInput", 0);
    public static readonly IntKey WeatherTime = new("WeatherTime", 0);
    public static readonly IntKey Weather = new("Weather", 0);
    public static readonly IntKey ReviewIsDone = new("ReviewIsDone", 0);
    public static readonly IntKey ElapsedTimeForReview = new("ElapsedTimeForReview", 0);

    // The settings screen's keys: ints, each one of the choices its line offers.
    public static readonly IntKey DisplayFullScreen = new("DisplayFullScreen", 0);
    public static readonly IntKey DisplayResolution = new("DisplayResolution", 0);
    public static readonly IntKey RenderScale = new("RenderScale", 100);
    public static readonly IntKey FrameRateCap = new("FrameRateCap", 0);
    public static readonly IntKey VSync = new("VSync", 1);
    public static readonly IntKey QualityLevel = new("QualityLevel", 3);
    public static readonly IntKey Shadows = new("Shadows", 1);
    public static readonly IntKey ParticleDensity = new("ParticleDensity", 100);
    public static readonly IntKey MasterVolume = new("MasterVolume", 10);
    public static readonly IntKey MusicLevel = new("MusicLevel", 10);
    public static readonly IntKey EffectsVolume = new("EffectsVolume", 10);
    public static readonly IntKey EngineVolume = new("EngineVolume", 10);
    public static readonly IntKey SpeedUnits = new("SpeedUnits", 0);
    public static readonly IntKey FieldOfView = new("FieldOfView", 0);
    public static readonly IntKey CameraShake = new("CameraShake", 100);
    public static readonly IntKey ChaseDistance = new("ChaseDistance", 100);
    public static readonly IntKey ToggleHandbrake = new("ToggleHandbrake", 0);
    public static readonly IntKey ToggleNitro = new("ToggleNitro", 0);
    public static readonly IntKey InterfaceScale = new("InterfaceScale", 100);
    public static readonly IntKey ReducedMotion = new("ReducedMotion", 0);
    public static readonly IntKey SoundCaptions = new("SoundCaptions", 0);
    public static readonly IntKey ColourBlindPalette = new("ColourBlindPalette", 0);

    /// <summary>How hard the gamepad rumbles, in percent of full strength (100, the default, is a scale of 1).</summary>
    public static readonly IntKey RumbleStrength = new("RumbleStrength", 100);

    /// <summary>The suffixes of the per-car livery keys, in the order the livery editor writes them.</summary>
    public static readonly string[] LiverySuffixes =
    {
        "_BodyR", "_BodyG", "_BodyB",
        "_SpecularR", "_SpecularG", "_SpecularB",
        "_refR", "_refG", "_refB",
        "_opaqueLevel",
        "_rimR", "_rimG", "_rimB",
        "_glassR", "_glassG", "_glassB", "_glassA",
        "_smokeR", "_smokeG", "_smokeB",
        "_nosR", "_nosG", "_nosB",
    };

    /// <summary>The livery suffix saved as an int; every other livery suffix holds a float.</summary>
    public const string OpaqueLevelSuffix = "_opaqueLevel";

    /// <summary>1 when the car is owned.</summary>
    public static IntKey CarUnlocked(string carName) => new(carName + "_Unlocked", 0);

    /// <summary>1 when the driver is owned.</summary>
    public static IntKey DriverUnlocked(string driverName) => new(driverName + "_Unlocked", 0);

    /// <summary>The car's handling preset: 1 grip, 2 drift.</summary>
    public static IntKey CarGrip(string carName) => new(carName + "_Grip", 1);

    /// <summary>The car's dirt intensity.</summary>
    public static FloatKey CarDirty(string carName) => new(carName + "_Dirty", 0f);

    /// <summary>One float channel of the car's livery; the default is the same channel of its stock livery.</summary>
    public static FloatKey CarLivery(string carName, string suffix, float stockValue) => new(carName + suffix, stockValue);

    /// <summary>The car's paint finish level; the default is the stock livery's level.</summary>
    public static IntKey CarOpaqueLevel(string carName, int stockValue) => new(carName + OpaqueLevelSuffix, stockValue);

    // The checkpoint: position and Euler angles of the player's car, one record per season.
    public static FloatKey PlayerX(string season) => new("PlayerX" + season, 0f);

    public static FloatKey PlayerY(string season) => new("PlayerY" + season, 0f);

    public static FloatKey PlayerZ(string season) => new("PlayerZ" + season, 0f);

    public static FloatKey PlayerRX(string season) => new("PlayerRX" + season, 0f);

    public static FloatKey PlayerRY(string season) => new("PlayerRY" + season, 0f);

    public static FloatKey PlayerRZ(string season) => new("PlayerRZ" + season, 0f);

    /// <summary>The whole table, for support output and checks: every key or pattern, its type and reader default.</summary>
    public static readonly SavedKeyInfo[] Table =
    {
        new("InternetConnectionActive", SavedKeyType.Bool, "false"),
        new("LastSceneOpened", SavedKeyType.String, "Menu"),
        new("CarName", SavedKeyType.String, "first catalogue car"),
        new("DriverName", SavedKeyType.String, "first catalogue driver"),
        new("<car>_Unlocked", SavedKeyType.Int, "0"),
        new("<driver>_Unlocked", SavedKeyType.Int, "0"),
        new("<car>_Grip", SavedKeyType.Int, "1"),
        new("<car><livery suffix>", SavedKeyType.Float, "stock livery channel"),
        new("<car>_opaqueLevel", SavedKeyType.Int, "stock livery level"),
        new("<car>_Dirty", SavedKeyType.Float, "0"),
        new("Coins", SavedKeyType.Int, "10000 (menu), 0 (scoring)"),
        new("MisteryBox", SavedKeyType.Int, "0"),
        new("PlayerLevelPoints", SavedKeyType.Float, "0"),
        new("PlayerLevel", SavedKeyType.Int, "1"),
        new("PlayerName", SavedKeyType.String, "empty"),
        new("PlayerBackground", SavedKeyType.Int, "0"),
        new("Language", SavedKeyType.Int, "-1"),
        new("MusicVolume", SavedKeyType.Float, "1"),
        new("MobileInput", SavedKeyType.Int, "0"),
        new("WeatherTime", SavedKeyType.Int, "0"),
        new("Weather", SavedKeyType.Int, "0"),
        new("ReviewIsDone", SavedKeyType.Int, "0"),
        new("ElapsedTimeForReview", SavedKeyType.Int, "0"),
        new("DisplayFullScreen", SavedKeyType.Int, "0 (window)"),
        new("DisplayResolution", SavedKeyType.Int, "0 (as opened; else width x 10000 + height)"),
        new("RenderScale", SavedKeyType.Int, "100 (percent)"),
        new("FrameRateCap", SavedKeyType.Int, "0 (none)"),
        new("VSync", SavedKeyType.Int, "1"),
        new("QualityLevel", SavedKeyType.Int, "3"),
        new("Shadows", SavedKeyType.Int, "1"),
        new("ParticleDensity", SavedKeyType.Int, "100 (percent)"),
        new("MasterVolume", SavedKeyType.Int, "10 (tenths)"),
        new("MusicLevel", SavedKeyType.Int, "10 (tenths)"),
        new("EffectsVolume", SavedKeyType.Int, "10 (tenths)"),
        new("EngineVolume", SavedKeyType.Int, "10 (tenths)"),
        new("SpeedUnits", SavedKeyType.Int, "0 (km/h)"),
        new("FieldOfView", SavedKeyType.Int, "0 (degrees added)"),
        new("CameraShake", SavedKeyType.Int, "100 (percent)"),
        new("ChaseDistance", SavedKeyType.Int, "100 (percent)"),
        new("ToggleHandbrake", SavedKeyType.Int, "0 (hold)"),
        new("ToggleNitro", SavedKeyType.Int, "0 (hold)"),
        new("InterfaceScale", SavedKeyType.Int, "100 (percent)"),
        new("ReducedMotion", SavedKeyType.Int, "0"),
        new("SoundCaptions", SavedKeyType.Int, "0"),
        new("ColourBlindPalette", SavedKeyType.Int, "0"),
        new("RumbleStrength", SavedKeyType.Int, "100 (percent)"),
        new("PlayerX<season>", SavedKeyType.Float, "read only when present"),
        new("PlayerY<season>", SavedKeyType.Float, "0"),
        new("PlayerZ<season>", SavedKeyType.Float, "0"),
        new("PlayerRX<season>", SavedKeyType.Float, "0"),
        new("PlayerRY<season>", SavedKeyType.Float, "0"),
        new("PlayerRZ<season>", SavedKeyType.Float, "0"),
    };
}
