namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Switches for the renderer's optional passes, all on in the game. The map benchmark flips them in
/// alternating stretches of one run to time what each costs.
/// </summary>
internal static class RenderPasses
{
    /// <summary>The edge filter when the scene is copied to the window (quality 3 and up).</summary>
    public static bool EdgeFilter { get; set; } = true;

    /// <summary>The tone curve and colour grade in the lit and sky shaders.</summary>
    public static bool Grading { get; set; } = true;

    /// <summary>
    /// The sun's map is drawn for this frame, before the cameras; off, the map drawn at the end of the
    /// previous frame is used, which costs the cameras no wait but leaves moving casters' shadows a
    /// frame behind them.
    /// </summary>
    public static bool ShadowThisFrame { get; set; } = true;

    /// <summary>The static world's small triangles are left out far away and in the minimap.</summary>
    public static bool DropFarDetail { get; set; } = true;

    /// <summary>
    /// A frame is swapped onto the window as the next one starts drawing, so the rasterizer finishes it
    /// while the next frame's physics and game code run; off, the loop waits for it at the end of its frame.
    /// </summary>
    public static bool PresentLate { get; set; } = true;

    /// <summary>
    /// The cameras that draw into textures go after the main view (their issuing overlaps its
    /// rasterization), and the interface's pictures are first sampled in the wait for the main view
    /// rather than in a wait of their own while the interface is drawn.
    /// </summary>
    public static bool Overlap { get; set; } = true;

    /// <summary>Each draw is lit only by the point lights whose range reaches it; off, every lit pixel runs every light near the eye.</summary>
    public static bool LightsPerDraw { get; set; } = true;

    /// <summary>
    /// The sun's depth of the static world and of moving renderers at rest is kept between frames and
    /// copied into each frame's map, which then gets only the moving casters; off, everything in the
    /// sun's view is drawn every frame.
    /// </summary>
    public static bool ShadowCache { get; set; } = true;

    /// <summary>The parts that stay put on a moving body (a car's shell, lights, cabin) cast the sun's shadow as one merged mesh per body.</summary>
    public static bool MergeParts { get; set; } = true;

    /// <summary>
    /// The window shows the 3D picture drawn in the frame before while this frame's is drawn after the
    /// interface, so the copy onto the window never waits for the rasterizer; the picture is a frame
    /// older than the interface over it. Off, each frame draws its picture and waits to show it.
    /// </summary>
    public static bool PictureLate { get; set; } = true;

    /// <summary>A map camera looking straight down lays a picture of the static world, taken now and then, under what moves; off, it draws the town every time.</summary>
    public static bool Backdrop { get; set; } = true;

    /// <summary>
    /// The lit shaders pass down only the varyings their pixels need (the sun's light-space coordinates are
    /// worked out per pixel); off, the older vertex-heavy layout.
    /// </summary>
    public static bool LeanVaryings { get; set; } = true;

    /// <summary>Matrices that stay the same from one draw to the next (the static chunks') are uploaded once per shader bind.</summary>
    public static bool UniformsOnce { get; set; } = true;

    /// <summary>
    /// The frame's walk over the moving renderers keeps an entry's matrix and bounds while its pose, mesh and
    /// bounds stay as they were, the record of the resting casters is found through the entry, and a camera
    /// passes over the cells of resting renderers it cannot see; off, every entry is worked out again each
    /// frame and looked at by every camera.
    /// </summary>
    public static bool KeepUnchanged { get; set; } = true;
}
