using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The leaves and rain streaks that fly at the player's car when it goes fast.</summary>
public static class SpeedEffectsContent
{
    /// <summary>The speed-effects object of a gameplay scene, with its two effects ahead of the car.</summary>
    public static SpeedEffects Build()
    {
        var root = new GameObject("SpeedEffects");
        var fx = root.AddComponent<SpeedEffects>();
        fx.Foliage = Streams(root.transform, "SpeedFoliage", ps =>
        {
            ps.startColor = new Color(0.55f, 0.45f, 0.15f, 0.95f);
            ps.startSize = new MinMaxCurve(0.12f, 0.22f);
            ps.startSpeed = new MinMaxCurve(6f, 12f);
            ps.emissionRate = 60f;
            ps.gravityModifier = 0.05f;
        });
        fx.Rain = Streams(root.transform, "SpeedRain", ps =>
        {
            ps.startColor = new Color(0.75f, 0.8f, 0.9f, 0.5f);
            ps.startSize = new MinMaxCurve(0.05f, 0.08f);
            ps.startSpeed = new MinMaxCurve(25f, 35f);
            ps.emissionRate = 900f;
            ps.gravityModifier = 1f;
        });
        return fx;
    }

    // An emitter 30 m ahead and above the car, throwing its particles back past it.
    private static ParticleSystem Streams(Transform parent, string name, Action<ParticleSystem> tune)
    {
        var go = GameObject.CreateChild(parent, name, new Vector3(0f, 3f, 30f));
        go.transform.localRotation = MathUtil.Euler(5f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.startLifetime = new MinMaxCurve(1.2f, 2f);
        ps.maxParticles = 1500;
        ps.shapeAngle = 20f;
        ps.shapeRadius = 9f;
        tune(ps);
        go.SetActive(false);
        return ps;
    }
}
