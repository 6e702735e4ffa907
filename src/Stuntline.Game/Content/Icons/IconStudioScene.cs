using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The authoring scene that renders the overview pictures of the cars with the real renderer: a lit
/// backdrop, the camera where the software pictures look from, and the icon generator stepping
/// through the catalogue. The pictures land in the data folder's "CarIcons" and the garage uses them
/// from then on (the software pictures stay for machines that never ran the studio).
/// </summary>
public static class IconStudioScene
{
    public const string Name = "IconStudio";

    public static void Build(Scene scene)
    {
        RenderSettings.sun = null;
        RenderSettings.skybox = null;
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.45f, 0.47f, 0.52f);
        var sunGo = new GameObject("StudioLight");
        sunGo.transform.rotation = MathUtil.Euler(50f, 150f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        RenderSettings.sun = sun;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.1f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.11f, 0.14f);

        var spawn = new GameObject("SpawnPoint").transform;
        var gen = new GameObject("GenerateCarIcon").AddComponent<GenerateCarIcon>();
        gen.SpawnPoint = spawn;
        gen.gameObject.AddComponent<IconStudio>().Generator = gen;
    }
}

/// <summary>Steps the icon generator through every catalogue car, framing each as its software picture does.</summary>
public sealed class IconStudio : Behaviour
{
    public GenerateCarIcon? Generator;

    /// <summary>Cars pictured so far.</summary>
    public int Done { get; private set; }

    protected override void Start() => StartCoroutine(All());

    private IEnumerator All()
    {
        var gen = Generator;
        if (gen is null)
        {
            yield break;
        }

        foreach (var design in CarDesigns.Player)
        {
            Frame(design);
            gen.CarName = design.Name;
            gen.SpawnTheCar();

            // Two frames for the paint and the reflections to settle before the picture.
            yield return null;
            yield return null;
            gen.StartScreenshot();
            while (gen.Capturing)
            {
                yield return null;
            }

            Done++;
        }

        Log.Info($"car icons written for {Done} cars");
    }

    private static void Frame(CarDesign design)
    {
        if (Camera.main is not { } cam)
        {
            return;
        }

        var target = new Vector3(0f, design.Height * 0.42f, 0f);
        var dist = MathF.Max(design.Length, design.Height * 2.2f) * 1.62f;
        var eye = target + (Vector3.Normalize(new Vector3(0.78f, 0.42f, 0.92f)) * dist);
        cam.transform.position = eye;
        cam.transform.LookAt(target);
    }
}
