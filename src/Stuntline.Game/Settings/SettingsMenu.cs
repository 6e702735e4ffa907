using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The settings screen of the garage and the pause menu: one page per tab, every change stored and applied at
/// once. Mouse clicks, the keyboard (arrows, Enter, Backspace, Page Up / Page Down, Escape) and a gamepad
/// (d-pad, A, Y, shoulders, B) all drive it. On the controls page a slot is rebound by pressing the new control.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>Seconds a new display mode is kept before it reverts unless the player keeps it.</summary>
    public const float ConfirmSeconds = 10f;

    public GameObject? Panel;
    public Text? PageTitle;
    public Text? Status;
    public Text? HelpLine;
    public readonly List<Image> Tabs = new();
    public readonly List<SettingsRow> Rows = new();
    public GameObject? ScrollButtons;
    public GameObject? CaptureOverlay;
    public Text? CaptureText;
    public GameObject? ConfirmOverlay;

    /// <summary>The screen's fixed captions (title, tabs, buttons) and their text-table lines, refilled on every refresh.</summary>
    public readonly List<(Text Label, int Line)> Captions = new();
    public Text? ConfirmText;

    /// <summary>Called after the screen closes (the garage goes back to its main panel).</summary>
    public Action? Closed;

    private int page;
    private int selected;
    private int scroll;
    private int column;
    private (ControlRebinding.Entry Entry, int Slot)? capture;
    private int captureFrame;
    private float confirmLeft;
    private float confirmShown;
    private int previousFullScreen;
    private int previousResolution;

    // The frame the screen last closed: its keys must not reach the race behind it.
    private int closedFrame = -1;

    public bool IsOpen => Panel is not null && Panel.activeSelf;

    /// <summary>
    /// A settings screen is open (a rebinding capture among its states) or closed this frame or the last, so the
    /// key that closed it or was captured does not also work as a race shortcut.
    /// </summary>
    public bool TookKeysThisFrame => IsOpen || (closedFrame >= 0 && Time.frameCount - closedFrame is 0 or 1);

    public bool IsCapturing => capture is not null;

    // Every settings screen alive, so keys read by code that cannot reach the pause menu (photo mode) can ask.
    private static readonly List<SettingsMenu> Live = new();

    /// <summary>True while any settings screen takes the keys (see <see cref="TookKeysThisFrame"/>).</summary>
    public static bool AnyTookKeysThisFrame
    {
        get
        {
            foreach (var m in Live)
            {
                if (m.TookKeysThisFrame)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public string CurrentPage => GameSettings.Pages[page];

    /// <summary>The frame in which the screen last used Escape, so the pause shortcut leaves that press alone.</summary>
    public int EscapeFrame { get; private set; } = -1;

    /// <summary>Seconds until an unconfirmed display mode reverts; 0 when nothing waits.</summary>
    public float ConfirmSecondsLeft => confirmLeft;

    protected override void Awake() => Live.Add(this);

    protected override void Start()
    {
        ControlRebinding.Changed += Refresh;
        if (!IsOpen)
        {
            Panel?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        ControlRebinding.Changed -= Refresh;
        Live.Remove(this);
    }

    public void Open()
    {
        Panel?.SetActive(true);
        selected = 0;
        scroll = 0;
        Refresh();
    }

    public void Close()
    {
        if (confirmLeft > 0f)
        {
            KeepDisplay();
        }

        capture = null;
        CaptureOverlay?.SetActive(false);
        Panel?.SetActive(false);
        closedFrame = Time.frameCount;

        Closed?.Invoke();
    }

    public void ShowPage(int index)
    {
        page = ((index % GameSettings.Pages.Length) + GameSettings.Pages.Length) % GameSettings.Pages.Length;
        selected = 0;
        scroll = 0;
        Say(Status, string.Empty);
        Refresh();
    }

    public void NextPage(int direction) => ShowPage(page + direction);

    public void RestoreDefaults()
    {
        var display = CurrentPage == GameSettings.Display;
        if (display)
        {
            Remember();
        }

        GameSettings.RestoreDefaults(CurrentPage);
        if (display)
        {
            StartConfirm();
        }

        Say(Status, MenuTexts.Say(MenuTexts.Line.DefaultsRestored));
        Refresh();
    }

    /// <summary>Steps the setting on a row (settings pages).</summary>
    public void Step(int row, int direction)
    {
        var list = GameSettings.OnPage(CurrentPage);
        if (row < 0 || row >= list.Length)
        {
            return;
        }

        var s = list[row];
        var display = s == GameSettings.FullScreen || s == GameSettings.Resolution;
        if (display)
        {
            Remember();
        }

        s.Step(direction);
        if (display)
        {
            StartConfirm();
        }

        selected = row;
        Refresh();
    }

    /// <summary>Waits for the next control pressed and binds it to a slot of the action on a row (controls page).</summary>
    public void BeginCapture(int row, int slot)
    {
        var i = scroll + row;
        if (CurrentPage != GameSettings.Controls || i < 0 || i >= ControlRebinding.Entries.Length)
        {
            return;
        }

        selected = row;
        column = slot;
        capture = (ControlRebinding.Entries[i], slot);
        captureFrame = Time.frameCount;
        CaptureOverlay?.SetActive(true);
        Say(CaptureText, $"{MenuTexts.Say(MenuTexts.Line.CapturePrompt)}\n{ControlRebinding.Entries[i].Caption} ({MenuTexts.Say(slot == 0 ? MenuTexts.Line.Primary : MenuTexts.Line.Secondary)})\n\n{MenuTexts.Say(MenuTexts.Line.EscapeCancels)}");
    }

    /// <summary>Binds what capture is waiting for; a clash in the same map swaps the two.</summary>
    public void Capture(string path)
    {
        if (capture is not { } c)
        {
            return;
        }

        if (ControlRebinding.ForAction(c.Entry.Action, path) is not { } bound)
        {
            // Keep waiting: the whole-axis steer wants a stick, and says so.
            Say(CaptureText, $"{MenuTexts.Say(MenuTexts.Line.AxisWanted)}\n{c.Entry.Caption}\n\n{MenuTexts.Say(MenuTexts.Line.EscapeCancels)}");
            return;
        }

        path = bound;
        capture = null;
        CaptureOverlay?.SetActive(false);
        var swapped = ControlRebinding.Bind(c.Entry.Map, c.Entry.Action, c.Slot, path);
        Say(Status, swapped is { } s
            ? string.Format(CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.SwappedFormat), ControlRebinding.DisplayName(path), s.Entry.Caption)
            : $"{c.Entry.Caption}: {ControlRebinding.DisplayName(path)}");
        Refresh();
    }

    public void CancelCapture()
    {
        capture = null;
        CaptureOverlay?.SetActive(false);
        Say(Status, MenuTexts.Say(MenuTexts.Line.Unchanged));
    }

    /// <summary>Back to the defaults for the action on a row (controls page).</summary>
    public void ResetRow(int row)
    {
        var i = scroll + row;
        if (CurrentPage == GameSettings.Controls && i >= 0 && i < ControlRebinding.Entries.Length)
        {
            var e = ControlRebinding.Entries[i];
            ControlRebinding.Reset(e.Map, e.Action);
            Say(Status, $"{e.Caption}: {MenuTexts.Say(MenuTexts.Line.DefaultControls)}");
        }
    }

    public void Scroll(int direction)
    {
        var max = Math.Max(0, ControlRebinding.Entries.Length - Rows.Count);
        scroll = Math.Clamp(scroll + (direction * Rows.Count), 0, max);
        Refresh();
    }

    public void KeepDisplay()
    {
        confirmLeft = 0f;
        ConfirmOverlay?.SetActive(false);
    }

    /// <summary>Puts the display mode back to what it was before the last change.</summary>
    public void RevertDisplay()
    {
        confirmLeft = 0f;
        ConfirmOverlay?.SetActive(false);
        GameSettings.Resolution.Set(previousResolution);
        GameSettings.FullScreen.Set(previousFullScreen);
        Say(Status, MenuTexts.Say(MenuTexts.Line.DisplayModePutBack));
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        if (confirmLeft > 0f)
        {
            confirmLeft -= Time.unscaledDeltaTime;
            if (confirmLeft <= 0f)
            {
                RevertDisplay();
            }
            else if (MathF.Ceiling(confirmLeft) != confirmShown)
            {
                // The countdown reads whole seconds: its text is made again only when the second changes.
                confirmShown = MathF.Ceiling(confirmLeft);
                Say(ConfirmText, ConfirmMessage(confirmShown));
            }
        }

        var kb = Keyboard.current;
        var pad = Gamepad.current;
        if (capture is not null)
        {
            if (Time.frameCount != captureFrame && Pressed() is { } path)
            {
                if (path == "<Keyboard>/escape")
                {
                    EscapeFrame = Time.frameCount;
                    CancelCapture();
                }
                else
                {
                    Capture(path);
                }
            }

            return;
        }

        var back = (kb?.escapeKey.wasPressedThisFrame ?? false) || (pad?.buttonEast.wasPressedThisFrame ?? false);
        if (back)
        {
            EscapeFrame = Time.frameCount;
            if (confirmLeft > 0f)
            {
                RevertDisplay();
            }
            else
            {
                Close();
            }

            return;
        }

        var controls = CurrentPage == GameSettings.Controls;
        var count = controls ? Math.Min(Rows.Count, ControlRebinding.Entries.Length - scroll) : GameSettings.OnPage(CurrentPage).Length;
        if (Down(kb, Key.UpArrow) || (pad?.dpad.up.wasPressedThisFrame ?? false))
        {
            MoveSelection(-1, count);
        }

        if (Down(kb, Key.DownArrow) || (pad?.dpad.down.wasPressedThisFrame ?? false))
        {
            MoveSelection(1, count);
        }

        var left = Down(kb, Key.LeftArrow) || (pad?.dpad.left.wasPressedThisFrame ?? false);
        var right = Down(kb, Key.RightArrow) || (pad?.dpad.right.wasPressedThisFrame ?? false);
        if (left || right)
        {
            if (controls)
            {
                column = right ? 1 : 0;
                Refresh();
            }
            else
            {
                Step(selected, right ? 1 : -1);
            }
        }

        if (Down(kb, Key.PageUp) || (pad?.leftShoulder.wasPressedThisFrame ?? false))
        {
            NextPage(-1);
        }

        if (Down(kb, Key.PageDown) || (pad?.rightShoulder.wasPressedThisFrame ?? false))
        {
            NextPage(1);
        }

        if (Down(kb, Key.Enter) || (pad?.buttonSouth.wasPressedThisFrame ?? false))
        {
            if (controls)
            {
                BeginCapture(selected, column);
            }
            else
            {
                Step(selected, 1);
            }
        }

        if (controls && (Down(kb, Key.Backspace) || (pad?.buttonNorth.wasPressedThisFrame ?? false)))
        {
            ResetRow(selected);
        }
    }

    private void MoveSelection(int direction, int count)
    {
        var next = selected + direction;
        if (CurrentPage == GameSettings.Controls && (next < 0 || next >= Rows.Count))
        {
            var before = scroll;
            scroll = Math.Clamp(scroll + direction, 0, Math.Max(0, ControlRebinding.Entries.Length - Rows.Count));
            next = scroll != before ? selected : Math.Clamp(next, 0, Math.Max(0, count - 1));
        }

        selected = Math.Clamp(next, 0, Math.Max(0, count - 1));
        Refresh();
    }

    private static void Say(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    private static bool Down(Keyboard? kb, Key key) => kb is not null && kb[key].wasPressedThisFrame;

    private static readonly string[] StickDirections = { "left", "right", "up", "down" };

    // The first control that went down this frame, as a binding path.
    private static string? Pressed()
    {
        foreach (var d in InputSystem.devices)
        {
            foreach (var c in d.allControls)
            {
                switch (c)
                {
                    case StickControl stick:
                        for (var k = 0; k < StickDirections.Length; k++)
                        {
                            var b = k switch { 0 => stick.left, 1 => stick.right, 2 => stick.up, _ => stick.down };
                            if (b.wasPressedThisFrame)
                            {
                                return $"<{d.layout}>/{stick.name}/{StickDirections[k]}";
                            }
                        }

                        break;
                    case ButtonControl b when b.wasPressedThisFrame && c.name is not ("anyKey" or "shift" or "alt") && !(d.layout == "Keyboard" && c.name == "ctrl"):
                        return $"<{d.layout}>/{c.name}";
                }
            }
        }

        return null;
    }

    private void Remember()
    {
        if (confirmLeft <= 0f)
        {
            previousFullScreen = GameSettings.FullScreen.Value;
            previousResolution = GameSettings.Resolution.Value;
        }
    }

    private void StartConfirm()
    {
        if (previousFullScreen == GameSettings.FullScreen.Value && previousResolution == GameSettings.Resolution.Value)
        {
            return;
        }

        confirmLeft = ConfirmSeconds;
        confirmShown = ConfirmSeconds;
        ConfirmOverlay?.SetActive(true);
        Say(ConfirmText, ConfirmMessage(ConfirmSeconds));
    }

    private static string ConfirmMessage(float seconds) =>
        MenuTexts.Say(MenuTexts.Line.KeepDisplayMode) + "\n" + string.Format(CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.RevertsInFormat), seconds);

    /// <summary>Redraws tabs and rows from the stored settings and bindings.</summary>
    public void Refresh()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var (label, line) in Captions)
        {
            label.text = MenuTexts.Say(line);
        }

        for (var i = 0; i < Tabs.Count; i++)
        {
            Tabs[i].color = i == page ? MenuSceneUi.Accent : MenuSceneUi.GlassLight;
        }

        var controls = CurrentPage == GameSettings.Controls;
        var total = ControlRebinding.Entries.Length;
        var title = MenuTexts.Say(GameSettings.PageLines[page]);
        Say(PageTitle, controls ? title + "  ·  " + string.Format(CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.RangeOfFormat), scroll + 1, Math.Min(total, scroll + Rows.Count), total) : title);
        ScrollButtons?.SetActive(controls);
        Say(HelpLine, controls
            ? MenuTexts.Say(MenuTexts.Line.ControlsHelp)
            : MenuTexts.Say(MenuTexts.Line.SettingsHelp));
        var settings = GameSettings.OnPage(CurrentPage);
        for (var r = 0; r < Rows.Count; r++)
        {
            var row = Rows[r];
            if (controls)
            {
                var i = scroll + r;
                var has = i < ControlRebinding.Entries.Length;
                row.Show(has, controls: true);
                if (has)
                {
                    var e = ControlRebinding.Entries[i];
                    row.Caption!.text = e.Caption;
                    row.Primary!.text = ControlRebinding.DisplayName(ControlRebinding.PathOf(e.Map, e.Action, 0));
                    row.Secondary!.text = ControlRebinding.DisplayName(ControlRebinding.PathOf(e.Map, e.Action, 1));
                    row.Highlight(r == selected, column);
                }
            }
            else
            {
                var has = r < settings.Length;
                row.Show(has, controls: false);
                if (has)
                {
                    row.Caption!.text = settings[r].Name;
                    row.Value!.text = settings[r].ValueText;
                    row.Highlight(r == selected, -1);
                }
            }
        }
    }
}
