using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Everything the settings screen offers, page by page. Each change is stored at once and applied at once;
/// <see cref="ApplyAll"/> puts the stored choices into effect at start-up.
/// </summary>
public static class GameSettings
{
    public const string Display = "Display";
    public const string Graphics = "Graphics";
    public const string Sound = "Sound";
    public const string Language = "Language";
    public const string Camera = "Camera";
    public const string Access = "Accessibility";
    public const string Controls = "Controls";

    /// <summary>The pages in tab order; the controls page lists bindings instead of settings.</summary>
    public static readonly string[] Pages = { Display, Graphics, Sound, Language, Camera, Access, Controls };

    public static readonly string[] LanguageNames = { "English", "Italiano", "Français", "Nederlands", "Português" };

    /// <summary>The text-table line of each quality level's name, 0 to 5.</summary>
    public static readonly int[] QualityLines = { MenuTexts.Line.VeryLow, MenuTexts.Line.Low, MenuTexts.Line.Medium, MenuTexts.Line.High, MenuTexts.Line.VeryHigh, MenuTexts.Line.Ultra };

    /// <summary>The text-table line of each page's title, in <see cref="Pages"/> order.</summary>
    public static readonly int[] PageLines = { MenuTexts.Line.Display, MenuTexts.Line.Graphics, MenuTexts.Line.Sound, MenuTexts.Line.Language, MenuTexts.Line.Camera, MenuTexts.Line.Accessibility, MenuTexts.Line.Controls };

    private static readonly int[] Bool = { 0, 1 };
    private static readonly int[] Levels = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static readonly GameSetting FullScreen = new(Display, MenuTexts.Line.FullScreen, SavedKeys.DisplayFullScreen, Bool, v => MenuTexts.Say(v == 1 ? MenuTexts.Line.FullScreen : MenuTexts.Line.Window), v => Screen.fullScreen = v == 1);

    public static readonly GameSetting Resolution = new(Display, MenuTexts.Line.Resolution, SavedKeys.DisplayResolution, new[] { 0 }, ResolutionText, ApplyResolution, ResolutionCodes);

    public static readonly GameSetting RenderScale = new(Display, MenuTexts.Line.RenderScale, SavedKeys.RenderScale, new[] { 50, 60, 70, 80, 90, 100 }, v => v + " %", v => QualitySettings.renderScale = v / 100f);

    public static readonly GameSetting FrameRateCap = new(Display, MenuTexts.Line.FrameRateCap, SavedKeys.FrameRateCap, new[] { 0, 30, 60, 120, 144, 240 }, v => v == 0 ? MenuTexts.Say(MenuTexts.Line.None) : v + " fps", v => Screen.targetFrameRate = v == 0 ? -1 : v);

    public static readonly GameSetting VSync = new(Display, MenuTexts.Line.VerticalSync, SavedKeys.VSync, Bool, OffOn, v => QualitySettings.vSyncCount = v);

    public static readonly GameSetting Quality = new(Graphics, MenuTexts.Line.Quality, SavedKeys.QualityLevel, new[] { 0, 1, 2, 3, 4, 5 }, v => MenuTexts.Say(QualityLines[v]), _ => ApplyGraphics());

    public static readonly GameSetting Shadows = new(Graphics, MenuTexts.Line.Shadows, SavedKeys.Shadows, Bool, OffOn, _ => ApplyGraphics());

    public static readonly GameSetting Particles = new(Graphics, MenuTexts.Line.ParticleDensity, SavedKeys.ParticleDensity, new[] { 25, 50, 75, 100 }, v => v + " %", _ => ApplyGraphics());

    public static readonly GameSetting MasterVolume = new(Sound, MenuTexts.Line.MasterVolume, SavedKeys.MasterVolume, Levels, Percent, v => AudioGroups.SetMaster(v / 10f));

    public static readonly GameSetting MusicLevel = new(Sound, MenuTexts.Line.MusicVolume, SavedKeys.MusicLevel, Levels, Percent, v => AudioGroups.Set(AudioGroup.Music, v / 10f));

