using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A built map in the scene: its data, the static world, and the placement objects the scene
/// composition gives their components (speed traps, hit points, ramp effects, spawners, events...).
/// </summary>
public sealed class MapInstance
{
    public MapInstance(MapData data, GameObject root, MapMaterials materials)
    {
        Data = data;
        Root = root;
        Materials = materials;
    }

    public MapData Data { get; }

    public GameObject Root { get; }

    public MapMaterials Materials { get; }

    /// <summary>Holds every road collider (the weather sets their surface material).</summary>
    public GameObject? RoadContainer;

    /// <summary>Every merged static mesh object.</summary>
    public List<GameObject> StaticObjects = new();

    /// <summary>Driveable static surfaces (terrain, roads, pads): the surfaces that accept collectibles.</summary>
    public List<GameObject> CollectibleSurfaces = new();

    /// <summary>Ramp bodies, index-matched with <see cref="MapData.Ramps"/>.</summary>
    public List<GameObject> Ramps = new();

    /// <summary>Trigger objects at each ramp's lip, index-matched with <see cref="MapData.Ramps"/>.</summary>
    public List<GameObject> RampEffects = new();

    public List<GameObject> SpeedTraps = new();

    /// <summary>Hit point objects (each carries a configured <see cref="HitPoint"/>).</summary>
    public List<GameObject> HitPoints = new();

    public List<GameObject> Breakables = new();

    public List<GameObject> MysteryBoxSpawners = new();

    /// <summary>Per race: the start trigger object and the event object (switched off) with its grid and route children.</summary>
    public List<(GameObject Trigger, GameObject Event, List<GameObject> Grid, GameObject Route)> Events = new();

    public GameObject? RepairStation;

    /// <summary>The drive-through car wash's trigger volume (its walls are children); absent on a map without one.</summary>
    public GameObject? CarWash;

    /// <summary>Objects whose position is the default spawn point and the street lights' light positions.</summary>
    public GameObject? SpawnPoint;

    /// <summary>The road network as scene objects: one object per segment (at its start) with waypoint children.</summary>
    public GameObject? RoadNetwork;

    public int TriangleCount;
}
