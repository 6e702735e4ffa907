/*
 * Checks the player's options from stored value to visible effect: the settings table and its
 * screen, key rebinding, translated texts, the colour-blind palette and the HUD layout. The
 * constructor points the data path at a new temporary folder and clears the bindings held in
 * memory, and Dispose undoes this. Tests change an option through GameSettings or
 * ControlRebinding, run frames where the effect needs them, then read engine state or UI text.
 * Much of that state is static, so several tests put a language, palette or scale back themselves.
 * Logged warnings are collected, and some tests count them as part of the result.
 */
using System.Numerics;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;
using Devices = Stuntline.Engine.InputSystem.InputSystem;

namespace Stuntline.Game.Tests;

public sealed class SettingsTests : GameplayFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives every case
    /// its own folder and no saved bindings carry over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it. Dispose needs it to put the path back.
    /// </summary>
    private readonly string dataPath = Application.persistentDataPath;
    private readonly List<string> warnings = new();
    private readonly Keyboard keyboard;

    public SettingsTests()
    {
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        // Drops the bindings in memory only; a bindings file on disk survives it. The restart
        // tests below depend on that difference when they call this and then Load.
        ControlRebinding.ResetForTests();
        Canvas.interfaceScale = 1f;
        Log.Message += Listen;
        keyboard = Devices.AddDevice<Keyboard>();
    }

    /// <summary>
    /// The listener has to go because Log.Message outlives the instance and would keep feeding its
    /// list. The data path is put back before the folder is deleted, so it is never left pointing
    /// at a missing directory.
    /// </summary>
    public override void Dispose()
    {
        Log.Message -= Listen;
        ControlRebinding.ResetForTests();
        Canvas.interfaceScale = 1f;
        Application.persistentDataPath = dataPath;
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Keeps warnings and anything more severe, and ignores lower levels, so tests can assert an
    /// exact number of messages without ordinary log lines upsetting it.
    /// </summary>
    private void Listen(Log.Level level, string message)
    {
        if (level >= Log.Level.Warning)
        {
            warnings.Add(message);
        }
    }

    /// <summary>
    /// Rows hold the stored key, a value to set and a check of the live state it should produce. A
    /// new row needs a value other than the default and a check that is false at the default,
    /// because the test asserts both before it sets anything. Stored numbers are whole and get
    /// scaled: RenderScale 70 becomes 0.7, MasterVolume 5 becomes 0.5. The checks are delegates so
    /// that they read the state when called, not when the table is built, and some allow 1e-6 for
    /// float rounding.
    /// </summary>
    public static TheoryData<string, int, Func<bool>> Applied => new()
    {
        { "RenderScale", 70, () => QualitySettings.renderScale == 0.7f },
        { "FrameRateCap", 60, () => Screen.targetFrameRate == 60 },
        { "VSync", 0, () => QualitySettings.vSyncCount == 0 },
        { "QualityLevel", 1, () => QualitySettings.GetQualityLevel() == 1 },
        { "Shadows", 0, () => QualitySettings.shadows == ShadowQuality.Disable },
        { "ParticleDensity", 50, () => QualitySettings.particleDensity == 0.5f },
        { "MasterVolume", 5, () => AudioGroups.master == 0.5f },
        { "MusicLevel", 3, () => MathF.Abs(AudioGroups.Get(AudioGroup.Music) - 0.3f) < 1e-6f },
        { "EffectsVolume", 0, () => AudioGroups.Get(AudioGroup.Effects) == 0f },
        { "EngineVolume", 7, () => MathF.Abs(AudioGroups.Get(AudioGroup.Engine) - 0.7f) < 1e-6f },
        { "SpeedUnits", 1, () => VehicleSettings.units == SpeedUnits.MPH },
        { "FieldOfView", 10, () => VehicleSettings.fieldOfViewOffset == 10f },
        { "CameraShake", 25, () => VehicleSettings.cameraShake == 0.25f },
        { "ChaseDistance", 130, () => VehicleSettings.chaseDistanceScale == 1.3f },
        { "ToggleHandbrake", 1, () => VehicleSettings.toggleHandbrake },
        { "ToggleNitro", 1, () => VehicleSettings.toggleNitro },
        { "InterfaceScale", 150, () => Canvas.interfaceScale == 1.5f },
        { "ReducedMotion", 1, () => VehicleSettings.cameraShake == 0f },
        { "DisplayFullScreen", 1, () => Screen.fullScreen },
        { "SoundCaptions", 1, () => GameSettings.CaptionsOn },
        { "ColourBlindPalette", 1, () => GameSettings.ColourBlindOn },
        { "RumbleStrength", 50, () => VehicleSettings.rumble == 0.5f },
    };

    /// <summary>
    /// Takes one setting through its whole life: default, set, restart, restored. The same check
    /// must read false, true, true and false along the way, which shows that the effect follows the
    /// stored value in both directions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Applied))]
    public void EverySettingIsSavedAppliedAtOnceAndRestoredToItsDefault(string key, int value, Func<bool> inEffect)
    {
        // Single throws when the key is missing from the table or listed twice, so a renamed or
        // duplicated key fails here.
        var setting = GameSettings.All.Single(s => s.Key.Name == key);
        Assert.NotEqual(setting.Key.Default, value);
        Assert.False(inEffect());

        setting.Set(value);
        // The -99 is what the store returns for a missing key. It differs from the value just set,
        // so a setting that was applied but not saved fails.
        Assert.Equal(value, Store.GetInt(key, -99));
        Assert.Equal(value, setting.Value);
        Assert.True(inEffect());

        // A restart reads it back and applies it again.
        VehicleSettings.Reset();
        QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        GameSettings.ApplyAll();
        Assert.True(inEffect());

        // Restoring works on a whole page, so the setting's own page is passed. The default must
        // be written to the store: if the key were just deleted, the next line would read -99.
        GameSettings.RestoreDefaults(setting.Page);
        Assert.Equal(setting.Key.Default, Store.GetInt(key, -99));
        Assert.False(inEffect());
    }

    /// <summary>
    /// The minus is the typographic sign U+2212, not the hyphen on the keyboard, so comparing with
    /// a plain "-5°" would fail. Zero counts as positive and shows a plus.
    /// </summary>
    [Theory]
    [InlineData(-5, "\u22125°")]
    [InlineData(0, "+0°")]
    [InlineData(10, "+10°")]
    public void TheFieldOfViewOffsetAlwaysShowsItsSign(int offset, string shown)
    {
        GameSettings.FieldOfView.Set(offset);
        Assert.Equal(shown, GameSettings.FieldOfView.ValueText);
    }

    [Fact]
    public void TheRumbleRowSitsOnTheAccessibilityPageInEveryLanguage()
    {
        Assert.Contains(GameSettings.Rumble, GameSettings.OnPage(GameSettings.Access));
        Assert.Equal(1f, VehicleSettings.rumble);
        // The position in this array is the language index passed to Say, so the order must match
        // the numbering of the languages: index 0 is English, 1 Italian, 2 French.
        string[] names = { "Gamepad rumble", "Vibrazione del gamepad", "Vibration de la manette", "Trillen van de gamepad", "Vibração do comando" };
        for (var language = 0; language < names.Length; language++)
        {
            Assert.Equal(names[language], MenuTexts.Say(GameSettings.Rumble.NameLine, language));
        }

        GameSettings.Rumble.Set(0);
        Assert.Equal(0f, VehicleSettings.rumble);
        // Zero is shown as the word for off in the current language, not as a number.
        Assert.Equal(MenuTexts.Say(MenuTexts.Line.Off), GameSettings.Rumble.ValueText);
    }

    /// <summary>
    /// Covers three kinds of bad value: a number of the right type that is not among the choices
    /// (37), text where a number belongs, and a level beyond the range (99). In all three the
    /// default takes effect and nothing throws.
    /// </summary>
    [Fact]
    public void StoredValuesOutsideTheChoicesOrOfTheWrongTypeReadAsTheDefaultWithOneLine()
    {
        Store.SetInt("RenderScale", 37);
        Store.SetString("ChaseDistance", "far");
        Store.SetInt("QualityLevel", 99);
        GameSettings.ApplyAll();
        Assert.Equal(1f, QualitySettings.renderScale);
        Assert.Equal(1f, VehicleSettings.chaseDistanceScale);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(100, GameSettings.RenderScale.Value);
        // RenderScale has by now been applied by ApplyAll and read again through Value, yet only
        // one warning may name it.
        Assert.Single(warnings, w => w.Contains("RenderScale", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMixerHonoursTheGroupVolumes()
    {
        // A constant 0.5 makes the peak depend on the volumes alone, not on which part of the clip
        // is being mixed.
        var data = new float[4800];
        Array.Fill(data, 0.5f);
        var clip = AudioClip.Create("Tone", data, 1);
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = new GameObject("Motor").AddComponent<AudioSource>();
        source.group = AudioGroup.Engine;
        source.clip = clip;
        // Without looping the clip could run out between measurements, and the silence would look
        // like a lowered volume.
        source.loop = true;
        source.Play();

        // Mixes four times into the same buffer and returns the largest absolute sample left after
        // the last pass, so the measurement is not taken from the first pass after a volume
        // change.
        float Peak()
        {
            var buffer = new float[4096];
            for (var i = 0; i < 4; i++)
            {
                Runtime.Audio.Mix(buffer);
            }

            return buffer.Max(MathF.Abs);
        }

        var full = Peak();
        GameSettings.EngineVolume.Set(5);
        var half = Peak();
        GameSettings.MasterVolume.Set(0);
        var none = Peak();
        // Checked before the ratio, because a silent mix would make half / full a division by
        // zero. Engine volume 5 of 10 should then give about 0.5, and a master volume of 0 exact
        // silence whatever the group volume is.
        Assert.True(full > 0.1f);
        Assert.InRange(half / full, 0.45f, 0.55f);
        Assert.Equal(0f, none);
    }

    /// <summary>
    /// The region part of a culture must not matter: "fr-CA" gives the same name as "fr", and
    /// "pt-BR" is simply Portuguese.
    /// </summary>
    [Theory]
    [InlineData("fr", "French")]
    [InlineData("fr-CA", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("de", "German")]
    [InlineData("", "English")]
    public void ASystemLanguageWithOrWithoutARegionIsKnown(string culture, string expected)
    {
        Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void TheKeyboardAndAGamepadDriveTheScreen()
    {
        var pad = Devices.AddDevice<Gamepad>();
        var menu = SettingsScreenHud.Build(HudBuilder.Canvas("C", 0).transform);
        var closed = 0;
        menu.Closed = () => closed++;
        Frame();
        menu.Open();
        // Holds the control for one frame and releases it for another, so the screen sees one
        // separate press per call and the next call counts as new.
        void Press(Action<bool> set)
        {
            set(true);
            Frame();
            set(false);
            Frame();
        }

        Press(d => keyboard.SetKey(Key.PageDown, d));
        Press(d => pad.SetButton(GamepadButton.RightShoulder, d));
        // Two page steps, one from the keyboard and one from the gamepad, lead to Sound, so both
        // devices move the same page position.
        Assert.Equal(GameSettings.Sound, menu.CurrentPage);
        Press(d => keyboard.SetKey(Key.DownArrow, d));
        Press(d => keyboard.SetKey(Key.LeftArrow, d));
        // Down moves the selection to the music row and Left lowers it by one, to 9. The D-pad
        // press below carries on from there to 8, so the selection is shared between the devices
        // too.
        Assert.Equal(9, GameSettings.MusicLevel.Value);
        Press(d => pad.SetButton(GamepadButton.DpadLeft, d));
        Assert.Equal(8, GameSettings.MusicLevel.Value);
        Press(d => pad.SetButton(GamepadButton.East, d));
        Assert.False(menu.IsOpen);
        // The counter shows that the callback ran once for the closing, not once per frame or per
        // device.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheColourBlindPaletteRepaintsMarkersAtOnce()
    {
        var material = new Material("Standard");
        var marker = new GameObject("RepairStationMarker");
        PaletteTint.OnMaterial(marker, material, Color.green, Color.blue, 1f);
        Frame();
        Assert.Equal(Color.green, material.GetColor("_Color"));
        // No frame is run between Set and the check, so the repaint has to happen inside the call.
        // A tint that waited for its next update would fail.
        GameSettings.ColourBlind.Set(1);
        Assert.Equal(Color.blue, material.GetColor("_Color"));
        GameSettings.ColourBlind.Set(0);
        Assert.Equal(Color.green, material.GetColor("_Color"));
    }

    [Fact]
    public void TheBrokenComboFlashTakesThePaletteAndKeepsItsCrossAndItsFade()
    {
        var canvas = HudBuilder.Canvas("InRaceCanvas", 0);
        var stunts = new GameObject("Stunts").AddComponent<StuntManager>();
        ComboHud.Build(canvas.transform, stunts);
        var flash = stunts.BrokeScreenIUI!;
        stunts.StuntPointUI!.SetActive(true);
        Frame();
        // At rest the flash is fully transparent. Its alpha is what the fade works on, so the
        // palette may change the hue but must leave the alpha alone.
        Assert.Equal(0f, flash.color.a);
        Assert.Contains(flash.GetComponentsInChildren<Image>(true), i => i.gameObject.Name == "BrokenIcon");

        flash.color = flash.color with { a = 0.6f }; // mid-flash
        GameSettings.ColourBlind.Set(1);
        // The hue changes and the 0.6 stays. Writing the whole palette colour instead would make a
        // fading flash jump to that colour's own alpha.
        Assert.Equal(ComboHud.BrokenSafe with { a = 0.6f }, flash.color);
        GameSettings.ColourBlind.Set(0);
        Assert.Equal(ComboHud.BrokenRed with { a = 0.6f }, flash.color);
    }

    [Fact]
    public void SoundCaptionsShowOnlyWhenTurnedOnAndFadeAfterAFewSeconds()
    {
        var captions = new GameObject("Hud").AddComponent<SoundCaptions>();
        captions.Plate = new GameObject("Plate");
        captions.Caption = captions.Plate.AddComponent<Text>();
        Frame();
        // With the option off, Show must leave the plate hidden. The second call, made after
        // switching it on, shows the plate at once without a frame in between.
        SoundCaptions.Show("[siren]");
        Assert.False(captions.Plate.activeSelf);

        GameSettings.Captions.Set(1);
        SoundCaptions.Show("[siren approaching]");
        Assert.True(captions.Plate.activeSelf);
        Assert.Equal("[siren approaching]", captions.Current);
        // Frames run at 60 a second, so this waits for the full display time; the two extra frames
        // keep the cast to int and the boundary frame from ending it too early.
        Frame((int)(SoundCaptions.ShowSeconds * 60) + 2);
        Assert.False(captions.Plate.activeSelf);
        GameSettings.Captions.Set(0);
    }

    /// <summary>
    /// The paint shop's captions begin as fixed English text. LocalizeCaptions matches that text
    /// against the given range of table lines, so the captions must exist under the panel before it
    /// is called.
    /// </summary>
    [Fact]
    public void ThePaintShopCaptionsComeFromTheTextTable()
    {
        MenuTexts.Register();
        var loc = new GameObject("Loc").AddComponent<Localization>();
        var ui = new MenuSceneUi(loc, new GameObject("Menu").AddComponent<MainMenuManager>());
        var panel = new GameObject("Paint").transform;
        Text Caption(string text)
        {
            var t = new GameObject(text).AddComponent<Text>();
            t.transform.SetParent(panel, false);
            t.text = text;
            return t;
        }

        var random = Caption("RANDOM");
        var smoke = Caption("TYRE SMOKE");
        var letter = Caption("R");
        ui.LocalizeCaptions(panel, MenuTexts.Line.PaintShopFirst, MenuTexts.Line.PaintShopLast);
        loc.Language = Localization.French;
        // Setting Language alone is not relied on here: Localize is the step that is asked to
        // rewrite the texts.
        loc.Localize();
        Assert.Equal("ALÉATOIRE", random.text);
        Assert.Equal("FUMÉE DES PNEUS", smoke.text);
        // A caption that is not for translation keeps its text, even though "RANDOM" in the same
        // panel also begins with R.
        Assert.Equal("R", letter.text);
    }

    [Fact]
    public void TheSettingsScreenAndThePauseMenuFollowTheChosenLanguage()
    {
        var canvas = HudBuilder.Canvas("C", 0).transform;
        var settings = SettingsScreenHud.Build(canvas);
        var pause = PauseMenuHud.Build(canvas);
        Frame();
        // The screen was built in the default language and is still closed, so opening it has to
        // bring its texts up to date.
        GameSettings.LanguageChoice.Set(Localization.French);
        settings.Open();
        // Searches by object name and includes inactive children, so a label is found even while
        // its panel is hidden. With several matches the first one counts.
        Text Find(Component root, string name) => root.GetComponentsInChildren<Text>(true).First(t => t.gameObject.Name == name);

        Assert.Equal("RÉGLAGES", Find(settings, "Title").text);
        Assert.Equal("Affichage", settings.PageTitle!.text);
        Assert.Equal("Plein écran", settings.Rows[0].Caption!.text);
        Assert.Equal("Fenêtre", settings.Rows[0].Value!.text);
        settings.RestoreDefaults();
        Assert.Equal("Défauts rétablis", settings.Status!.text);
        // ShowPage takes an index, so the page is looked up in Pages; the test then still holds if
        // the pages are reordered.
        settings.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Graphics));
        Assert.Equal("Qualité", settings.Rows[0].Caption!.text);

        // Switched from the screen itself, the language shows at once.
        GameSettings.LanguageChoice.Set(Localization.Italian);
        settings.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Language));
        Assert.Equal("IMPOSTAZIONI", Find(settings, "Title").text);
        Assert.Equal("Lingua", settings.PageTitle!.text);
        settings.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Controls));
        Assert.Equal("Acceleratore", settings.Rows[0].Caption!.text);
        // The last entry of the binding list must use the last line of the controls block in the
        // text table. Adding a binding without moving that end marker, or the reverse, fails here.
        Assert.Equal(MenuTexts.Line.ControlsLast, ControlRebinding.Entries[^1].CaptionLine);
        settings.Close();

        pause.Open();
        Assert.Equal("IN PAUSA", Find(pause.Panel!.transform, "Title").text);
        Assert.Equal("Comandi: Tastiera", pause.ControllerLabel!.text);
        Assert.Contains(pause.Captions, c => c.Label.text == "Torna al garage");
        pause.Close();

        var hints = new GameObject("Hints").AddComponent<Text>();
        hints.gameObject.AddComponent<BindingHints>();
        // BindingHints writes its text once it has run a frame. After that a language change must
        // rewrite the line by itself, as the last check has no frame before it.
        Frame();
        Assert.Contains("foto", hints.text, StringComparison.Ordinal);
        GameSettings.LanguageChoice.Set(Localization.DefaultLanguage);
        Assert.Contains("save checkpoint", hints.text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDrivesCaptionsAndTheNamesOfControlsSwitchWithTheLanguageAtOnce()
    {
        var canvas = HudBuilder.Canvas("InRaceCanvas", 0).transform;
        RaceButtonsHud.Build(canvas, () => { });
        ComboHud.Build(canvas, new GameObject("Stunts").AddComponent<StuntManager>());
        DashboardHud.Build(canvas);
        var loading = LoadingScreen.Build(canvas); // its panel stays hidden: captions under it must follow too
        Frame();
        // Collects the texts afresh on each call, hidden ones included, so the result is a
        // snapshot: french below does not change when the language does.
        string[] Shown() => canvas.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        try
        {
            Assert.Contains("SAVE POINT", Shown());
            GameSettings.LanguageChoice.Set(Localization.French);
            var french = Shown();
            Assert.Contains("RECOMMENCER", french);
            Assert.Contains("POINTS DE CASCADE", french);
            Assert.Contains("COMBO BRISÉ", french);
            Assert.Contains("ESSENCE", french);
            Assert.Contains("CHARGEMENT", french);
            // The translations being present is not enough; a second caption left in English
            // beside them would slip through without this check.
            Assert.DoesNotContain("SAVE POINT", french);
            Assert.Equal("Construction de la carte", LoadingScreen.LoadStage(roomMap: true));
            Assert.Equal("BALADE LIBRE", LoadingScreen.MapTitle("Freeroam"));

            (string Path, string French, string Italian)[] names =
            {
                ("<Keyboard>/space", "Espace", "Spazio"),
                ("<Keyboard>/leftShift", "Maj gauche", "Maiusc sinistro"),
                ("<Keyboard>/w", "W", "W"),
                ("<Keyboard>/f11", "F11", "F11"),
                ("<Mouse>/middleButton", "Souris milieu", "Mouse centrale"),
                ("<Gamepad>/buttonEast", "Manette B", "Pad B"),
                ("<Gamepad>/leftStick/up", "Manette stick gauche haut", "Pad levetta sinistra su"),
                ("<Gamepad>/dpad/left", "Manette croix gauche", "Pad croce sinistra"),
                ("<Gamepad>/rightStickPress", "Manette clic RS", "Pad RS premuta"),
            };
            // Paths are turned into names in the current language. Keys such as W and F11 read the
            // same in French and Italian, while gamepad names put a translated device word in
            // front.
            Assert.All(names, n => Assert.Equal(n.French, ControlRebinding.DisplayName(n.Path)));
            GameSettings.LanguageChoice.Set(Localization.Italian);
            Assert.All(names, n => Assert.Equal(n.Italian, ControlRebinding.DisplayName(n.Path)));
            Assert.Contains("RICOMINCIA", Shown());
            Assert.Contains("Spazio", ControlRebinding.Describe(ControlRebinding.DrivingMap, "Handbrake"), StringComparison.Ordinal);
        }
        finally
        {
            // The checks after this block need the default language, so the reset serves them as
            // well as later tests. They show that captions and control names also find their way
            // back to English.
            GameSettings.LanguageChoice.Set(Localization.DefaultLanguage);
        }

        Assert.Equal("Pad left stick up", ControlRebinding.DisplayName("<Gamepad>/leftStick/up"));
        Assert.Contains("STUNT POINTS", Shown());
        Assert.Equal("LOADING", loading.Title!.text);
    }

    [Fact]
    public void EveryColourCueOfTheDriveTakesThePaletteAndKeepsAShapeBesideIt()
    {
        var canvas = HudBuilder.Canvas("InRaceCanvas", 0).transform;
        var pursuit = PursuitHud.Build(canvas);
        var chased = true;
        // The HUD asks this delegate whether the chase is on, so changing the local variable is
        // all the test needs to start or end a pursuit.
        pursuit.IsChased = () => chased;
        DashboardHud.Build(canvas);
        var police = ChaseMarker.Build();
        var marker = police.GetComponent<ChaseMarker>()!;
        Frame(10);
        // Sets alpha to 1 so that colours are compared by hue alone and a pulse or fade in
        // progress cannot affect the result.
        Color Hue(Color c) => c with { a = 1f };
        Color Strip() => Hue(pursuit.LeftStrips[^1].color);
        var redArc = canvas.GetComponentsInChildren<Image>(true).First(i => i.gameObject.Name == "Redline");
        // Remembers the normal colours of the strip, the redline arc and the marker, to be
        // compared again at the end once the safe palette is off.
        var normal = (Strip(), redArc.color, marker.red!.GetColor("_Color"));

        // Shapes that carry the cue whatever the palette: police stars, a tick once escaped, a diamond on the map.
        Assert.NotNull(pursuit.LeftBadge);
        Assert.NotNull(pursuit.RightBadge);
        Assert.Equal(UIIcons.Get(UIIcon.Star, 128), pursuit.BannerIcon!.sprite);
        Assert.NotNull(police.transform.Find("Diamond"));
        Assert.NotNull(canvas.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject.Name == "ShiftArrow"));

        GameSettings.ColourBlind.Set(1);
        try
        {
            Frame();
            Assert.Equal(SafePalette.Vermilion, Strip());
            Assert.Equal(Hue(SafePalette.Orange), Hue(redArc.color));
            Assert.Equal(SafePalette.Vermilion, marker.red.GetColor("_Color"));
            // Ending the chase switches the banner to its escaped state, where the star gives way
            // to a tick, so the change can be told without colour.
            chased = false;
            Frame();
            Assert.Equal(UIIcons.Get(UIIcon.Check, 128), pursuit.BannerIcon.sprite);
            Assert.Equal(SafePalette.SkyBlue, pursuit.BannerText!.color);
        }
        finally
        {
            GameSettings.ColourBlind.Set(0);
        }

        // The chase has to be on again before comparing, because the remembered strip colour was
        // taken during a pursuit.
        chased = true;
        Frame(10);
        Assert.Equal(normal, (Strip(), redArc.color, marker.red.GetColor("_Color")));
    }

    /// <summary>
    /// Lays out the drive's HUD for each pairing of four screen sizes with all the interface scales
    /// on offer, then compares rectangles in canvas space. The 1024 by 768 screen is 4:3, the
    /// narrowest shape of the four, and so leaves the row the least width for its height.
    /// </summary>
    [Fact]
    public void TheDrivesButtonRowNeverCoversTheCoinsOrTheComboOrLeavesTheScreenAtAnyInterfaceScale()
    {
        var screen = Canvas.screenSize;
        var canvas = HudBuilder.Canvas("InRaceCanvas", 0);
        // Makes this canvas follow the interface scale; without it the inner loop would test the
        // same layout again and again.
        canvas.scalesWithInterface = true;
        var stunts = new GameObject("Stunts").AddComponent<StuntManager>();
        ComboHud.Build(canvas.transform, stunts);
        PursuitHud.Build(canvas.transform);
        RaceButtonsHud.Build(canvas.transform, () => { });
        // Arrange gets only the canvas and positions what is already on it, so it comes after the
        // three Build calls.
        ComboHud.Arrange(canvas.transform);
        stunts.StuntPointUI!.SetActive(true);
        var rects = canvas.GetComponentsInChildren<RectTransform>(true);
        var coins = rects.Single(r => r.gameObject.Name == "Coins");
        var combo = rects.Single(r => r.gameObject.Name == "StuntPointUI");
        var banner = rects.Single(r => r.gameObject.Name == "PursuitBanner");
        var buttons = rects.Where(r => r.transform.parent?.gameObject.Name == "RaceButtons").ToArray();
        // Guards the loops below as well: if the row were renamed, the array would be empty and
        // they would pass without checking anything.
        Assert.Equal(7, buttons.Length);
        try
        {
            foreach (var size in new[] { new Vector2(1280f, 720f), new Vector2(1024f, 768f), new Vector2(1920f, 1080f), new Vector2(1366f, 768f) })
            {
                foreach (var setting in GameSettings.InterfaceScale.Values)
                {
                    Canvas.screenSize = size;
                    GameSettings.InterfaceScale.Set(setting);
                    // The new size and scale must reach the rectangles before the frames run, and
                    // the second call after the frames lays out whatever moved in them. Bounds
                    // read without it could be out of date.
                    Canvas.ForceUpdateCanvases();
                    // Set again in each round, because the frames that follow use up some of the
                    // time and a closed combo would no longer take up its place.
                    stunts.RemainingPointTime = 1000f; // a combo stays open
                    Frame(20); // the panel's drop has settled
                    Canvas.ForceUpdateCanvases();
                    var pill = coins.GetCanvasBounds();
                    Assert.False(combo.GetCanvasBounds().Overlaps(banner.GetCanvasBounds()), $"the chase banner covers the combo at {size} and {setting} %");
                    var whole = canvas.GetComponent<RectTransform>()!.GetCanvasBounds();
                    foreach (var b in buttons)
                    {
                        var r = b.GetCanvasBounds();
                        // Names the button, size and scale in the failure message, since one test
                        // method covers all the combinations.
                        var where = $"{b.gameObject.Name} at {size} and {setting} %";
                        Assert.False(r.Overlaps(pill), where + " covers the coins");
                        Assert.False(r.Overlaps(combo.GetCanvasBounds()), where + " covers the combo");
                        Assert.True(r.xMin >= whole.xMin && r.xMax <= whole.xMax && r.yMin >= whole.yMin && r.yMax <= whole.yMax, where + " leaves the screen");
                        // Compares the button with the others in the row only, because a rectangle
                        // always overlaps itself.
                        Assert.All(buttons.Where(o => o != b), o => Assert.False(o.GetCanvasBounds().Overlaps(r), where + " covers " + o.gameObject.Name));
                    }
                }
            }
        }
        finally
        {
            Canvas.screenSize = screen;
            GameSettings.InterfaceScale.Set(100);
        }
    }

    [Fact]
    public void ARebindingDrivesTheCarSwapsAClashAndSurvivesARestart()
    {
        // Null means that no other action held the key. Only slot 0 changes, so the up arrow in
        // slot 1 stays.
        Assert.Null(ControlRebinding.Bind(ControlRebinding.DrivingMap, "Throttle", 0, "<Keyboard>/i"));
        Assert.Equal("<Keyboard>/i", ControlBindings.Throttle[0]);
        Assert.Equal("<Keyboard>/upArrow", ControlBindings.Throttle[1]);

        var reader = new DeviceInputSource(new EngineControlReader());
        var inputs = new VehicleInputs();
        keyboard.SetKey(Key.I, true);
        Frame();
        reader.Read(inputs);
        Assert.Equal(1f, inputs.throttleInput);
        keyboard.SetKey(Key.I, false);

        // S is the brake's: the brake takes the throttle's old key.
        var swapped = ControlRebinding.Bind(ControlRebinding.DrivingMap, "Throttle", 0, "<Keyboard>/s");
        Assert.Equal("Brake", swapped?.Entry.Action);
        Assert.Equal("<Keyboard>/i", ControlRebinding.PathOf(ControlRebinding.DrivingMap, "Brake", 0));

        ControlRebinding.ResetForTests();
        Assert.Equal("<Keyboard>/w", ControlBindings.Throttle[0]);
        ControlRebinding.Load();
        Assert.Equal("<Keyboard>/s", ControlBindings.Throttle[0]);
        Assert.Equal("<Keyboard>/i", ControlBindings.Brake[0]);

        ControlRebinding.Reset(ControlRebinding.DrivingMap, "Brake");
        Assert.Equal("<Keyboard>/s", ControlBindings.Brake[0]);
        ControlRebinding.ResetAll();
        Assert.Equal("<Keyboard>/w", ControlBindings.Throttle[0]);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AWholeStickAxisSteersBothWaysOnceAndAKeyIsNotTakenForIt()
    {
        var pad = Devices.AddDevice<Gamepad>();
        var menu = SettingsScreenHud.Build(HudBuilder.Canvas("C", 0).transform);
        Frame();
        menu.Open();
        menu.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Controls));
        // Entries and rows share one index, so the position found in the list is also the row to
        // capture on.
        var row = Array.FindIndex(ControlRebinding.Entries, e => e.Action == ControlRebinding.SteerAxis);
        menu.BeginCapture(row, 0);
        Frame();

        // A key does not fit: the capture keeps waiting. Then the right stick pushed left binds its whole x axis.
        keyboard.SetKey(Key.K, true);
        Frame();
        keyboard.SetKey(Key.K, false);
        Assert.True(menu.IsCapturing);
        // One push to the left is enough to bind the axis for both directions. The stick is let go
        // afterwards so that it does not count as steering later.
        pad.rightStick.SetValue(new Vector2(-1f, 0f));
        Frame();
        pad.rightStick.SetValue(Vector2.Zero);
        Frame();
        Assert.False(menu.IsCapturing);
        Assert.Equal("<Gamepad>/rightStick/x", ControlBindings.SteerAxis[0]);
        Assert.Equal("Pad right stick (both ways)", menu.Rows[row].Primary!.text);
        menu.Close();

        var source = new DeviceInputSource(new EngineControlReader());
        var inputs = new VehicleInputs();
        // Sets both sticks and the D key on every call, so nothing is left over from the previous
        // one, then runs a frame before reading.
        float Steer(Vector2 right, Vector2 left, bool d = false)
        {
            pad.rightStick.SetValue(right);
            pad.leftStick.SetValue(left);
            keyboard.SetKey(Key.D, d);
            Frame();
            source.Read(inputs);
            return inputs.steerInput;
        }

        Assert.Equal(-0.4f, Steer(new Vector2(-0.4f, 0f), Vector2.Zero), 4);
        Assert.Equal(0.7f, Steer(new Vector2(0.7f, 0f), Vector2.Zero), 4);
        // The key still gives full steering next to the bound axis; the analogue values above pass
        // through unchanged.
        Assert.Equal(1f, Steer(Vector2.Zero, Vector2.Zero, d: true), 4);

        // The left stick bound both ways (its directions by default, its axis too) steers once, not twice.
        ControlRebinding.Bind(ControlRebinding.DrivingMap, ControlRebinding.SteerAxis, 1, "<Gamepad>/leftStick/x");
        // The stick now reaches steering by two routes, its directions and its axis. Adding them
        // would give -1 instead of -0.5.
        Assert.Equal(-0.5f, Steer(Vector2.Zero, new Vector2(-0.5f, 0f)), 4);

        ControlRebinding.ResetForTests();
        ControlRebinding.Load();
        Assert.Equal("<Gamepad>/rightStick/x", ControlBindings.SteerAxis[0]);
        Assert.Equal("<Gamepad>/leftStick/x", ControlBindings.SteerAxis[1]);
        Steer(Vector2.Zero, Vector2.Zero);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AShortcutRebindingReachesLiveAndNewActionSetsAndTheHintLine()
    {
        // This set exists before the rebinding and fresh is made after it. Both must react to P,
        // so a change has to reach existing sets as well as be used for new ones.
        var live = new GameInputs();
        live.Menus.Enable();
        ControlRebinding.Bind("Menus", "Pause", 0, "<Keyboard>/p");
        ControlRebinding.Bind("Menus", "Screenshot", 1, "<Mouse>/forwardButton");
        var fresh = new GameInputs();
        fresh.Menus.Enable();
        Frame();

        keyboard.SetKey(Key.Escape, true);
        Frame();
        // The old key must stop working; a rebinding that merely added P would fail here.
        Assert.False(live.Menus.Pause.IsPressed());
        keyboard.SetKey(Key.Escape, false);
        keyboard.SetKey(Key.P, true);
        Frame();
        Assert.True(live.Menus.Pause.IsPressed());
        Assert.True(fresh.Menus.Pause.IsPressed());
        // Both slots of an action are listed, so the picture shortcut shows its untouched first
        // key 1 next to the newly bound mouse button.
        Assert.StartsWith("P  menu     1 / MOUSE FORWARD  picture", BindingHints.Line(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Broken JSON, an older version number and a root that is not an object are each refused
    /// whole, with one warning. The second case holds an entry that the next test accepts under
    /// version 1, so the version alone is what rejects it.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":0,\"overrides\":[{\"map\":\"Menus\",\"action\":\"Pause\",\"slot\":0,\"path\":\"<Keyboard>/p\"}]}")]
    [InlineData("[1,2,3]")]
    public void ACorruptOrOlderBindingsFileIsIgnoredWithAMessage(string content)
    {
        File.WriteAllText(ControlRebinding.FilePath, content);
        ControlRebinding.Load();
        Assert.Equal("<Keyboard>/escape", ControlRebinding.PathOf("Menus", "Pause", 0));
        Assert.Single(warnings);
    }

    [Fact]
    public void OnlyTheBadEntriesOfABindingsFileAreDropped()
    {
        // Two of the seven entries are valid: Pause on P and the steering axis on the right stick.
        // The others fail for a slot out of range, an unknown action, an unknown key, a path that
        // is not text, and a key used as an axis.
        File.WriteAllText(ControlRebinding.FilePath, """
            {"version":1,"overrides":[
              {"map":"Menus","action":"Pause","slot":0,"path":"<Keyboard>/p"},
              {"map":"Menus","action":"Pause","slot":5,"path":"<Keyboard>/o"},
              {"map":"Menus","action":"Nope","slot":0,"path":"<Keyboard>/o"},
              {"map":"Driving","action":"Nitro","slot":0,"path":"<Keyboard>/noSuchKey"},
              {"map":"Driving","action":"Nitro","slot":1,"path":42},
              {"map":"Driving","action":"SteerAxis","slot":0,"path":"<Keyboard>/a"},
              {"map":"Driving","action":"SteerAxis","slot":1,"path":"<Gamepad>/rightStick/x"}
            ]}
            """);
        ControlRebinding.Load();
        Assert.Equal("<Keyboard>/p", ControlRebinding.PathOf("Menus", "Pause", 0));
        // Both Nitro entries were bad, so the action keeps its default key.
        Assert.Equal("<Keyboard>/leftShift", ControlBindings.Boost[0]);
        Assert.Equal(string.Empty, ControlBindings.SteerAxis[0]); // a key cannot be a whole axis
        Assert.Equal("<Gamepad>/rightStick/x", ControlBindings.SteerAxis[1]);
        // One warning per dropped entry, five in all, while the valid entries around them still
        // load.
        Assert.Equal(5, warnings.Count);
    }

    [Fact]
    public void AToggledHandbrakeLatchesOnAPressAndOffOnTheNext()
    {
        GameSettings.ToggleHandbrake.Set(1);
        var reader = new DeviceInputSource(new EngineControlReader());
        var inputs = new VehicleInputs();
        // Runs a frame and reads the input once per change of the key. The same reader and inputs
        // serve all four calls, because the latch has to outlast a single read.
        float Tap(bool down)
        {
            keyboard.SetKey(Key.Space, down);
            Frame();
            reader.Read(inputs);
            return inputs.handbrakeInput;
        }

        // Only the press flips the state: press gives 1, release leaves it, the next press gives 0
        // and its release leaves that too.
        Assert.Equal(1f, Tap(true));
        Assert.Equal(1f, Tap(false)); // released, still on
        Assert.Equal(0f, Tap(true));
        Assert.Equal(0f, Tap(false));
    }

    [Fact]
    public void TheScreenCapturesAKeyCancelsOnEscapeAndRevertsAnUnconfirmedDisplayMode()
    {
        var canvas = HudBuilder.Canvas("C", 0);
        var menu = SettingsScreenHud.Build(canvas.transform);
        Frame();
        menu.Open();
        menu.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Controls));
        Assert.Equal("W", menu.Rows[0].Primary!.text);

        // The arguments are row and slot: row 0 is the throttle and slot 0 its primary key. The
        // frame after it separates the start of the capture from the key press.
        menu.BeginCapture(0, 0);
        Frame();
        keyboard.SetKey(Key.K, true);
        Frame();
        keyboard.SetKey(Key.K, false);
        Assert.False(menu.IsCapturing);
        Assert.Equal("<Keyboard>/k", ControlBindings.Throttle[0]);
        Assert.Equal("K", menu.Rows[0].Primary!.text);

        menu.BeginCapture(1, 1);
        Frame();
        keyboard.SetKey(Key.Escape, true);
        Frame();
        keyboard.SetKey(Key.Escape, false);
        Frame();
        Assert.False(menu.IsCapturing);
        Assert.True(menu.IsOpen); // the Escape that cancels does not also close the screen
        // Row 1, slot 1 is the brake's second key; cancelling must leave it as it was.
        Assert.Equal("<Keyboard>/downArrow", ControlBindings.Brake[1]);

        menu.ShowPage(0);
        menu.Step(0, 1); // full screen
        Assert.True(Screen.fullScreen);
        Assert.True(menu.ConfirmSecondsLeft > 9f);
        // The countdown starts with more than 9 seconds left and 660 frames make 11, so it has run
        // out. Both the screen mode and the stored value must go back.
        Frame(11 * 60);
        Assert.False(Screen.fullScreen);
        Assert.Equal(0, Store.GetInt("DisplayFullScreen", -1));

        menu.Step(0, 1);
        // Confirming ends the countdown, so the same 11 seconds no longer undo the change.
        menu.KeepDisplay();
        Frame(11 * 60);
        Assert.True(Screen.fullScreen);
    }
}
