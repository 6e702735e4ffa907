namespace Stuntline.Desktop.Rendering;

/// <summary>What the renderer did in the last frame.</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }

    public int DrawCalls { get; internal set; }

    public int ShadowDrawCalls { get; internal set; }

    public long Triangles { get; internal set; }

    /// <summary>Halves of the sun's cached depth drawn again this frame (0 in most frames).</summary>
    public int ShadowCacheRedraws { get; internal set; }

    /// <summary>Groups of parts fixed on a moving body drawn as one mesh each, and the parts they stand for.</summary>
    public int MergedGroups { get; internal set; }

    public int MergedParts { get; internal set; }

    /// <summary>Moving renderers at rest that the sun's cached depth holds.</summary>
    public int ShadowCachedCasters { get; internal set; }

    /// <summary>The share of the draws and triangles that came from merged static chunks; the rest are moving renderers.</summary>
    public int ChunkDrawCalls { get; internal set; }

    public long ChunkTriangles { get; internal set; }

    public int StaticChunks { get; internal set; }

    public int StaticSources { get; internal set; }

    public int Particles { get; internal set; }

    /// <summary>Point lights near the main view's eye (at most four are drawn).</summary>
    public int PointLights { get; internal set; }

    public int Texts { get; internal set; }

    /// <summary>CPU milliseconds of the frame's phases (shadow pass, camera passes, texts and interface, captures).</summary>
    public double ShadowMs { get; internal set; }

    public double CamerasMs { get; internal set; }

    /// <summary>CPU milliseconds of the frame's preparation: merging static geometry when it changed, lights, cameras.</summary>
    public double PrepareMs { get; internal set; }

    /// <summary>Times the static geometry was merged again since the start.</summary>
    public int StaticRebuilds { get; internal set; }

    /// <summary>Meshes and textures uploaded in the frame.</summary>
    public int Uploads { get; internal set; }

    public double OverlayMs { get; internal set; }

    /// <summary>Of the overlay, the milliseconds until the 3D picture is on the screen (drawn at a lower resolution, it waits for the rasterizer here).</summary>
    public double SceneBlitMs { get; internal set; }

    /// <summary>Of the overlay, the milliseconds the interface painters took.</summary>
    public double PaintMs { get; internal set; }

    /// <summary>CPU milliseconds spent choosing and sorting what the cameras draw.</summary>
    public double CollectMs { get; internal set; }

    /// <summary>What the cameras drawing into textures (the minimap's) cost: CPU milliseconds, draws and triangles.</summary>
    public double TextureCamerasMs { get; internal set; }

    public int TextureCameraDraws { get; internal set; }

    public long TextureCameraTriangles { get; internal set; }

    /// <summary>Pictures of the static world, or quarters of one, drawn for map cameras this frame.</summary>
    public int BackdropsTaken { get; internal set; }

    internal void Clear()
    {
        Cameras = DrawCalls = ShadowDrawCalls = Particles = Texts = PointLights = 0;
        ShadowCacheRedraws = ShadowCachedCasters = 0;
        CollectMs = 0;
        Triangles = 0;
        ChunkDrawCalls = 0;
        ChunkTriangles = 0;
        TextureCamerasMs = 0;
        TextureCameraDraws = 0;
        TextureCameraTriangles = 0;
        BackdropsTaken = 0;
    }

    public override string ToString() =>
        $"cameras={Cameras} draws={DrawCalls} shadow_draws={ShadowDrawCalls} shadow_redraws={ShadowCacheRedraws} shadow_resting={ShadowCachedCasters} merged_groups={MergedGroups} merged_parts={MergedParts} tris={Triangles} chunk_draws={ChunkDrawCalls} chunk_tris={ChunkTriangles} chunks={StaticChunks} (from {StaticSources}) particles={Particles} point_lights={PointLights} texts={Texts} shadow_ms={ShadowMs:F2} cameras_ms={CamerasMs:F2} collect_ms={CollectMs:F2} overlay_ms={OverlayMs:F2} (blit {SceneBlitMs:F2}, paint {PaintMs:F2}) prepare_ms={PrepareMs:F2} static_rebuilds={StaticRebuilds} uploads={Uploads} texture_cameras_ms={TextureCamerasMs:F2} texture_camera_draws={TextureCameraDraws} texture_camera_tris={TextureCameraTriangles} backdrops={BackdropsTaken}";
}
