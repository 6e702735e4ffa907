namespace Stuntline.Engine;

/// <summary>Helpers for layer bit masks. Layers are numbered 0..31; a mask has bit n set for layer n.</summary>
public static class LayerMask
{
    /// <summary>Builds a mask from layer numbers given as text ("8") or from the few built-in layer names.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static int NameToLayer(string name) => name switch
    {
        "Default" => 0,
        "TransparentFX" => 1,
        "Ignore Raycast" => 2,
        "Water" => 4,
        "UI" => 5,
        _ => int.TryParse(name, out var n) && n is >= 0 and < 32 ? n : -1,
    };

    public static int FromLayers(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers)
        {
            mask |= 1 << l;
        }

        return mask;
    }
}
