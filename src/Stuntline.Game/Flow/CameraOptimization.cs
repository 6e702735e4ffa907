using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Trims the far clip and the per-layer draw distances of its camera.</summary>
public sealed class CameraOptimization : Behaviour
{
    public const float FarClip = 1000f;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }

        cam.farClipPlane = FarClip;
        var distances = new float[32];
        for (var layer = 0; layer < distances.Length; layer++)
        {
            distances[layer] = CullDistance(layer);
        }

        cam.layerCullDistances = distances;
    }

    /// <summary>Draw distance of a layer: 0 means the far clip distance.</summary>
    public static float CullDistance(int layer) => layer switch
    {
        <= 5 => 1000f,
        6 => 200f,
        <= 11 => 100f,
        _ => 0f,
    };
}
