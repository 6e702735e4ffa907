using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The ears of the scene: 3D sources are panned, faded and pitched relative to this object. The most
/// recently enabled listener is the one heard. <see cref="volume"/> is the master volume.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float masterVolume = 1f;

    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal bool HasLastPosition;
    internal AudioFilter[] Filters = [];
    internal int FilterEpoch = -1;

    /// <summary>The master volume 0..1 applied to everything heard. A new runtime starts at 1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
    }

    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public static bool pause { get; set; }

    internal static void ResetGlobals()
    {
        masterVolume = 1f;
        pause = false;
    }

    protected override void OnEnable()
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Audio.AddListener(this);
        }
    }

    protected override void OnDisable()
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Audio.RemoveListener(this);
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        HasLastPosition = false;
        Velocity = Vector3.Zero;
        Filters = [];
        FilterEpoch = -1;
    }
}
