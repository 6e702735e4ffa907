namespace Stuntline.Engine;

/// <summary>Lets frequencies below the cutoff through and muffles those above it (12 dB per octave).</summary>
public sealed class AudioLowPassFilter : AudioFilter
{
    /// <summary>The resonance under its usual audio-engine name.</summary>
    public float lowpassResonanceQ
    {
        get => resonance;
        set => resonance = value;
    }

    internal override bool IsHighPass => false;
}
