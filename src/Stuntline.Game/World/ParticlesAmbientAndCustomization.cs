using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Particles that take the car's smoke colour from its livery, tinted by the sun's colour.</summary>
public sealed class ParticlesAmbientAndCustomization : Behaviour
{
    /// <summary>Start colour = <paramref name="color"/> x start colour x sun colour; repeated calls compound.</summary>
    public void ApplyColor(Color color)
    {
        if (GetComponent<ParticleSystem>() is { } ps)
        {
            ps.startColor = color * ps.startColor * ParticlesAmbientColor.SunColor();
        }
    }
}
