namespace Stuntline.Engine.InputSystem;

/// <summary>The keyboard: one button per <see cref="Key"/>, shift/ctrl/alt/anyKey, and the text typed this frame.</summary>
public sealed class Keyboard : InputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly ButtonControl[] keys = new ButtonControl[AllKeys.Length];
    private readonly List<char> pendingText = new(16);
    private readonly List<char> frameText = new(16);
    private readonly List<Key> pendingRepeats = new(8);
    private readonly List<Key> framePresses = new(8);

    public Keyboard()
        : base("Keyboard", "Keyboard")
    {
        foreach (var k in AllKeys)
        {
            if (k == Key.None)
            {
                continue;
            }

            keys[(int)k] = Add(new ButtonControl(this, ControlName(k), k.ToString()));
        }

        shiftKey = Add(new ButtonControl(this, "shift", "Shift"));
        ctrlKey = Add(new ButtonControl(this, "ctrl", "Ctrl"));
        altKey = Add(new ButtonControl(this, "alt", "Alt"));
        anyKey = Add(new ButtonControl(this, "anyKey", "Any Key"));
    }

    /// <summary>The keyboard most recently added or used.</summary>
    public static Keyboard? current { get; internal set; }

    public ButtonControl this[Key key] => keys[(int)key] ?? throw new ArgumentOutOfRangeException(nameof(key));

    public ButtonControl shiftKey { get; }

    public ButtonControl ctrlKey { get; }

    public ButtonControl altKey { get; }

    public ButtonControl anyKey { get; }

    public ButtonControl tabKey => this[Key.Tab];

    public ButtonControl escapeKey => this[Key.Escape];

    public ButtonControl enterKey => this[Key.Enter];

    public ButtonControl spaceKey => this[Key.Space];

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> textThisFrame => frameText;

    /// <summary>Keys that went down this frame plus key repeats of held keys, for text editing.</summary>
    public IReadOnlyList<Key> keyPressesThisFrame => framePresses;

    /// <summary>Raised during the frame latch for every typed character.</summary>
    public event Action<char>? onTextInput;

    /// <summary>The binding name of a key: "tab", "leftShift", "1" for <see cref="Key.Digit1"/>.</summary>
    public static string ControlName(Key key)
    {
        var s = key.ToString();
        if (s.StartsWith("Digit", StringComparison.Ordinal))
        {
            return s[5..];
        }

        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>Feeder: a key's state.</summary>
    public void SetKey(Key key, bool down) => this[key].SetState(down);

    /// <summary>Feeder: a typed character (after layout and shift), delivered with the next frame.</summary>
    public void QueueText(char c)
    {
        if (!char.IsControl(c))
        {
            pendingText.Add(c);
        }
    }

    public void QueueText(string s)
    {
        foreach (var c in s)
        {
            QueueText(c);
        }
    }

    /// <summary>Feeder: the system's key repeat for a held key.</summary>
    public void QueueKeyRepeat(Key key) => pendingRepeats.Add(key);

    internal override void Latch()
    {
        shiftKey.SetState(this[Key.LeftShift].RawDown || this[Key.RightShift].RawDown);
        ctrlKey.SetState(this[Key.LeftCtrl].RawDown || this[Key.RightCtrl].RawDown);
        altKey.SetState(this[Key.LeftAlt].RawDown || this[Key.RightAlt].RawDown);
        var any = false;
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i] is { RawDown: true })
            {
                any = true;
                break;
            }
        }

        anyKey.SetState(any);
        base.Latch();

        framePresses.Clear();
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i] is { wasPressedThisFrame: true })
            {
                framePresses.Add((Key)i);
            }
        }

        framePresses.AddRange(pendingRepeats);
        pendingRepeats.Clear();

        frameText.Clear();
        frameText.AddRange(pendingText);
        pendingText.Clear();
        if (frameText.Count > 0)
        {
            current = this;
            for (var i = 0; i < frameText.Count; i++)
            {
                onTextInput?.Invoke(frameText[i]);
            }
        }
    }

    public override void ResetState()
    {
        base.ResetState();
        pendingText.Clear();
        frameText.Clear();
        pendingRepeats.Clear();
        framePresses.Clear();
    }
}
