using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// One line of the settings screen: a saved int key, the values it may hold with a caption each, and what
/// applying a value does. A stored value that is not one of the choices is logged once and read as the default.
/// </summary>
public sealed class GameSetting
{
    private readonly Func<int[]>? dynamicValues;
    private readonly int[] fixedValues;
    private readonly Func<int, string> caption;
    private bool warned;

    public GameSetting(string page, int nameLine, IntKey key, int[] values, Func<int, string> caption, Action<int> apply, Func<int[]>? dynamicValues = null)
    {
        Page = page;
        NameLine = nameLine;
        Key = key;
        fixedValues = values;
        this.caption = caption;
        Apply = apply;
        this.dynamicValues = dynamicValues;
    }

    public string Page { get; }

    /// <summary>The line of the menu's text table that names this setting.</summary>
    public int NameLine { get; }

    /// <summary>The setting's name in the chosen language.</summary>
    public string Name => MenuTexts.Say(NameLine);

    public IntKey Key { get; }

    public Action<int> Apply { get; }

    /// <summary>The values offered, in order.</summary>
    public int[] Values => dynamicValues?.Invoke() ?? fixedValues;

    /// <summary>The stored value, or the default when the stored one is not offered.</summary>
    public int Value
    {
        get
        {
            var v = Key.Read();
            if (Array.IndexOf(Values, v) >= 0 || v == Key.Default)
            {
                return v;
            }

            if (!warned)
            {
                warned = true;
                Log.Warning($"the saved setting {Key.Name} = {v} is not one of its choices; {Key.Default} is used");
            }

            return Key.Default;
        }
    }

    public string ValueText => caption(Value);

    /// <summary>Stores and applies a value (one of <see cref="Values"/>).</summary>
    public void Set(int value)
    {
        Key.Write(value);
        Apply(value);
    }

    /// <summary>Moves to the next (+1) or previous (-1) choice, wrapping.</summary>
    public void Step(int direction)
    {
        var values = Values;
        if (values.Length == 0)
        {
            return;
        }

        var i = Array.IndexOf(values, Value);
        i = i < 0 ? 0 : (i + direction + values.Length) % values.Length;
        Set(values[i]);
    }

    public void RestoreDefault() => Set(Key.Default);

    public override string ToString() => $"{Name}: {ValueText}";
}
