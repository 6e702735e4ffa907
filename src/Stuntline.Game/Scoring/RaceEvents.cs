using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Wires the races a map carries: a start trigger and an event manager each.</summary>
public static class RaceEvents
{
    public static void Attach(MapInstance? map)
    {
        if (map is null)
        {
            return;
        }

        // A race fills its grid with copies of the player's cars: they are built with the map, not when the
        // first race is switched on mid-drive.
        if (map.Events.Count > 0)
        {
            foreach (var car in Resources.LoadAll<Template>(EventManager.CarsFolder))
            {
                car.HoldForScene();
            }
        }

        foreach (var (trigger, ev, grid, route) in map.Events)
        {
            (trigger.GetComponent<StartEventTrigger>() ?? trigger.AddComponent<StartEventTrigger>()).Event = ev;
            var manager = ev.GetComponent<EventManager>() ?? ev.AddComponent<EventManager>();
            manager.SpawnPoints.Clear();
            foreach (var slot in grid)
            {
                manager.SpawnPoints.Add(slot.transform);
            }

            manager.Waypoints = route.transform;
            manager.OpponentContainer = ev.transform.Find("OpponentContainer") ?? ev.transform;
            manager.OpponentPointer = MiniMapScene.OpponentMarker(manager.OpponentContainer);
            manager.OpponentRaycastMask = RoadFollowing.CarMask | (1 << PhysicsShapes.WorldLayer);
        }
    }
}
