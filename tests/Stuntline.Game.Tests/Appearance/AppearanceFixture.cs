using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>The game's real content, a weather manager pinned to a preset, and cars spawned from the catalogue's templates.</summary>
public class AppearanceFixture : GameplayFixture
{
    public const string Car = "Kestrel";

    public AppearanceFixture()
    {
        GameSetup.RegisterAll();
        CarLiveryLoader.ResetRouting();
    }

    /// <summary>A weather manager holding the six presets, fixed on one.</summary>
    public static WeatherManager Weather(int preset)
    {
        var go = new GameObject("Weather");
        var w = go.AddComponent<WeatherManager>();
        foreach (var p in WeatherContent.Presets)
        {
            w.Weathers.Add(WeatherManager.Weather.From(p));
        }

        w.FixedIndex = true;
        w.index = preset;
        return w;
    }

    /// <summary>A drivable car of the catalogue, as the gameplay scene spawns it.</summary>
    public static GameObject Spawn(string car = Car) => Resources.LoadTemplate("Cars/" + car)!.Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>A garage copy of a catalogue car.</summary>
    public static GameObject SpawnMenu(string car = Car) => Resources.LoadTemplate("MenuVehicles/" + car)!.Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>The paint material of a car (the one with flakes and a dirt layer).</summary>
    public static Material Paint(GameObject car)
    {
        foreach (var r in car.GetComponent<CarRig>()!.MeshRenders)
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m.HasTexture("_FlakeTex"))
                {
                    return m;
                }
            }
        }

        throw new InvalidOperationException("no paint");
    }

    /// <summary>The chase camera of a gameplay scene, following the car.</summary>
    public static VehicleCamera Camera(GameObject car)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<VehicleCamera>();
        VehicleSceneManager.RegisterPlayerCamera(cam);
        var controller = car.GetComponent<VehicleController>()!;
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        cam.SetTarget(controller);
        return cam;
    }
}
