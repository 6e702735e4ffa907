using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Stuntline.Engine.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Draws the runtime's scene every frame: every enabled camera in depth order into the window or its
/// render texture, through the lit shader family, with the sun's shadow, sky, fog, particles and floating
/// texts; then the interface painters; then fulfils screen captures. Call <see cref="Draw"/> between
/// BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
    {
        // The material's queue first (a ground can ask to come after the roads lying on it), then the shader.
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }

        c = a.ShaderKey.CompareTo(b.ShaderKey);
        if (c != 0)
        {
            return c;
        }

        // Front to back, so the depth test rejects hidden pixels before they are shaded.
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.MaterialId.CompareTo(b.MaterialId);
    };

    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);

    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly StaticBatcher batcher;
    private readonly RendererCache moving = new();
    private readonly Dictionary<Material, MaterialState> states = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, int> materialIds = new(ReferenceEqualityComparer.Instance);
    private readonly LitShader?[] lit = new LitShader?[ShaderBits.Count];
    private readonly List<DrawItem> opaque = new(1024);
    private readonly List<DrawItem> transparent = new(256);
    private readonly List<DrawItem> casters = new(1024);
    private readonly List<DrawItem> nearCasters = new(256);
    private readonly List<DrawItem> cacheCasters = new(1024);
    private readonly List<ShadowMover> shadowMovers = new(512);
    private readonly ShadowCache shadowCache = new();
    private readonly RestingCasters resting = new();
    private readonly RigidPartMerger merger;
    private int cacheRebuilds = -1;
    private bool cacheInUse;
    private readonly List<Camera> cameras = new(8);
    private readonly List<Material> staleMaterials = new();
    private readonly Dictionary<string, byte[]> utf8Cache = new(StringComparer.Ordinal);
    private int nextMaterialId;
    private readonly List<ScreenCaptureRequest> captures = new(2);
    private readonly Dictionary<RenderTexture, long> pictureDrawn = new(ReferenceEqualityComparer.Instance);
    // A little above 30 a second, so that at 60 frames a second every other frame still qualifies.
    private const int PictureRate = 36;
    // Two shadow maps in turn: the frame's passes read one while the next frame's map is drawn into the
    // other, so the software GL never has to finish one before it may overwrite it.
    private readonly ParticleBatch particles = new();
    private int passIndex;
    private readonly DrawCensus census = new();
    private bool censusMain;
    private readonly ShadowMap[] shadowMaps = { new(), new() };
    private int shadowRead;
    private readonly Vector4[] pointPos = new Vector4[4];
    private readonly Vector4[] pointCol = new Vector4[4];
    private readonly Vector4[] drawPointPos = new Vector4[4];
    private readonly Vector4[] drawPointCol = new Vector4[4];
    private int boundLights;
    private Shader depthShader;
    private int depthMvp;
    private Shader skyShader;
    private SkyLocations skyLoc;
    private Shader edgeShader;
    private int edgeTexel;
    private ColorGrade grade = ColorGrade.None;

    /// <summary>The lowest quality level that gets the edge filter (the passes below it stay as cheap as they were).</summary>
    public const int EdgeFilterFromLevel = 3;
    private RlMesh quad;
    // Two pictures of the 3D scene in turn: one is shown while the other is drawn.
    private readonly RenderTexture2D[] sceneTargets = new RenderTexture2D[2];
    private int shownTarget = -1;

    // The static world under a map camera, and which parts of the world a view collects.
    private readonly StaticBackdrop backdrop = new();
    private Camera? backdropCamera;
    private StaticBackdrop.Shot? underlay;
    private CollectParts collectParts;

    private enum CollectParts
    {
        All,
        StaticOnly,
        MovingOnly,
    }
    private Font textFont;
    private bool ownFont;
    private bool initialized;
    private int lastVsync = -1;

    // Flushes of the 2D batch a frame may make before a buffer comes round again, and quads per flush.
    private const int BatchBuffers = 40;
    private const int BatchQuads = 640;
    private RenderBatch* batch;

    // Per-frame state shared by the passes.
    private Vector3 sunDir;
    private Vector3 sunColor;
    private bool shadowsThisFrame;
    private bool shadowReady;
    private int frame;
    private const int SweepEvery = 600;
    private bool softShadows;
    private float shadowReach = 60f;
    private int boundShader;
    private MaterialState? boundMaterial;
    private int boundCull = -1;
    private float facingSign = 1f;
    private int pointCount;
    private readonly List<Raylib_cs.Texture2D> shownPictures = new(4);

    public SceneRenderer()
    {
        batcher = new StaticBatcher(meshes);
        merger = new RigidPartMerger(meshes);
    }

    public RenderStats Stats { get; } = new();

    private ShadowMap shadow => shadowMaps[shadowRead];

    /// <summary>Loads shaders and default textures. Needs an open window.</summary>
    public void Init()
    {
        if (initialized)
        {
            return;
        }

        textures.Init();
        GpuTextures.Shared = textures;
        depthShader = Raylib.LoadShaderFromMemory("#version 330\n" + ShaderSources.DepthVertex, "#version 330\n" + ShaderSources.DepthFragment);
        depthMvp = Raylib.GetShaderLocation(depthShader, "mvp");
        skyShader = Raylib.LoadShaderFromMemory("#version 330\n" + ShaderSources.SkyVertex, "#version 330\n" + ShaderSources.Grade + ShaderSources.SkyFragment);
        edgeShader = Raylib.LoadShaderFromMemory(null, ShaderSources.EdgeFilterFragment);
        if (!Raylib.IsShaderValid(edgeShader))
        {
            // The game still runs without it, with the polygons' edges as the GL draws them.
            Log.Error("the edge filter shader failed to compile; see the log above. Edges are drawn unfiltered");
            edgeShader = default;
        }

        edgeTexel = edgeShader.Id != 0 ? Raylib.GetShaderLocation(edgeShader, "texelSize") : -1;
        if (!Raylib.IsShaderValid(depthShader) || !Raylib.IsShaderValid(skyShader))
        {
            throw new InvalidOperationException("the depth or sky shader failed to compile; see the log above");
        }

        skyLoc = new SkyLocations(skyShader);
        UseRotatingBatch();
        particles.Init();
        quad = BuildQuad();
        LoadTextFont();
        // The plain variant proves the family compiles; a scene compiles the ones its materials need
        // when it is uploaded, before its first frame.
        Variant(0);

        ScreenCapture.HasPresenter = true;
        lastVsync = Raylib.IsWindowState(ConfigFlags.VSyncHint) ? 1 : 0;
        initialized = true;
        Log.Info("renderer ready: lit shader compiled, " + (textFont.Texture.Id != 0 ? "TTF" : "default") + " font for 3D texts");
    }

    /// <summary>Draws the whole frame: cameras, texts, interface, captures.</summary>
    public void Draw()
    {
        if (!initialized)
        {
            Init();
        }

        Stats.Clear();
        var uploadsBefore = meshes.Uploads + textures.Uploads;
        var tPrepare = System.Diagnostics.Stopwatch.GetTimestamp();
        passIndex = 0;
        frame++;
        meshes.Frame = frame;
        if (frame % SweepEvery == 0)
        {
            meshes.Sweep(SweepEvery * 6);
            ForgetUnusedMaterials();
        }

        var screenW = Raylib.GetRenderWidth();
        var screenH = Raylib.GetRenderHeight();
        Camera.DisplayWidth = Raylib.GetScreenWidth();
        Camera.DisplayHeight = Raylib.GetScreenHeight();
        ApplyVsync();

        Rlgl.DrawRenderBatchActive();
        PrepareStaticWorld();

        // A new quality level may shade with another kind of shadow: its shaders are built before its first frame draws.
        WarmLevel();

        Stats.StaticChunks = batcher.Chunks.Count;
        Stats.StaticSources = batcher.SourceRenderers;
        Stats.StaticRebuilds = batcher.Rebuilds;
        PrepareLights();
        moving.Refresh();
        // Switched off (the benchmark does, in turns), the records are kept so the parts need not settle again.
        if (RenderPasses.MergeParts)
        {
            merger.Apply(moving, frame);
        }

        Stats.MergedGroups = merger.Groups;
        Stats.MergedParts = merger.MergedParts;

        cameras.Clear();
        var all = Camera.allCameras;
        for (var i = 0; i < all.Count; i++)
        {
            cameras.Add(all[i]);
        }

        cameras.Sort(ByDepth);
        Stats.Cameras = cameras.Count;
        var shadowCamera = PickShadowCamera();
        shadowsThisFrame = shadowCamera is not null && QualitySettings.shadows != ShadowQuality.Disable && RenderSettings.EffectiveSun() is { } sun && sun.shadows != LightShadows.None && sun.intensity > 0f;
        softShadows = QualitySettings.shadows == ShadowQuality.All;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.PrepareMs = (t0 - tPrepare) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        grade = RenderPasses.Grading ? GradeOfTheMoment() : ColorGrade.None;

        var scale = QualitySettings.sceneScale;
        var edgeFilter = RenderPasses.EdgeFilter && QualitySettings.GetQualityLevel() >= EdgeFilterFromLevel && edgeShader.Id != 0;
        var scaled = scale < 0.999f || edgeFilter;
        var targetW = scaled ? Math.Max(1, (int)(screenW * scale)) : screenW;
        var targetH = scaled ? Math.Max(1, (int)(screenH * scale)) : screenH;

        // The 3D picture drawn in the frame before is put on the window first and this frame's is drawn
        // after the interface: the software GL only starts rasterizing a picture once it has been issued
        // whole, so the picture shown this way was rasterized while this frame's game code ran, and the
        // copy never waits for it. A frame that must show its own picture (a capture, the last frame, the
        // first after a load or a resize) draws and shows it in one go.
        var late = RenderPasses.PictureLate && scaled && shownTarget >= 0
            && sceneTargets[shownTarget].Texture.Width == targetW && sceneTargets[shownTarget].Texture.Height == targetH
            && !FramePresenter.ShowOwnPicture && !ScreenCapture.AnyPending;
        var drawInto = shownTarget == 0 ? 1 : 0;
        if (scaled)
        {
            EnsureSceneTarget(drawInto, targetW, targetH);
        }

        bool anyScreen;
        if (late)
        {
            // The sun's map goes to the rasterizer before the window does: the views sample it, and the
            // software GL serves its queue in order, so the map is finished by the time they do.
            DrawShadowPass(shadowCamera);
            SwapWaitingFrame(screenW, screenH);
            ShowPicture(sceneTargets[shownTarget], targetW, targetH, edgeFilter, copy: true, clearWindow: false, screenW, screenH);
            anyScreen = DrawCameras(scaled ? sceneTargets[drawInto].Id : 0u, targetW, targetH, shadowCamera);
            PlaceTexts();
            RestoreDefaultState(screenW, screenH);
        }
        else
        {
            SwapWaitingFrame(screenW, screenH);
            DrawShadowPass(shadowCamera);
            anyScreen = DrawCameras(scaled ? sceneTargets[drawInto].Id : 0u, targetW, targetH, shadowCamera);
            PlaceTexts();
            ShowPicture(sceneTargets[drawInto], targetW, targetH, edgeFilter, copy: scaled && anyScreen, clearWindow: !anyScreen, screenW, screenH);
        }

        shownTarget = scaled && anyScreen ? drawInto : -1;
        FramePresenter.RendererSwaps = RenderPasses.PictureLate && shownTarget >= 0 && FramePresenter.SwapPending is not null;

        // The pictures drawn into render textures this frame are shown from the next frame on: the
        // interface above showed the last ones, which the software GL has finished, so it never stops to
        // wait for the rasterizer (sampling this frame's would wait for the whole frame drawn so far).
        textures.FlipTargets();
        Stats.Uploads = meshes.Uploads + textures.Uploads - uploadsBefore;
    }

    /// <summary>When the renderer swaps the window itself, the frame waiting to be shown is swapped and the window cleared here.</summary>
    private static void SwapWaitingFrame(int screenW, int screenH)
    {
        if (FramePresenter.RendererSwaps)
        {
            FramePresenter.RendererSwaps = false;
            FramePresenter.SwapPending?.Invoke();
            RestoreDefaultState(screenW, screenH);
            Raylib.ClearBackground(RlColor.Black);
        }
    }

    private void DrawShadowPass(Camera? shadowCamera)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        // The map is drawn into the one the previous frame did not read, so the GL never has to finish
        // that frame's passes before it may overwrite it; drawn before the cameras, cars' shadows stay
        // under the cars at any speed.
        if (shadowsThisFrame && (RenderPasses.ShadowThisFrame || !shadowReady))
        {
            DrawNextShadowMap(shadowCamera!);
        }

        if (!shadowsThisFrame)
        {
            shadowReady = false;
        }

        Stats.ShadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Every camera's view of this frame; true when a camera drew into the window's picture.</summary>
    private bool DrawCameras(uint target, int targetW, int targetH, Camera? shadowCamera)
    {
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // With the overlap on, the views of the window go first: the pictures inside the interface are only
        // shown from the next frame on, so drawing them after the main view costs nothing in what is seen,
        // and their issuing fills the time the rasterizer needs to finish the main view.
        var overlap = RenderPasses.Overlap;
        var anyScreen = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.targetTexture is not null)
            {
                if (!overlap)
                {
                    RenderTextureCamera(cam);
                }

                continue;
            }

            if (!anyScreen && cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
            {
                ClearTarget(target, targetW, targetH, RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor);
            }

            anyScreen = true;
            RenderCamera(cam, target, targetW, targetH, flipY: false, shadows: shadowsThisFrame);
        }

        for (var i = 0; i < cameras.Count && overlap; i++)
        {
            if (cameras[i].targetTexture is not null)
            {
                RenderTextureCamera(cameras[i]);
            }
        }

        var tc = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.CamerasMs = (tc - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (shadowsThisFrame && !RenderPasses.ShadowThisFrame)
        {
            DrawNextShadowMap(shadowCamera!);
        }

        Stats.ShadowMs += System.Diagnostics.Stopwatch.GetElapsedTime(tc).TotalMilliseconds;
        return anyScreen;
    }

    /// <summary>Puts the 3D picture (when it was drawn into a texture) on the window, then the floating texts, the captures and the interface.</summary>
    private void ShowPicture(RenderTexture2D picture, int w, int h, bool edgeFilter, bool copy, bool clearWindow, int screenW, int screenH)
    {
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        RestoreDefaultState(screenW, screenH);
        if (RenderPasses.Overlap)
        {
            // The copy of the 3D picture below waits for the rasterizer anyway; the interface's pictures
            // are sampled first in the same wait, so the interface does not wait for the copy in turn.
            PrimeShownPictures();
        }

        if (copy)
        {
            if (edgeFilter)
            {
                Raylib.SetShaderValue(edgeShader, edgeTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                Raylib.BeginShaderMode(edgeShader);
            }

            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            if (edgeFilter)
            {
                Raylib.EndShaderMode();
            }
        }
        else if (clearWindow)
        {
            Raylib.ClearBackground(RlColor.Black);
        }

        Stats.SceneBlitMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;

        DrawPlacedTexts();
        Rlgl.DrawRenderBatchActive();

        captures.Clear();
        ScreenCapture.TakePending(captures);
        for (var i = 0; i < captures.Count; i++)
        {
            if (!captures[i].includeInterface)
            {
                captures[i].Complete(CaptureScreen());
            }
        }

        var tPaint = System.Diagnostics.Stopwatch.GetTimestamp();
        OverlayPainters.PaintAll(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Stats.PaintMs = System.Diagnostics.Stopwatch.GetElapsedTime(tPaint).TotalMilliseconds;
        for (var i = 0; i < captures.Count; i++)
        {
            if (captures[i].includeInterface)
            {
                InterfaceCaptures.Add(captures[i]);
            }
        }

        captures.Clear();

        // Without a capture module later in the frame, take them here, after the painters.
        if (!CaptureModuleInstalled)
        {
            CompleteInterfaceCaptures();
        }

        // Everything of the window is handed over before the next views are issued.
        Rlgl.DrawRenderBatchActive();
        Stats.OverlayMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    }

    /// <summary>True when a <see cref="ScreenCaptureModule"/> takes the captures with the interface at the end of the frame.</summary>
    public static bool CaptureModuleInstalled { get; set; }

    private static List<ScreenCaptureRequest> InterfaceCaptures { get; } = new();

    /// <summary>Completes the waiting captures that include the interface with the back buffer as it stands.</summary>
    public static void CompleteInterfaceCaptures()
    {
        if (InterfaceCaptures.Count == 0)
        {
            return;
        }

        var shot = CaptureScreen();
        for (var i = 0; i < InterfaceCaptures.Count; i++)
        {
            InterfaceCaptures[i].Complete(shot);
        }

        InterfaceCaptures.Clear();
    }

    /// <summary>The current back buffer as a runtime texture (top row first).</summary>
    public static Engine.Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var tex = new Engine.Texture2D(img.Width, img.Height) { name = "Screenshot" };
        GpuTextures.CopyImage(img, tex.Pixels);
        Raylib.UnloadImage(img);

        // The screen has no meaningful alpha; a picture is opaque.
        var px = tex.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            px[i] = px[i] with { a = 1f };
        }

        tex.Apply();
        return tex;
    }

    public void Dispose()
    {
        if (!initialized)
        {
            return;
        }

        initialized = false;
        ScreenCapture.HasPresenter = false;
        foreach (var s in lit)
        {
            s?.Dispose();
        }

        Array.Clear(lit);
        particles.Dispose();
        shadowMaps[0].Dispose();
        shadowMaps[1].Dispose();
        shadowCache.Dispose();
        DisposeWarmTargets();
        resting.Reset();
        meshes.Dispose();
        textures.Dispose();
        moving.Clear();
        merger.Reset();
        ReleaseRotatingBatch();
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(skyShader);
        if (edgeShader.Id != 0)
        {
            Raylib.UnloadShader(edgeShader);
        }

        Raylib.UnloadMesh(quad);
        for (var i = 0; i < sceneTargets.Length; i++)
        {
            if (sceneTargets[i].Id != 0)
            {
                Raylib.UnloadRenderTexture(sceneTargets[i]);
                sceneTargets[i] = default;
            }
        }

        shownTarget = -1;
        backdrop.Dispose();
        if (ownFont)
        {
            Raylib.UnloadFont(textFont);
        }
    }

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Shutdown() => Dispose();

    private static Vector3 V3(EngineColor c) => new(c.r, c.g, c.b);

    private static RlMesh BuildQuad()
    {
        var m = new RlMesh { VertexCount = 4, TriangleCount = 2 };
        m.Vertices = (float*)Raylib.MemAlloc(4 * 3 * sizeof(float));
        m.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        float[] v = { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0 };
        for (var i = 0; i < v.Length; i++)
        {
            m.Vertices[i] = v[i];
        }

        ushort[] idx = { 0, 1, 2, 0, 2, 3 };
        for (var i = 0; i < idx.Length; i++)
        {
            m.Indices[i] = idx[i];
        }

        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Draws a picture inside the interface (the minimap's) into its render texture, when it is due.</summary>
    private void RenderTextureCamera(Camera cam)
    {
        var rt = cam.targetTexture!;

        // A picture inside the interface (the minimap) is redrawn every other frame and at most 30
        // times a second: its steps are not seen at that rate. Read-backs and the first picture are
        // drawn at once.
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (rt.RenderedFrames > 0 && !rt.ReadbackPending && ((frame & 1) == 1 || (pictureDrawn.TryGetValue(rt, out var last) && now - last < System.Diagnostics.Stopwatch.Frequency / PictureRate)))
        {
            return;
        }

        pictureDrawn[rt] = now;

        var fb = textures.Target(rt);
        var (d0, t0s) = (Stats.DrawCalls, Stats.Triangles);
        if (RenderPasses.Backdrop && cam.staticBackdropDepth > 0f && !cam.orthographic && cam.transform.forward.Y < -0.999f)
        {
            RenderOverBackdrop(cam, fb.Id, rt.width, rt.height);
        }
        else
        {
            RenderCamera(cam, fb.Id, rt.width, rt.height, flipY: true, shadows: false);
        }

        Stats.TextureCamerasMs += System.Diagnostics.Stopwatch.GetElapsedTime(now).TotalMilliseconds;
        Stats.TextureCameraDraws += Stats.DrawCalls - d0;
        Stats.TextureCameraTriangles += Stats.Triangles - t0s;
        textures.MarkDrawn(rt);
        rt.MarkRendered();
        if (rt.ReadbackPending)
        {
            textures.Readback(rt);
        }
    }

    /// <summary>A camera looking straight down: the static world comes from a picture taken now and then, the moving things are drawn.</summary>
    private void RenderOverBackdrop(Camera cam, uint framebuffer, int w, int h)
    {
        var depth = cam.staticBackdropDepth;
        var eye = cam.transform.position;
        var aspect = w / (float)h;
        var halfDiagonal = depth * MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * MathF.Sqrt(1f + (aspect * aspect));
        if (!ReferenceEquals(backdropCamera, cam))
        {
            backdrop.Reset();
            backdropCamera = cam;
        }

        var step = backdrop.Next(eye, depth, halfDiagonal, Math.Max(w, h), batcher.Rebuilds);
        if (step != StaticBackdrop.Step.Use)
        {
            var shot = backdrop.Taking;
            var far = cam.farClipPlane;
            cam.farClipPlane = Math.Max(far, shot.FarNeeded);
            collectParts = CollectParts.StaticOnly;
            var size = shot.Target.Texture.Width;
            if (step == StaticBackdrop.Step.TakeWhole)
            {
                RenderView(cam, shot.View, shot.Projection, shot.Eye, shot.Target.Id, 0, 0, size, size, flipY: true, shadows: false);
            }
            else
            {
                // A quarter of the picture: its own viewport, and the projection stretched so the quarter fills it
                // (the views only collect what that quarter sees).
                var half = size / 2;
                var qx = backdrop.Quarter & 1;
                var qy = backdrop.Quarter >> 1;
                var stretch = new Matrix4x4(
                    2f, 0, 0, 0,
                    0, 2f, 0, 0,
                    0, 0, 1f, 0,
                    qx == 0 ? 1f : -1f, qy == 0 ? 1f : -1f, 0, 1f);
                RenderView(cam, shot.View, shot.Projection * stretch, shot.Eye, shot.Target.Id, qx * half, qy * half, half, half, flipY: true, shadows: false);
            }

            cam.farClipPlane = far;
            Stats.BackdropsTaken++;
        }

        collectParts = CollectParts.MovingOnly;
        underlay = backdrop.Shown;
        try
        {
            RenderCamera(cam, framebuffer, w, h, flipY: true, shadows: false);
        }
        finally
        {
            collectParts = CollectParts.All;
            underlay = null;
        }
    }

    /// <summary>
    /// The software GL can make a draw that samples a picture drawn into a texture (the minimap's, the 3D
    /// picture) wait until everything it has been given so far is rasterized, even when that picture was
    /// finished frames ago. The interface's pictures are sampled once here, where the frame waits for the
    /// main view anyway, so the interface does not stop a second time for the copy of the 3D picture.
    /// </summary>
    private void PrimeShownPictures()
    {
        shownPictures.Clear();
        textures.CollectShown(shownPictures);
        if (shownPictures.Count == 0)
        {
            return;
        }

        for (var i = 0; i < shownPictures.Count; i++)
        {
            Prime(shownPictures[i]);
        }
    }

    /// <summary>One pixel drawn fully transparent from the texture: enough for the GL to sample it once.</summary>
    private static void Prime(Raylib_cs.Texture2D texture) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, new RlColor(255, 255, 255, 0));

    /// <summary>Draws the sun's map into the one the passes do not read, and reads that one from now on.</summary>
    private void DrawNextShadowMap(Camera shadowCamera)
    {
        var next = shadowMaps[1 - shadowRead];
        RenderShadowMap(shadowCamera, next);
        if (next.Valid)
        {
            shadowRead = 1 - shadowRead;
            shadowReady = true;
        }
    }

    /// <summary>
    /// Gives the 2D drawing (the interface, floating texts, the scaled 3D picture) a batch of many vertex
    /// buffers used in turn. With raylib's single buffer, every refill after the first flush of a frame
    /// waits for the software rasterizer to finish everything drawn so far, the whole 3D picture included;
    /// with a fresh buffer per flush the interface is issued while the picture is still being rasterized.
    /// </summary>
    private void UseRotatingBatch()
    {
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
    }

    private void ReleaseRotatingBatch()
    {
        if (batch is null)
        {
            return;
        }

        // Back to raylib's own batch before this one goes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }

    private void ApplyVsync()
    {
        var want = QualitySettings.vSyncCount > 0 ? 1 : 0;
        if (want == lastVsync)
        {
            return;
        }

        if (want == 1)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        lastVsync = want;
    }

    private void EnsureSceneTarget(int index, int w, int h)
    {
        ref var target = ref sceneTargets[index];
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private Camera? PickShadowCamera()
    {
        var main = Camera.main;
        if (main is not null && main.targetTexture is null)
        {
            return main;
        }

        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].targetTexture is null)
            {
                return cameras[i];
            }
        }

        return null;
    }

    private void PrepareLights()
    {
        var sun = RenderSettings.EffectiveSun();
        if (sun is not null)
        {
            sunDir = -sun.transform.forward;
            sunColor = V3(sun.color) * sun.intensity;
        }
        else
        {
            sunDir = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
            sunColor = Vector3.Zero;
        }
    }

    private static ColorGrade GradeOfTheMoment()
    {
        var sun = RenderSettings.EffectiveSun();
        var amb = V3(RenderSettings.ambientSkyColor) * RenderSettings.ambientIntensity;
        if (sun is null)
        {
            return ColorGrade.For(0f, -10f, amb);
        }

        var towardSun = -sun.transform.forward;
        var elevation = MathF.Asin(Math.Clamp(towardSun.Y, -1f, 1f)) * 180f / MathF.PI;
        return ColorGrade.For(sun.intensity, elevation, amb);
    }

    private void PreparePointLights(Vector3 eye)
    {
        pointCount = 0;
        var lights = Light.allLights;
        for (var i = 0; i < lights.Count && pointCount < pointPos.Length; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.intensity <= 0f)
            {
                continue;
            }

            var p = l.transform.position;
            if (Vector3.Distance(p, eye) > l.range + 150f)
            {
                continue;
            }

            pointPos[pointCount] = new Vector4(p, Math.Max(0.01f, l.range));
            pointCol[pointCount] = new Vector4(V3(l.color) * l.intensity, 1f);
            pointCount++;
        }
    }

    /// <summary>Merges the static world into chunks again when it changed (a new scene) and uploads what it shows.</summary>
    public void PrepareStaticWorld()
    {
        if (!initialized)
        {
            return;
        }

        var rebuilds = batcher.Rebuilds;
        batcher.Refresh();
        if (batcher.Rebuilds != rebuilds)
        {
            // The last scene's picture is not shown over the new one.
            shownTarget = -1;
            backdrop.Reset();
            backdropCamera = null;
            pictureDrawn.Clear();
            merger.Reset();
            UploadEverything();
        }
    }

    /// <summary>
    /// The point lights (bit i for light i, position and range in xyz and w) whose reach touches a box:
    /// beyond its range a light adds nothing, so a draw it cannot reach runs its pixels without it.
    /// </summary>
    internal static int LightsTouching(ReadOnlySpan<Vector4> lights, Vector3 min, Vector3 max)
    {
        var mask = 0;
        for (var i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            var c = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(c, Vector3.Clamp(c, min, max)) < l.W * l.W)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>Hands the shader only the point lights that reach this draw (the full set is bound with the shader).</summary>
    private void SetDrawLights(LitShader s, in DrawItem item)
    {
        if (pointCount == 0 || s.PointCount < 0 || !RenderPasses.LightsPerDraw)
        {
            return;
        }

        var mask = LightsTouching(pointPos.AsSpan(0, pointCount), item.Min, item.Max);
        if (mask == boundLights)
        {
            return;
        }

        boundLights = mask;
        var n = 0;
        for (var i = 0; i < pointCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                drawPointPos[n] = pointPos[i];
                drawPointCol[n] = pointCol[i];
                n++;
            }
        }

        Raylib.SetShaderValue(s.Shader, s.PointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(s.Shader, s.PointPos, drawPointPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(s.Shader, s.PointCol, drawPointCol, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>
    /// Uploads every merged chunk, mesh and texture the world shows now, so the drive never stops to
    /// upload one the first time it comes into view (a new scene merges its static geometry first).
    /// </summary>
    private void UploadEverything()
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var chunks = batcher.Chunks;
        var detailed = 0;
        var detailTriangles = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            if (chunks[i].HasDetail)
            {
                detailed++;
                detailTriangles += chunks[i].Mesh.GetTriangles(1).Length / 3;
            }

            meshes.UploadAndForget(chunks[i].Mesh);
            PrepareMaterial(State(chunks[i].Material));
        }

        var renderers = MeshRenderer.allRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            PrepareRenderer(renderers[i]);
        }

        // Cars kept built for the scene (the player's, a race's opponents) appear later: their copies share
        // these meshes and materials, so the frame a car appears in uploads nothing.
        var held = new List<GameObject>();
        Resources.HeldOriginals(held);
        foreach (var original in held)
        {
            foreach (var r in original.GetComponentsInChildren<MeshRenderer>(true))
            {
                PrepareRenderer(r);
            }
        }

        WarmScene();
        Log.Info($"renderer: {chunks.Count} static chunks ({meshes.UploadedVertices} vertices on the GPU; {detailed} keep {detailTriangles} small triangles apart for near views) and {renderers.Count} renderers ({textures.Uploads} textures, {textures.UploadedPixels / 1000000.0:F1} M pixels so far) uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
    }

    private void PrepareRenderer(MeshRenderer r)
    {
        var mats = r.sharedMaterials;
        for (var m = 0; m < mats.Length; m++)
        {
            if (mats[m] is { } mat)
            {
                PrepareMaterial(State(mat));
            }
        }

        if (!r.isStatic && r.meshFilter?.sharedMesh is { } mesh && mesh.vertices.Length > 0)
        {
            meshes.Get(mesh);
        }
    }

    /// <summary>Compiles the shader variants a material is drawn with (at every quality level) and uploads its textures.</summary>
    private void PrepareMaterial(MaterialState st)
    {
        Variant(st.Variant);
        Variant(st.Variant | ShaderBits.Shadows);
        Variant(st.Variant | ShaderBits.Shadows | ShaderBits.SoftShadows);
        Variant(ShaderBits.PlainOf(st.Variant));

        textures.Get(st.MainTex);
        if (st.Emission is not null)
        {
            textures.Get(st.Emission);
        }

        if (st.Flakes is not null)
        {
            textures.Get(st.Flakes);
        }

        if (st.DirtIntensity > 0f)
        {
            textures.Get(st.DirtTex);
            textures.Get(st.DirtMap);
        }

        if (st.DamageIntensity > 0f)
        {
            textures.Get(st.DamageTex);
        }

        if (st.Cube is not null)
        {
            textures.GetCube(st.Cube);
        }
    }

    private MaterialState State(Material m)
    {
        if (!states.TryGetValue(m, out var s))
        {
            s = new MaterialState();
            states[m] = s;
            materialIds[m] = nextMaterialId++;
        }

        s.LastUse = frame;

        if (s.Version != m.Version)
        {
            MaterialState.Read(m, s);
        }

        return s;
    }

    private void ForgetUnusedMaterials()
    {
        staleMaterials.Clear();
        foreach (var (m, s) in states)
        {
            if (frame - s.LastUse > SweepEvery)
            {
                staleMaterials.Add(m);
            }
        }

        foreach (var m in staleMaterials)
        {
            states.Remove(m);
            materialIds.Remove(m);
        }
    }

    private LitShader Variant(int key)
    {
        var s = lit[key];
        if (s is not null)
        {
            return s;
        }

        s = LitShader.For(key);
        lit[key] = s;
        return s;
    }

    private void LoadTextFont()
    {
        var path = FontLookup.Find();
        if (path is not null)
        {
            var f = Raylib.LoadFontEx(path, 48, null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                textFont = f;
                ownFont = true;
                return;
            }
        }

        textFont = Raylib.GetFontDefault();
    }

    private readonly struct SkyLocations
    {
        public SkyLocations(Shader s)
        {
            InvViewProj = Raylib.GetShaderLocation(s, "invViewProj");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Zenith = Raylib.GetShaderLocation(s, "zenithColor");
            Horizon = Raylib.GetShaderLocation(s, "horizonColor");
            Ground = Raylib.GetShaderLocation(s, "groundColor");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Exposure = Raylib.GetShaderLocation(s, "exposure");
            UseCube = Raylib.GetShaderLocation(s, "useCube");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogAmount = Raylib.GetShaderLocation(s, "fogAmount");
            Grading = Raylib.GetShaderLocation(s, "grading");
            GradeLift = Raylib.GetShaderLocation(s, "gradeLift");
            var cube = Raylib.GetShaderLocation(s, "skyCube");
            if (cube >= 0)
            {
                Raylib.SetShaderValue(s, cube, LitShader.UnitCube, ShaderUniformDataType.Int);
            }
        }

        public int InvViewProj { get; }

        public int ViewPos { get; }

        public int Zenith { get; }

        public int Horizon { get; }

        public int Ground { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int Exposure { get; }

        public int UseCube { get; }

        public int FogColor { get; }

        public int FogAmount { get; }

        public int Grading { get; }

        public int GradeLift { get; }
    }

    private struct DrawItem
    {
        public RlMesh Mesh;
        public int IndexCount;
        public Matrix4x4 Model;
        public bool Identity;
        public MaterialState State;
        public int ShaderKey;
        public int MaterialId;
        public int Queue;
        public float Distance;

        // Index of the moving renderer in the frame's cache; -1 for merged static geometry.
        public int Cached;

        // World bounds, to pick the point lights that can reach it.
        public Vector3 Min;
        public Vector3 Max;
    }
}
