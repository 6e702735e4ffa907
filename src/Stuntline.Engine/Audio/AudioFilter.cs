namespace Stuntline.Engine;

/// <summary>
/// Base of the filters that shape a voice: on an object with an <see cref="AudioSource"/> it filters
/// that source; on the object of the <see cref="AudioListener"/> it filters everything heard.
/// </summary>
public abstract class AudioFilter : Behaviour
{
    private Biquad section;
    private bool attached;

    /// <summary>Corner frequency in Hz (10 .. 22000).</summary>
    public float cutoffFrequency { get; set; } = 5000f;

    /// <summary>Resonance (Q) at the corner: 1 is gentle, 10 rings strongly.</summary>
    public float resonance { get; set; } = 1f;

    internal abstract bool IsHighPass { get; }

    internal void Process(Span<float> stereo, int rate)
    {
        var q = float.IsFinite(resonance) ? Math.Clamp(resonance, 0.1f, 10f) : 1f;
        var f = float.IsFinite(cutoffFrequency) ? cutoffFrequency : 22000f;
        section.Configure(IsHighPass, f, q, rate);
        section.Process(stereo);
    }

    protected override void OnEnable()
    {
        section.Reset();
        if (!attached && Runtime.HasCurrent)
        {
            attached = true;
            Runtime.Current.Audio.FiltersChanged(gameObject);
        }
    }

    protected override void OnDisable()
    {
        if (attached && Runtime.HasCurrent)
        {
            attached = false;
            Runtime.Current.Audio.FiltersChanged(gameObject);
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        section = default;
        attached = false;
    }
}
