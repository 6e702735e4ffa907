namespace Stuntline.Desktop.Rendering;

/// <summary>
/// How far a camera draws a layer. Beyond the end of linear fog nothing shows but fog colour, so nothing
/// is drawn there; a layer with its own cull distance keeps it (times the level's bias); the rest draw the
/// level's share of the far clip.
/// </summary>
internal static class DrawReach
{
    /// <summary>The drawing distance of a layer (<paramref name="layerDistance"/> 0 means the camera's far clip).</summary>
    public static float Of(float farClip, float layerDistance, bool fogged, float fogEnd, float drawScale, float lodBias)
    {
        var far = farClip;
        if (fogged && fogEnd > 0f)
        {
            far = Math.Min(far, fogEnd);
        }

        return layerDistance > 0f ? Math.Min(far, layerDistance * lodBias) : far * drawScale;
    }
}
