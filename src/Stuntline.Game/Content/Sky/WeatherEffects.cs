/*
 * Creates the weather objects once under a single root and then only switches them on and off, so
 * a change of weather builds nothing new. Build configures the sun and each particle system, hides
 * the particle objects and returns them in the fields. Apply then copies a preset into the global
 * render settings and shows the effects that preset asks for. Build also registers its light as
 * the scene's sun, so a later call replaces the earlier sun there.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The weather's effect objects of a gameplay scene: sun, rain, foliage, fog particles, lightning, fireworks.</summary>
public sealed class WeatherEffects
{
    /// <summary>
    /// The fields stay null on an instance that Build did not make, which is why Apply checks them
    /// before use.
    /// </summary>
    public GameObject? Root;
    public Light? Sun;
    public GameObject? RainEffect;
    public GameObject? FoliageEffect;
    public GameObject? FogEffect;
    public ParticleSystem? ThunderSystem;
    public GameObject? SunshaftCaster;
    public GameObject? FireworksContainer;

    /// <summary>
    /// Builds the effect objects under a parent (rain, foliage and fog are meant to be moved along with
    /// the camera or the player's car). All effects start hidden.
    /// </summary>
    public static WeatherEffects Build(Transform? parent, Vector3 fireworksAt)
    {
        var fx = new WeatherEffects();
        var root = new GameObject("Weather");
        if (parent is not null)
        {
            // Keeps the root's local transform, so the weather sits at the parent's origin and
            // follows it. With no parent the root stands alone in the scene.
            root.transform.SetParent(parent, false);
        }

        fx.Root = root;
        // The sun is not among the objects hidden at the end: it stays active under each preset
        // and only its values change.
        var sun = GameObject.CreateChild(root.transform, "Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.2f;
        light.shadows = LightShadows.Soft;
        fx.Sun = light;
        RenderSettings.sun = light;

        // Drops start 18 above the root, aimed straight down. At speed 22 for 1.2 s they cover
        // over 26 even before gravity, so they pass the root's level before they die. About 1800 x
        // 1.2 = 2160 are alive at once, which the cap of 3000 must stay above.
        fx.RainEffect = Particles(root.transform, "Rain", new Vector3(0f, 18f, 0f), ps =>
        {
            ps.startColor = new Color(0.7f, 0.75f, 0.85f, 0.45f);
            ps.startSize = 0.06f;
            ps.startSpeed = 22f;
            ps.startLifetime = 1.2f;
            ps.emissionRate = 1800f;
            ps.maxParticles = 3000;
            ps.shapeRadius = 30f;
            ps.shapeAngle = 5f;
            ps.gravityModifier = 1.5f;
        }, MathUtil.Euler(90f, 0f, 0f));

        // Leaves drift down from 12 above. Their own speed covers only 9 in 6 s, and the slight
        // gravity supplies the rest of the fall.
        fx.FoliageEffect = Particles(root.transform, "Foliage", new Vector3(0f, 12f, 0f), ps =>
        {
            ps.startColor = new Color(0.55f, 0.45f, 0.15f, 0.9f);
            ps.startSize = 0.18f;
            ps.startSpeed = 1.5f;
            ps.startLifetime = 6f;
            ps.emissionRate = 40f;
            ps.shapeRadius = 25f;
            ps.shapeAngle = 60f;
            ps.gravityModifier = 0.05f;
        }, MathUtil.Euler(90f, 0f, 0f));

        // A few large, nearly transparent puffs overlap to make the haze: 12 a second living 12 s
        // gives about 144 at a time.
        fx.FogEffect = Particles(root.transform, "FogParticles", new Vector3(0f, 1.5f, 0f), ps =>
        {
            ps.startColor = new Color(0.85f, 0.87f, 0.88f, 0.12f);
            ps.startSize = 14f;
            ps.startSpeed = 0.6f;
            ps.startLifetime = 12f;
            ps.emissionRate = 12f;
            ps.shapeRadius = 40f;
            ps.shapeAngle = 80f;
            ps.sizeOverLifetime = 1.6f;
        }, Quaternion.Identity);

        var lightning = GameObject.CreateChild(root.transform, "Lightning", new Vector3(0f, 120f, 0f));
        var ls = lightning.AddComponent<ParticleSystem>();
        ls.playOnAwake = false;
        ls.loop = false;
        ls.duration = 0.2f;
        ls.startColor = new Color(0.9f, 0.92f, 1f, 1f);
        ls.startSize = 60f;
        ls.startSpeed = 0f;
        ls.startLifetime = 0.12f;
        // With no emission rate and no play on awake, activating the object shows nothing by
        // itself; a flash appears only when particles are emitted on demand.
        ls.emissionRate = 0f;
        ls.shapeRadius = 200f;
        ls.additive = true;
        fx.ThunderSystem = ls;
        lightning.SetActive(false);

        fx.SunshaftCaster = GameObject.CreateChild(root.transform, "SunshaftCaster");
        fx.FireworksContainer = Fireworks(root.transform, fireworksAt);
        // Hidden only after setup is complete, so nothing shows until a preset or the game turns
        // it on.
        fx.RainEffect.SetActive(false);
        fx.FoliageEffect.SetActive(false);
        fx.FogEffect.SetActive(false);
        fx.FireworksContainer.SetActive(false);
        return fx;
    }

    /// <summary>Applies a preset for previews and tests (the game's weather manager does this in play).</summary>
    public void Apply(WeatherPresetContent w)
    {
        RenderSettings.skybox = w.SkyMaterial;
        RenderSettings.customReflection = w.SkyReflection;
        // The light gets its colour and direction from the preset here, replacing the intensity
        // given in Build.
        w.ApplyLightAndFog(Sun);
        RainEffect?.SetActive(w.UseRain);
        FoliageEffect?.SetActive(w.UseFoliage);
        FogEffect?.SetActive(w.UseFogParticles);
        FireworksContainer?.SetActive(w.UseFireworks);
        ThunderSystem?.gameObject.SetActive(w.UseRain);
    }

    private static GameObject Particles(Transform parent, string name, Vector3 at, Action<ParticleSystem> setup, Quaternion rotation)
    {
        var go = GameObject.CreateChild(parent, name, at);
        go.transform.localRotation = rotation;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.loop = true;
        // Runs after the common defaults, so an effect's own setup can override them.
        setup(ps);
        return go;
    }

    // A few launchers in a ring over a point; each bursts in its own colour.
    private static GameObject Fireworks(Transform parent, Vector3 at)
    {
        var container = GameObject.CreateChild(parent, "Fireworks", at);
        var colors = new[] { "#FF3040", "#40FF60", "#4080FF", "#FFD040", "#FF60F0", "#60FFFF" };
        for (var i = 0; i < colors.Length; i++)
        {
            // Spaces the launchers evenly round the circle, 60 degrees apart for six colours.
            // Launcher 1 lands at about (30, 78, 52) from the container; heights climb by 8 from
            // 70 to 110.
            var a = i * MathF.Tau / colors.Length;
            var go = GameObject.CreateChild(container.transform, "Firework_" + i, new Vector3(MathF.Cos(a) * 60f, 70f + (i * 8f), MathF.Sin(a) * 60f));
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = true;
            ps.loop = true;
            // Loop lengths differ from 2.5 to 4 s, so the launchers do not restart together.
            ps.duration = 2.5f + (i * 0.3f);
            ps.startColor = Color.FromHex(colors[i]);
            ps.startSize = 1.2f;
            ps.startSpeed = 18f;
            ps.startLifetime = 1.6f;
            ps.emissionRate = 60f;
            ps.shapeAngle = 180f;
            ps.shapeRadius = 0.5f;
            ps.gravityModifier = 0.4f;
            ps.additive = true;
        }

        return container;
    }
}
