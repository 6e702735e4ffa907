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

    private static readonly string[] OffOn = { "Off", "On" };
    private static readonly int[] Bool = { 0, 1 };
    private static readonly int[] Levels = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static readonly GameSetting FullScreen = new(Display, "Full screen", SavedKeys.DisplayFullScreen, Bool, v => v == 1 ? "Full screen" : "Window", v => Screen.fullScreen = v == 1);

    public static readonly GameSetting Resolution = new(Display, "Resolution", SavedKeys.DisplayResolution, new[] { 0 }, ResolutionText, ApplyResolution, ResolutionCodes);

    public static readonly GameSetting RenderScale = new(Display, "Render scale", SavedKeys.RenderScale, new[] { 50, 60, 70, 80, 90, 100 }, v => v + " %", v => QualitySettings.renderScale = v / 100f);

    public static readonly GameSetting FrameRateCap = new(Display, "Frame-rate cap", SavedKeys.FrameRateCap, new[] { 0, 30, 60, 120, 144, 240 }, v => v == 0 ? "None" : v + " fps", v => Screen.targetFrameRate = v == 0 ? -1 : v);

    public static readonly GameSetting VSync = new(Display, "Vertical sync", SavedKeys.VSync, Bool, v => OffOn[v], v => QualitySettings.vSyncCount = v);

    public static readonly GameSetting Quality = new(Graphics, "Quality", SavedKeys.QualityLevel, new[] { 0, 1, 2, 3, 4, 5 }, v => InRacePauseMenu.QualityNames[v], _ => ApplyGraphics());

    public static readonly GameSetting Shadows = new(Graphics, "Shadows", SavedKeys.Shadows, Bool, v => OffOn[v], _ => ApplyGraphics());

    public static readonly GameSetting Particles = new(Graphics, "Particle density", SavedKeys.ParticleDensity, new[] { 25, 50, 75, 100 }, v => v + " %", _ => ApplyGraphics());

    public static readonly GameSetting MasterVolume = new(Sound, "Master volume", SavedKeys.MasterVolume, Levels, Percent, v => AudioGroups.SetMaster(v / 10f));

    public static readonly GameSetting MusicLevel = new(Sound, "Music volume", SavedKeys.MusicLevel, Levels, Percent, v => AudioGroups.Set(AudioGroup.Music, v / 10f));

    public static readonly GameSetting EffectsVolume = new(Sound, "Effects volume", SavedKeys.EffectsVolume, Levels, Percent, v => AudioGroups.Set(AudioGroup.Effects, v / 10f));

    public static readonly GameSetting EngineVolume = new(Sound, "Engine volume", SavedKeys.EngineVolume, Levels, Percent, v => AudioGroups.Set(AudioGroup.Engine, v / 10f));

    public static readonly GameSetting LanguageChoice = new(Language, "Language", SavedKeys.Language, new[] { -1, 0, 1, 2, 3, 4 }, v => v < 0 ? "System" : LanguageNames[v], ApplyLanguage);

    public static readonly GameSetting Units = new(Language, "Speed units", SavedKeys.SpeedUnits, Bool, v => v == 1 ? "mph" : "km/h", v => VehicleSettings.units = v == 1 ? SpeedUnits.MPH : SpeedUnits.KMH);

    public static readonly GameSetting FieldOfView = new(Camera, "Field of view", SavedKeys.FieldOfView, new[] { -10, -5, 0, 5, 10, 15, 20 }, v => v > 0 ? "+" + v + "°" : v + "°", v => VehicleSettings.fieldOfViewOffset = v);

    public static readonly GameSetting Shake = new(Camera, "Camera shake", SavedKeys.CameraShake, new[] { 0, 25, 50, 75, 100 }, v => v + " %", _ => ApplyMotion());

    public static readonly GameSetting ChaseDistance = new(Camera, "Chase distance", SavedKeys.ChaseDistance, new[] { 80, 90, 100, 115, 130, 150 }, v => v + " %", v => VehicleSettings.chaseDistanceScale = v / 100f);

    public static readonly GameSetting ToggleHandbrake = new(Access, "Handbrake", SavedKeys.ToggleHandbrake, Bool, v => v == 1 ? "Press to toggle" : "Hold", v => VehicleSettings.toggleHandbrake = v == 1);

    public static readonly GameSetting ToggleNitro = new(Access, "Nitro", SavedKeys.ToggleNitro, Bool, v => v == 1 ? "Press to toggle" : "Hold", v => VehicleSettings.toggleNitro = v == 1);

    public static readonly GameSetting InterfaceScale = new(Access, "Interface scale", SavedKeys.InterfaceScale, new[] { 80, 90, 100, 110, 125, 150 }, v => v + " %", v => Canvas.interfaceScale = v / 100f);

    public static readonly GameSetting ReducedMotion = new(Access, "Reduced motion", SavedKeys.ReducedMotion, Bool, v => OffOn[v], _ => ApplyMotion());

    public static readonly GameSetting ColourBlind = new(Access, "Colour-blind palette", SavedKeys.ColourBlindPalette, Bool, v => OffOn[v], v =>
    {
        ColourBlindOn = v == 1;
        PaletteChanged?.Invoke();
    });

    public static readonly GameSetting Captions = new(Access, "Sound captions", SavedKeys.SoundCaptions, Bool, v => OffOn[v], v => CaptionsOn = v == 1);

    /// <summary>Every setting, in page order.</summary>
    public static readonly GameSetting[] All =
    {
        FullScreen, Resolution, RenderScale, FrameRateCap, VSync,
        Quality, Shadows, Particles,
        MasterVolume, MusicLevel, EffectsVolume, EngineVolume,
        LanguageChoice, Units,
        FieldOfView, Shake, ChaseDistance,
        ToggleHandbrake, ToggleNitro, InterfaceScale, ReducedMotion, ColourBlind, Captions,
    };

    /// <summary>The settings of one page, in order.</summary>
    public static GameSetting[] OnPage(string page) => Array.FindAll(All, s => s.Page == page);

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

    private static string ResolutionText(int code) => code <= 0 ? "As opened" : (code / 10000) + " × " + (code % 10000);

    private static void ApplyResolution(int code)
    {
        if (code > 0)
        {
            Screen.SetResolution(code / 10000, code % 10000, Screen.fullScreen);
        }
    }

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

    private static void ApplyLanguage(int code)
    {
        var live = Component.FindFirstObjectByType<Localization>();
        if (live is null)
        {
            return;
        }

        live.Language = code < 0 ? Localization.FromSystemLanguage(Application.systemLanguage) : code;
        live.Localize();
    }
}
