namespace Stuntline.Engine;

/// <summary>
/// The player's volume settings: one master level and one per <see cref="AudioGroup"/>. They sit apart
/// from <see cref="AudioListener.volume"/>, which scenes use for fades, so a fade never loses the setting.
/// </summary>
public static class AudioGroups
{
    private static readonly float[] Levels = { 1f, 1f, 1f };

    /// <summary>The player's master level 0..1.</summary>
    public static float master { get; private set; } = 1f;

    public static void SetMaster(float value) => master = Clean(value, master);

    public static float Get(AudioGroup group) => Levels[(int)group];

    public static void Set(AudioGroup group, float value) => Levels[(int)group] = Clean(value, Levels[(int)group]);

    /// <summary>What a source of the group is multiplied by.</summary>
    public static float Gain(AudioGroup group) => master * Levels[(int)group];

    internal static void ResetGlobals()
    {
        master = 1f;
        Array.Fill(Levels, 1f);
    }

    private static float Clean(float value, float keep) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : keep;
}
