using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Tints its particles by the sun's colour when they first appear, so smoke and dust darken at night.</summary>
public sealed class ParticlesAmbientColor : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<ParticleSystem>() is { } ps)
        {
            ps.startColor *= SunColor();
        }
    }

    /// <summary>The colour of the scene's sun light (white when the scene has none).</summary>
    public static Color SunColor() => RenderSettings.EffectiveSun()?.color ?? Color.white;
}
