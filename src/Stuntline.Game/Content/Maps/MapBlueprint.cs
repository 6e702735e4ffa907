using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What a pad is made of.</summary>
public enum PadSurface
{
    Concrete,
    Asphalt,
    Dirt,
    Pavement,
}

/// <summary>A flat area of the map (stunt park floor, parking, dirt field).</summary>
public readonly record struct PadArea(float MinX, float MinZ, float MaxX, float MaxZ, float Y, PadSurface Surface);

/// <summary>
/// A map before it is built: its data record plus what only the builder needs (road graph,
/// terrain, pads, dirt tracks and mounds).
/// </summary>
public sealed class MapBlueprint
{
    public MapData Data = new();
    public RoadGraph Roads = new();
    public Heightfield? Terrain;

    /// <summary>Ground tint of the terrain by slope (0 flat .. 1 cliff) and height.</summary>
    public Func<float, float, Color> TerrainTint = (_, _) => Color.white;

    /// <summary>Below this height the terrain is drawn as rock-dark shore; below the water level as water.</summary>
    public float WaterLevel = float.NegativeInfinity;
    public List<PadArea> Pads = new();

    /// <summary>Closed dirt race tracks (ground type 1), not part of the traffic network.</summary>
    public List<List<Vector3>> DirtTracks = new();

    /// <summary>Dirt jumps and berms built as ramps of earth (ground type 1).</summary>
    public List<RampPlacement> DirtMounds = new();

    /// <summary>Trees that are conifers (the rest are broadleaf), by index into <see cref="MapData.Trees"/>.</summary>
    public Func<int, bool> IsConifer = i => i % 3 == 0;

    /// <summary>Ground type of the terrain mesh.</summary>
    public int TerrainGround = MapKit.GroundGrass;

    /// <summary>Chunk size of the merged static geometry.</summary>
    public float ChunkSize = 400f;
}
