using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The minimap marker of a chasing police car: a flashing disc with a white diamond on it high above the car
/// on the minimap layer, which the main camera does not draw. The diamond tells it from every other marker
/// in any palette; the colour-blind palette flashes vermilion and blue.
/// </summary>
public sealed class ChaseMarker : Behaviour
{
    /// <summary>Layer seen only by the minimap camera.</summary>
    public const int MinimapLayer = 10;

    private const float Height = 60f;
    private const float FlashPeriod = 0.5f;

    public Transform? target;
    public MeshRenderer? Disc;
    public Material? red;
    public Material? blue;

    // One-entry material lists made with the marker, so the flashing swaps lists instead of allocating.
    private Material[]? redList;
    private Material[]? blueList;

    protected override void LateUpdate()
    {
        if (target is null || !target.Alive())
        {
            return;
        }

        transform.position = target.position + new Vector3(0f, Height, 0f);
        if (Disc is not null && red is not null && blue is not null)
        {
            redList ??= new[] { red };
            blueList ??= new[] { blue };
            Disc.sharedMaterials = (int)(Time.time / FlashPeriod) % 2 == 0 ? redList : blueList;
        }
    }

    /// <summary>A marker object: a red and blue flashing disc.</summary>
    public static GameObject Build()
    {
        var go = new GameObject("PoliceMarker") { layer = MinimapLayer };
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(6f, 0.2f, 20);
        var r = go.AddComponent<MeshRenderer>();
        var marker = go.AddComponent<ChaseMarker>();
        marker.Disc = r;
        marker.red = Glow("PoliceMarkerRed", new Color(1f, 0.1f, 0.1f));
        marker.blue = Glow("PoliceMarkerBlue", new Color(0.1f, 0.3f, 1f));
        PaletteTint.OnMaterial(go, marker.red, new Color(1f, 0.1f, 0.1f), SafePalette.Vermilion, 2f);
        PaletteTint.OnMaterial(go, marker.blue, new Color(0.1f, 0.3f, 1f), SafePalette.Blue, 2f);
        var diamond = new GameObject("Diamond") { layer = MinimapLayer };
        diamond.transform.SetParent(go.transform, false);
        diamond.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        diamond.transform.localRotation = MathUtil.Euler(0f, 45f, 0f);
        diamond.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(5f, 0.2f, 5f));
        diamond.AddComponent<MeshRenderer>().sharedMaterial = Glow("PoliceMarkerDiamond", Color.white);
        r.sharedMaterial = marker.red;
        marker.redList = new[] { marker.red };
        marker.blueList = new[] { marker.blue };
        return go;
    }

    private static Material Glow(string name, Color c)
    {
        var m = new Material("Standard") { name = name, color = c };
        m.SetColor("_EmissionColor", c * 2f);
        return m;
    }
}
