namespace Stuntline.Engine;

/// <summary>
/// The saved settings store: one persistent value per key (int, float, string or bool). A reader
/// always supplies its own default; a key written as one type and read as another reads the default.
/// </summary>
public abstract class SettingsStore : IDisposable
{
    private static SettingsStore? current;

    /// <summary>The store the game reads and writes (an in-memory one until a host opens a real one).</summary>
    public static SettingsStore Current
    {
        get => current ??= new MemorySettingsStore();
        set => current = value;
    }

    /// <summary>
    /// Null while writes reach permanent storage; otherwise one sentence for the player saying that
    /// progress is not being saved and why (the desktop shows it on screen).
    /// </summary>
    public virtual string? SaveProblem => null;

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract bool GetBool(string key, bool defaultValue = false);

    public abstract void SetInt(string key, int value);

    public abstract void SetFloat(string key, float value);

    public abstract void SetString(string key, string value);

    public abstract void SetBool(string key, bool value);

    public abstract bool HasKey(string key);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    /// <summary>Every key with its type name ("int", "float", "string", "bool") and value, in key order.</summary>
    public abstract IReadOnlyList<(string Key, string Type, string Value)> Dump();

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
