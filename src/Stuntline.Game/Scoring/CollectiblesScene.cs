using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Gives a gameplay scene its collectibles and the out-of-map rescue: marks the map's driveable surfaces,
/// turns the map's spawner points into mystery box spawners, and fits every spawned player car with the
/// respawn check.
/// </summary>
public static class CollectiblesScene
{
    public static void Attach(MapInstance? map, GameplayManager manager)
    {
        manager.OnPlayerCarSpawn += FitPlayerCar;
        if (map is null)
        {
            return;
        }

        foreach (var surface in map.CollectibleSurfaces)
        {
            var marker = surface.GetComponent<CollectibleSurfaceType>() ?? surface.AddComponent<CollectibleSurfaceType>();
            marker.type = CollectibleSurfaceType.Type.All;
        }

        var container = GameObject.CreateChild(map.Root.transform, "Collectibles");
        var box = Resources.LoadTemplate(CollectibleTemplates.MysteryBox);
        var board = Resources.LoadTemplate(CollectibleTemplates.MoneyBoard);
        var count = Math.Min(map.MysteryBoxSpawners.Count, map.Data.MysteryBoxSpawners.Count);
        for (var i = 0; i < count; i++)
        {
            var spawner = map.MysteryBoxSpawners[i].AddComponent<MisteryBoxSpawner>();
            spawner.MisteryBox = box;
            spawner.MoneyBoard = board;
            spawner.CollectiblesContainer = container.transform;
            spawner.Radious = map.Data.MysteryBoxSpawners[i].Radius;
            spawner.rayMask = 1 << PhysicsShapes.WorldLayer;
        }
    }

    private static void FitPlayerCar()
    {
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is not null && car.GetComponent<OutOfMapRespawn>() is null)
        {
            car.gameObject.AddComponent<OutOfMapRespawn>();
        }
    }
}
