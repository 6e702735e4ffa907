using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The car washes: the garage's spray gantry with its sound slot, and the map's drive-through wash.</summary>
public static class CarWashContent
{
    /// <summary>Gives the map's drive-through wash its sprays on each arch, its sound and the washing itself.</summary>
    public static CarWashStation? AttachStation(MapInstance? map)
    {
        if (map?.CarWash is not { } volume)
        {
            return null;
        }

        if (volume.GetComponent<CarWashStation>() is { } built)
        {
            return built;
        }

        var w = map.Data.CarWash;
        var station = volume.AddComponent<CarWashStation>();
        // The volume hangs half its height above the floor; the nozzles are placed from the floor up.
        var floor = w.Position.Y - volume.transform.localPosition.Y;
        var inner = (w.Size.X * 0.5f) - MapBuilder.CarWashWall - 0.25f;
        foreach (var a in MapBuilder.CarWashArches)
        {
            var z = a * w.Size.Z;

            // One nozzle bar over the roof line pointing down, and one low on each post pointing in at the car's flanks.
            station.Sprays.Add(Spray(volume.transform, "RoofSpray", new Vector3(0f, floor + w.Size.Y - 0.65f, z), MathUtil.Euler(90f, 0f, 0f), 1.8f, 260f));
            station.Sprays.Add(Spray(volume.transform, "SideSprayLeft", new Vector3(-inner, floor + 1.1f, z), MathUtil.Euler(0f, 90f, 0f), 0.6f, 140f));
            station.Sprays.Add(Spray(volume.transform, "SideSprayRight", new Vector3(inner, floor + 1.1f, z), MathUtil.Euler(0f, -90f, 0f), 0.6f, 140f));
        }

        var source = GameObject.CreateChild(volume.transform, "WashSound").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 1f;
        source.maxDistance = 40f;
        station.Source = source;
        foreach (var path in SoundPaths.WaterSpray)
        {
            station.clips.Add(Resources.Load<AudioClip>(path));
        }

        return station;
    }

    private static ParticleSystem Spray(Transform parent, string name, Vector3 at, Quaternion toward, float radius, float rate)
    {
        var go = GameObject.CreateChild(parent, name, at);
        go.transform.localRotation = toward;
        var spray = go.AddComponent<ParticleSystem>();
        spray.playOnAwake = false;
        spray.loop = true;
        spray.startColor = new Color(0.82f, 0.9f, 1f, 0.5f);
        spray.startSize = 0.15f;
        spray.startSpeed = 5.5f;
        spray.startLifetime = 0.5f;
        spray.emissionRate = rate;
        spray.shapeAngle = 30f;
        spray.shapeRadius = radius;
        spray.gravityModifier = 1f;
        spray.sizeOverLifetime = 1.5f;
        return spray;
    }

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
