using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The dark plume a broken engine gives off over the bonnet, and the hiss that goes with it.</summary>
public static class EngineSmoke
{
    /// <summary>A stopped plume over the front axle of <paramref name="design"/>, with its looping sound (clip set by the caller).</summary>
    public static (ParticleSystem Plume, AudioSource Sound) Build(GameObject car, CarDesign design, string name, float size, float rate, float volume)
    {
        var smoke = GameObject.CreateChild(car.transform, name, new Vector3(0f, CarBodyBuilder.TopAt(design, design.FrontAxleZ) + 0.1f, design.FrontAxleZ));
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.startColor = new Color(0.2f, 0.2f, 0.2f, 0.7f);
        ps.startSize = size;
        ps.startSpeed = 2f;
        ps.startLifetime = 2.5f;
        ps.emissionRate = rate;
        ps.shapeRadius = 0.3f;
        ps.gravityModifier = -0.1f;
        ps.sizeOverLifetime = 3f;

        var sound = GameObject.CreateChild(smoke.transform, name + "Sound").AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.loop = true;
        sound.volume = volume;
        sound.spatialBlend = 1f;
        sound.maxDistance = 40f;
        return (ps, sound);
    }
}
