using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The ground-material table shared by every car: entry 0 road, 1 dirt (the ground that soils the car),
/// 2 grass and off-road. The handling set-up of the game rewrites entries 0 to 2 when the player's car spawns.
/// </summary>
public static class VehicleGroundMaterials
{
    public const int Road = 0;
    public const int Dirt = 1;
    public const int Grass = 2;

    /// <summary>The ground types, by index.</summary>
    public static readonly List<GroundMaterialFrictions> frictions = new();

    /// <summary>The ground type of colliders that carry no marker and no known physics material.</summary>
    public static int defaultIndex;

    static VehicleGroundMaterials() => ResetToDefaults();

    /// <summary>The stock table (grip values on asphalt, loose dirt, grass).</summary>
    public static void ResetToDefaults()
    {
        frictions.Clear();
        frictions.Add(new GroundMaterialFrictions { name = "Road", forwardStiffness = 3f, sidewaysStiffness = 2f, slip = 0.4f, damp = 0.8f, isRoad = true, effect = GroundEffect.Smoke, skidmarks = true });
        frictions.Add(new GroundMaterialFrictions { name = "Dirt", forwardStiffness = 0.8f, sidewaysStiffness = 0.4f, slip = 0.01f, damp = 1f, isRoad = false, effect = GroundEffect.Dust, skidmarks = false });
        frictions.Add(new GroundMaterialFrictions { name = "Grass", forwardStiffness = 2.5f, sidewaysStiffness = 1.5f, slip = 0.01f, damp = 1f, isRoad = false, effect = GroundEffect.Grass, skidmarks = false });
        defaultIndex = Road;
    }

    /// <summary>The entry at an index, or the default entry when the index is outside the table.</summary>
    public static GroundMaterialFrictions Get(int index) =>
        (uint)index < (uint)frictions.Count ? frictions[index] : frictions[Math.Clamp(defaultIndex, 0, frictions.Count - 1)];

    /// <summary>The ground type of a collider: its marker, else its physics material, else the default.</summary>
    public static int IndexOf(Collider? collider)
    {
        if (collider is null)
        {
            return defaultIndex;
        }

        var marker = collider.GetComponent<GroundSurface>();
        if (marker is not null)
        {
            return marker.groundIndex;
        }

        var pm = collider.sharedMaterial;
        if (pm is not null)
        {
            for (var i = 0; i < frictions.Count; i++)
            {
                if (ReferenceEquals(frictions[i].physicMaterial, pm))
                {
                    return i;
                }
            }
        }

        return defaultIndex;
    }
}
