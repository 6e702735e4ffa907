using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Groups of breakable props the maps set out where cars meet them: fuel depots and crate stacks.</summary>
public static class PropClusters
{
    private const float DrumSpacing = 0.75f;
    private const float GroupSpacing = 4.5f;
    private const float CrateStep = 1.04f;

    /// <summary>
    /// A fuel depot: a row of pallets of four drums, close enough that one blast sets off the next,
    /// with warning signs and a fence behind that the blasts knock loose or break. Centre on the ground.
    /// </summary>
    public static void FuelDepot(MapData d, Vector3 centre, float yaw, int pallets)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        Vector3 At(float x, float z) => centre + Vector3.Transform(new Vector3(x, 0f, z), rot);
        var width = (pallets - 1) * GroupSpacing;
        for (var g = 0; g < pallets; g++)
        {
            var x = (g * GroupSpacing) - (width * 0.5f);
            for (var k = 0; k < 4; k++)
            {
                var dx = (k % 2 == 0 ? -0.5f : 0.5f) * DrumSpacing;
                var dz = (k < 2 ? -0.5f : 0.5f) * DrumSpacing;
                d.Breakables.Add(new PropPlacement(At(x + dx, dz) + new Vector3(0f, 0.02f, 0f), yaw + (k * 37f), PropKind.FuelDrum));
            }

            if (g % 2 == 0)
            {
                d.Breakables.Add(new PropPlacement(At(x + 1.8f, 2.6f), yaw, PropKind.RoadSign));
            }
        }

        // The fence stands clear of the drums so it is the blasts, not the first pallet, that break it.
        for (var f = 0; (f * 3f) <= width + 3f; f++)
        {
            d.Breakables.Add(new PropPlacement(At((f * 3f) - (width * 0.5f) - 1.5f, 4.2f), yaw, PropKind.Fence));
        }
    }

    /// <summary>A stack of crates: a pyramid <paramref name="width"/> crates wide at the bottom, on the ground at <paramref name="centre"/>.</summary>
    public static void CrateStack(MapData d, Vector3 centre, float yaw, int width, int layers)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        for (var l = 0; l < layers && width - l > 0; l++)
        {
            var n = width - l;
            for (var i = 0; i < n; i++)
            {
                var x = (i - ((n - 1) * 0.5f)) * CrateStep;
                d.Breakables.Add(new PropPlacement(centre + Vector3.Transform(new Vector3(x, (l * 1.002f) + 0.01f, 0f), rot), yaw, PropKind.Crate));
            }
        }
    }
}
