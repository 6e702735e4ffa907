/*
 * Keeps each setting as a boxed value in one dictionary, where the value's runtime type doubles as
 * the setting's type: setters box, getters test that type, and Dump renders both as text.
 */
using System.Globalization;

namespace Stuntline.Engine;

/// <summary>A store that lives in memory only; tests use it.</summary>
public sealed class MemorySettingsStore : SettingsStore
{
    /// <summary>
    /// Ordinal comparison gives Dump the same key order under any culture, with "B" before "a".
    /// </summary>
    private readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Nothing is converted: after SetFloat("a", 1f), GetInt("a", 5) finds a boxed float and
    /// returns 5.
    /// </summary>
    public override int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public override string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override bool GetBool(string key, bool defaultValue = false) => values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;

    public override void SetInt(string key, int value) => values[key] = value;

    public override void SetFloat(string key, float value)
    {
        // The same rule as the store on disk: a non-finite number is refused and the old value stands.
        if (float.IsFinite(value))
        {
            values[key] = value;
        }
    }

    /// <summary>
    /// Null becomes an empty string, so the key exists afterwards and reads back as empty, not as
    /// the caller's default.
    /// </summary>
    public override void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public override void SetBool(string key, bool value) => values[key] = value;

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override void DeleteKey(string key) => values.Remove(key);

    public override void DeleteAll() => values.Clear();

    public override IReadOnlyList<(string Key, string Type, string Value)> Dump() =>
        values.Select(kv => (kv.Key, TypeName(kv.Value), Format(kv.Value))).ToList();

    /// <summary>
    /// The invariant culture writes 0.5 as "0.5" where some cultures give "0,5"; without its own
    /// case, true would come out as "True".
    /// </summary>
    private static string Format(object v) => v switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>
    /// The setters store only four types, so the fallback is reached by strings alone.
    /// </summary>
    internal static string TypeName(object v) => v switch
    {
        int => "int",
        float => "float",
        bool => "bool",
        _ => "string",
    };
}
