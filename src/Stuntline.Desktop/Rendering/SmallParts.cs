using System.Numerics;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Which parts of a many-part object are too small on screen to be worth a draw of their own: a coin
/// board's post, the calipers of a car down the street. On a software rasterizer each draw costs the
/// main thread state checks and vertex work whatever it covers, and a part of a few pixels shows nothing
/// the rest of its object does not. An object of one part is left to the whole-object size test.
/// </summary>
internal static class SmallParts
{
    /// <summary>
    /// The smallest part, measured as the diagonal of its own box in the mesh's space, that is still drawn;
    /// 0 keeps every part. The object's scale is its world box over its mesh's box (a turned box only grows,
    /// so a turned object keeps more parts, never fewer).
    /// </summary>
    public static float Cut(int partCount, float meshDiagonal, Vector3 worldMin, Vector3 worldMax, float distance, float pixelsPerRadian, float lodBias, float minPixels)
    {
        var world = Vector3.Distance(worldMin, worldMax);
        if (partCount < 2 || meshDiagonal <= 1e-4f || world <= 1e-4f || pixelsPerRadian <= 0f || lodBias <= 0f)
        {
            return 0f;
        }

        return minPixels * distance / (lodBias * pixelsPerRadian) * meshDiagonal / world;
    }
}
