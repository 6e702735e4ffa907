namespace Stuntline.Engine;

/// <summary>Lets frequencies above the cutoff through and thins out those below it (12 dB per octave).</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    /// <summary>The resonance under its usual audio-engine name.</summary>
    public float highpassResonanceQ
    {
        get => resonance;
        set => resonance = value;
    }

    internal override bool IsHighPass => true;
}
