namespace Stuntline.Desktop.Rendering;

/// <summary>
/// How far a camera draws a layer, and where its fog turns solid. Beyond the end of linear fog nothing
/// shows but fog colour, so nothing is drawn there; on the screen the lower levels draw a shorter way and
/// pull the fog in to meet it, so the edge of the drawn world is never seen. Pictures inside the
/// interface (the minimap) keep the scene's own fog and reach.
/// </summary>
internal static class DrawReach
{
    /// <summary>The drawing distance of a layer (<paramref name="layerDistance"/> 0 means the camera's far clip).</summary>
    public static float Of(float farClip, float layerDistance, bool screen, bool fogged, float fogStart, float fogEnd, float drawScale, float lodBias)
    {
        var far = farClip;
        var fogLimited = fogged && fogEnd > 0f;
        if (fogLimited)
        {
            far = Math.Min(far, FogEnd(screen, fogStart, fogEnd, drawScale));
        }

        if (layerDistance > 0f)
        {
            return Math.Min(far, layerDistance * lodBias);
        }

        return fogLimited && screen ? far : far * drawScale;
    }

    /// <summary>Where the fog becomes solid for a camera: the scene's own end, brought closer on the screen by the level's draw distance.</summary>
    public static float FogEnd(bool screen, float fogStart, float fogEnd, float drawScale)
    {
        if (!screen || drawScale >= 1f)
        {
            return fogEnd;
        }

        return Math.Max(fogStart + 1f, fogEnd * drawScale);
    }
}
