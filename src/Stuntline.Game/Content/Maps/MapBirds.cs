using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Flocks of birds wheeling high over a map: each bird flies a slow circle, a little out of step with the rest.</summary>
public static class MapBirds
{
    private const int Flocks = 3;
    private const int BirdsPerFlock = 6;

    /// <summary>Metres a bird flies each frame; with <see cref="TurnPerFrame"/> it circles about 25 m across.</summary>
    private const float StepPerFrame = 0.22f;

    private const float TurnPerFrame = 0.5f;

    public static void Build(MapData d, Transform parent, Material feathers)
    {
        var root = GameObject.CreateChild(parent, "Birds");
        var wings = new MeshDraft();
        wings.Triangle(0, new Vector3(0f, 0f, 0.25f), new Vector3(-0.9f, 0.25f, -0.2f), new Vector3(0f, 0f, -0.15f), Vector3.UnitY);
        wings.Triangle(0, new Vector3(0f, 0f, 0.25f), new Vector3(0f, 0f, -0.15f), new Vector3(0.9f, 0.25f, -0.2f), Vector3.UnitY);

        // Seen from the ground, so the underside is drawn too.
        wings.Triangle(0, new Vector3(0f, 0f, 0.25f), new Vector3(-0.9f, 0.25f, -0.2f), new Vector3(0f, 0f, -0.15f), -Vector3.UnitY);
        wings.Triangle(0, new Vector3(0f, 0f, 0.25f), new Vector3(0f, 0f, -0.15f), new Vector3(0.9f, 0.25f, -0.2f), -Vector3.UnitY);
        var mesh = wings.ToMesh("Bird");
        var centre = d.DefaultSpawnPosition;
        for (var f = 0; f < Flocks; f++)
        {
            var a = f * MathF.Tau / Flocks;
            var over = centre + new Vector3(MathF.Cos(a) * 160f, 0f, MathF.Sin(a) * 160f);
            over.Y = d.GroundHeight(over.X, over.Z) + 45f + (f * 8f);
            for (var b = 0; b < BirdsPerFlock; b++)
            {
                var offset = new Vector3(Noise.Hash(f, b, 11) * 8f, Noise.Hash(f, b, 12) * 5f, Noise.Hash(f, b, 13) * 8f);
                var bird = GameObject.CreateChild(root.transform, $"Bird_{f}_{b}", over + offset);
                bird.transform.localRotation = MathUtil.Euler(0f, (b * 40f) + (f * 90f), 0f);
                bird.AddComponent<MeshFilter>().sharedMesh = mesh;
                bird.AddComponent<MeshRenderer>().sharedMaterial = feathers;
                var flight = bird.AddComponent<SimpleObjectMovement>();
                flight.speed = StepPerFrame * (0.9f + (Noise.Hash(f, b, 14) * 0.2f));
                flight.rotationSpeed = TurnPerFrame * (f % 2 == 0 ? 1f : -1f);
            }
        }
    }
}