    public static readonly GameSetting EffectsVolume = new(Sound, MenuTexts.Line.EffectsVolume, SavedKeys.EffectsVolume, Levels, Percent, v => AudioGroups.Set(AudioGroup.Effects, v / 10f));

    public static readonly GameSetting EngineVolume = new(Sound, MenuTexts.Line.EngineVolume, SavedKeys.EngineVolume, Levels, Percent, v => AudioGroups.Set(AudioGroup.Engine, v / 10f));

    public static readonly GameSetting LanguageChoice = new(Language, MenuTexts.Line.Language, SavedKeys.Language, new[] { -1, 0, 1, 2, 3, 4 }, v => v < 0 ? MenuTexts.Say(MenuTexts.Line.System) : LanguageNames[v], ApplyLanguage);

    public static readonly GameSetting Units = new(Language, MenuTexts.Line.SpeedUnits, SavedKeys.SpeedUnits, Bool, v => v == 1 ? "mph" : "km/h", v => VehicleSettings.units = v == 1 ? SpeedUnits.MPH : SpeedUnits.KMH);

    public static readonly GameSetting FieldOfView = new(Camera, MenuTexts.Line.FieldOfView, SavedKeys.FieldOfView, new[] { -10, -5, 0, 5, 10, 15, 20 }, SignedDegrees, v => VehicleSettings.fieldOfViewOffset = v);

    public static readonly GameSetting Shake = new(Camera, MenuTexts.Line.CameraShake, SavedKeys.CameraShake, new[] { 0, 25, 50, 75, 100 }, v => v + " %", _ => ApplyMotion());

    public static readonly GameSetting ChaseDistance = new(Camera, MenuTexts.Line.ChaseDistance, SavedKeys.ChaseDistance, new[] { 80, 90, 100, 115, 130, 150 }, v => v + " %", v => VehicleSettings.chaseDistanceScale = v / 100f);

    public static readonly GameSetting ToggleHandbrake = new(Access, MenuTexts.Line.Handbrake, SavedKeys.ToggleHandbrake, Bool, HoldOrToggle, v => VehicleSettings.toggleHandbrake = v == 1);

    public static readonly GameSetting ToggleNitro = new(Access, MenuTexts.Line.Nitro, SavedKeys.ToggleNitro, Bool, HoldOrToggle, v => VehicleSettings.toggleNitro = v == 1);

    public static readonly GameSetting InterfaceScale = new(Access, MenuTexts.Line.InterfaceScale, SavedKeys.InterfaceScale, new[] { 80, 90, 100, 110, 125, 150 }, v => v + " %", v => Canvas.interfaceScale = v / 100f);

    public static readonly GameSetting ReducedMotion = new(Access, MenuTexts.Line.ReducedMotion, SavedKeys.ReducedMotion, Bool, OffOn, _ => ApplyMotion());

    public static readonly GameSetting ColourBlind = new(Access, MenuTexts.Line.ColourBlindPalette, SavedKeys.ColourBlindPalette, Bool, OffOn, v =>
    {
        ColourBlindOn = v == 1;
        PaletteChanged?.Invoke();
    });

    public static readonly GameSetting Captions = new(Access, MenuTexts.Line.SoundCaptions, SavedKeys.SoundCaptions, Bool, OffOn, v => CaptionsOn = v == 1);

    public static readonly GameSetting Rumble = new(Access, MenuTexts.Line.GamepadRumble, SavedKeys.RumbleStrength, new[] { 0, 25, 50, 75, 100 }, v => v == 0 ? MenuTexts.Say(MenuTexts.Line.Off) : v + " %", v => VehicleSettings.rumble = v / 100f);

    /// <summary>Every setting, in page order.</summary>
    public static readonly GameSetting[] All =
    {
        FullScreen, Resolution, RenderScale, FrameRateCap, VSync,
        Quality, Shadows, Particles,
        MasterVolume, MusicLevel, EffectsVolume, EngineVolume,
        LanguageChoice, Units,
        FieldOfView, Shake, ChaseDistance,
        ToggleHandbrake, ToggleNitro, InterfaceScale, ReducedMotion, ColourBlind, Captions, Rumble,
    };

    // Each page's settings, in Pages order, gathered once: the settings screen asks for them every frame.
    private static readonly GameSetting[][] PageSettings = Array.ConvertAll(Pages, p => Array.FindAll(All, s => s.Page == p));

