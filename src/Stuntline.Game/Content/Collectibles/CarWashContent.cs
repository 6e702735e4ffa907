using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The garage's car wash: a spray gantry with the water-spray particles and a sound slot.</summary>
public static class CarWashContent
{
    /// <summary>The wash gantry over a car standing at <paramref name="carPosition"/>; returns the spray and sound.</summary>
    public static (GameObject Root, ParticleSystem Spray, AudioSource Source) Build(Transform? parent, Vector3 carPosition)
    {
        var root = new GameObject("CarWash");
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }

        root.transform.position = carPosition;
        var frame = new MeshDraft();
        frame.Box(0, new Vector3(-1.6f, 1.4f, 0f), new Vector3(0.15f, 2.8f, 0.15f));
        frame.Box(0, new Vector3(1.6f, 1.4f, 0f), new Vector3(0.15f, 2.8f, 0.15f));
        frame.Box(0, new Vector3(0f, 2.8f, 0f), new Vector3(3.35f, 0.15f, 0.15f));
        var gantry = GameObject.CreateChild(root.transform, "Gantry", new Vector3(0f, 0f, -1.2f));
        gantry.AddComponent<MeshFilter>().sharedMesh = frame.ToMesh("CarWashGantry");
        var metal = new Material("Standard") { name = "CarWashMetal" };
        metal.SetColor("_Color", new Color(0.75f, 0.78f, 0.82f));
        metal.SetFloat("_Glossiness", 0.7f);
        gantry.AddComponent<MeshRenderer>().sharedMaterial = metal;

        var sprayGo = GameObject.CreateChild(gantry.transform, "WaterSpray", new Vector3(0f, 2.7f, 0f));
        sprayGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var spray = sprayGo.AddComponent<ParticleSystem>();
        spray.playOnAwake = false;
        // One wash is one burst of spray, about as long as its sound.
        spray.loop = false;
        spray.duration = 5f;
        spray.startColor = new Color(0.8f, 0.9f, 1f, 0.5f);
        spray.startSize = 0.12f;
        spray.startSpeed = 6f;
        spray.startLifetime = 0.6f;
        spray.emissionRate = 400f;
        spray.shapeAngle = 35f;
        spray.shapeRadius = 1.4f;
        spray.gravityModifier = 1f;
        var source = GameObject.CreateChild(root.transform, "WashSound").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        return (root, spray, source);
    }
}
