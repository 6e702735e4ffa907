using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The value type a saved key holds.</summary>
public enum SavedKeyType
{
    Int,
    Float,
    String,
    Bool,
}

/// <summary>An int key of the saved settings store with the default its reader assumes.</summary>
public readonly record struct IntKey(string Name, int Default)
{
    public int Read() => SettingsStore.Current.GetInt(Name, Default);

    public void Write(int value) => SettingsStore.Current.SetInt(Name, value);

    public bool Exists => SettingsStore.Current.HasKey(Name);
}

/// <summary>A float key of the saved settings store with the default its reader assumes.</summary>
public readonly record struct FloatKey(string Name, float Default)
{
    public float Read() => SettingsStore.Current.GetFloat(Name, Default);

    public void Write(float value) => SettingsStore.Current.SetFloat(Name, value);

    public bool Exists => SettingsStore.Current.HasKey(Name);
}

/// <summary>A string key of the saved settings store with the default its reader assumes.</summary>
public readonly record struct StringKey(string Name, string Default)
{
    public string Read() => SettingsStore.Current.GetString(Name, Default);

    /// <summary>Reads with a default known only at run time (the first catalogue entry, for instance).</summary>
    public string Read(string defaultValue) => SettingsStore.Current.GetString(Name, defaultValue);

    public void Write(string value) => SettingsStore.Current.SetString(Name, value);

    public bool Exists => SettingsStore.Current.HasKey(Name);
}

/// <summary>A bool key of the saved settings store with the default its reader assumes.</summary>
public readonly record struct BoolKey(string Name, bool Default)
{
    public bool Read() => SettingsStore.Current.GetBool(Name, Default);

    public void Write(bool value) => SettingsStore.Current.SetBool(Name, value);

    public bool Exists => SettingsStore.Current.HasKey(Name);
}

/// <summary>One row of the key table: a key or a key pattern, its type and the default readers assume.</summary>
public readonly record struct SavedKeyInfo(string Pattern, SavedKeyType Type, string Default);