    /// <summary>The settings of one page, in order.</summary>
    public static GameSetting[] OnPage(string page)
    {
        var i = Array.IndexOf(Pages, page);
        return i < 0 ? Array.Empty<GameSetting>() : PageSettings[i];
    }

    /// <summary>Puts every stored choice into effect (start-up). The display is left as the window opened unless the player chose otherwise.</summary>
    public static void ApplyAll()
    {
        foreach (var s in All)
        {
            if (s == LanguageChoice || ((s == FullScreen || s == Resolution || s == FrameRateCap) && !s.Key.Exists))
            {
                continue;
            }

            s.Apply(s.Value);
        }
    }

    /// <summary>Every setting of a page back to its default.</summary>
    public static void RestoreDefaults(string page)
    {
        if (page == Controls)
        {
            ControlRebinding.ResetAll();
            return;
        }

        foreach (var s in OnPage(page))
        {
            s.RestoreDefault();
        }
    }

    /// <summary>A resolution as its settings code, width × 10000 + height.</summary>
    public static int ResolutionCode(int width, int height) => (width * 10000) + height;

    private static int[] ResolutionCodes()
    {
        var modes = Screen.resolutions;
        var codes = new List<int>(modes.Length + 1) { 0 };
        foreach (var m in modes)
        {
            var c = ResolutionCode(m.width, m.height);
            if (!codes.Contains(c))
            {
                codes.Add(c);
            }
        }

        return codes.ToArray();
    }

    private static string ResolutionText(int code) => code <= 0 ? MenuTexts.Say(MenuTexts.Line.AsOpened) : (code / 10000) + " × " + (code % 10000);

    private static void ApplyResolution(int code)
    {
        if (code > 0)
        {
            Screen.SetResolution(code / 10000, code % 10000, Screen.fullScreen);
        }
    }

    private static string OffOn(int v) => MenuTexts.Say(v == 1 ? MenuTexts.Line.On : MenuTexts.Line.Off);

    private static string HoldOrToggle(int v) => MenuTexts.Say(v == 1 ? MenuTexts.Line.PressToToggle : MenuTexts.Line.Hold);

    // An offset always carries its sign: "+0°", "+5°", "−5°" (a true minus sign, as wide as the plus).
    private static string SignedDegrees(int v) => (v < 0 ? "\u2212" + (-v) : "+" + v) + "°";

    private static string Percent(int tenths) => (tenths * 10) + " %";

    // The level sets shadows and particles; the player's two graphics choices then narrow them.
    private static void ApplyGraphics()
    {
        QualitySettings.SetQualityLevel(Quality.Value);
        if (Shadows.Value == 0)
        {
            QualitySettings.shadows = ShadowQuality.Disable;
        }

        QualitySettings.particleDensity *= Particles.Value / 100f;
    }

    /// <summary>Colour cues use the colour-blind-safe palette (blue and yellow in place of green and orange, orange in place of red).</summary>
    public static bool ColourBlindOn { get; private set; }

    /// <summary>Raised when the palette changes, so tinted markers repaint.</summary>
    public static event Action? PaletteChanged;

    /// <summary>Captions of the important sounds are shown.</summary>
    public static bool CaptionsOn { get; private set; }

    /// <summary>The player asked for reduced motion: no camera shake, no lightning or speed-camera flashes.</summary>
    public static bool ReducedMotionOn { get; private set; }

    private static void ApplyMotion()
    {
        ReducedMotionOn = ReducedMotion.Value == 1;
        VehicleSettings.cameraShake = ReducedMotionOn ? 0f : Shake.Value / 100f;
    }

    /// <summary>Raised when the player picks another language, so texts written by code rewrite themselves.</summary>
    public static event Action? LanguageChanged;

    private static void ApplyLanguage(int code)
    {
        LanguageChanged?.Invoke();
        var live = Component.FindFirstObjectByType<Localization>();
        if (live is null)
        {
            return;
        }

        live.Language = code < 0 ? Localization.FromSystemLanguage(Application.systemLanguage) : code;
        live.Localize();
    }
}
