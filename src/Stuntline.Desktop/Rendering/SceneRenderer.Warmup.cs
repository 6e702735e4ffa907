using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Material = Stuntline.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The software GL builds the machine code of a shader for every new mix of program, textures, blending,
/// depth test and target it meets, on the thread that draws, the first time it is drawn with it: tens of
/// milliseconds each. A scene's first frame met them all at once, and so did the first frame after a
/// change of quality level. Here one triangle of every material is drawn, with the states and into targets
/// of the kinds the frame uses, while the scene is uploaded behind the loading screen, and again for a
/// level's shadows before its first frame.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    // The kinds of shadow a level draws with; the pieces are warmed once per kind and scene.
    private const int WarmNoShadows = 1;
    private const int WarmHardShadows = 2;
    private const int WarmSoftShadows = 4;
    private const int WarmSize = 8;

    private readonly List<DrawItem> warmOpaque = new(256);
    private readonly List<DrawItem> warmTransparent = new(64);
    private readonly List<DrawItem> warmPass = new(256);
    private readonly HashSet<MaterialState> warmSeen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> warmKinds = new();
    private readonly ShadowMap warmShadow = new();
    private RenderTexture2D warmTarget;
    private int warmedKinds;

    /// <summary>
    /// Turned off (or STUNTLINE_WARM_SHADERS=0 in the environment), the first frames build their shaders as
    /// they meet them: the benchmarks compare both.
    /// </summary>
    public static bool WarmShaders { get; set; } = Environment.GetEnvironmentVariable("STUNTLINE_WARM_SHADERS") != "0";

    /// <summary>Milliseconds the last warm-up took, and how many of them.</summary>
    public double WarmMs { get; private set; }

    private static int WarmKindOf(ShadowQuality q) => q switch
    {
        ShadowQuality.Disable => WarmNoShadows,
        ShadowQuality.HardOnly => WarmHardShadows,
        _ => WarmSoftShadows,
    };

    /// <summary>A new scene: one piece of every material it can draw, then the shaders of the level it starts at.</summary>
    private void WarmScene()
    {
        warmOpaque.Clear();
        warmTransparent.Clear();
        warmSeen.Clear();
        warmKinds.Clear();
        warmedKinds = 0;
        if (!WarmShaders)
        {
            return;
        }

        var chunks = batcher.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            AddWarmPiece(meshes.Get(chunks[i].Mesh), 0, chunks[i].Material);
        }

        var renderers = MeshRenderer.allRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            AddWarmPieces(renderers[i]);
        }

        var held = new List<GameObject>();
        Resources.HeldOriginals(held);
        foreach (var original in held)
        {
            foreach (var r in original.GetComponentsInChildren<MeshRenderer>(true))
            {
                AddWarmPieces(r);
            }
        }

        WarmLevel();
    }

    private void AddWarmPieces(MeshRenderer r)
    {
        if (r.isStatic || r.meshFilter?.sharedMesh is not { } mesh || mesh.vertices.Length == 0)
        {
            return;
        }

        var mats = r.sharedMaterials;
        var parts = meshes.Get(mesh);
        for (var p = 0; p < parts.Length; p++)
        {
            if (mats.Length > 0 && mats[Math.Min(parts[p].SubMesh, mats.Length - 1)] is { } mat)
            {
                AddWarmPiece(parts, p, mat);
            }
        }
    }

    private void AddWarmPiece(GpuPart[] parts, int p, Material mat)
    {
        if (p >= parts.Length || parts[p].IndexCount < 3)
        {
            return;
        }

        var st = State(mat);
        if (!warmSeen.Add(st) || !warmKinds.Add(ShaderKindOf(st)))
        {
            return;
        }

        (st.Transparent ? warmTransparent : warmOpaque).Add(new DrawItem
        {
            Mesh = parts[p].Mesh,
            IndexCount = 3,
            Model = Matrix4x4.Identity,
            Identity = true,
            State = st,
            ShaderKey = st.Variant,
            MaterialId = materialIds[mat],
            Queue = st.Queue,
            Cached = -1,
        });
    }

    /// <summary>
    /// What sets the machine code the GL builds for a material: its variant, its pass and the kinds of
    /// texture it binds (wrapping, power-of-two sides, which units are bound). Materials alike in all of
    /// these share their code, so one of them stands for all.
    /// </summary>
    internal static int ShaderKindOf(MaterialState st) =>
        st.Variant
        | (st.Transparent ? 1 << 7 : 0)
        | (TextureKind(st.MainTex) << 8)
        | (TextureKind(st.Emission) << 11)
        | (st.Car ? (TextureKind(st.Flakes) << 14) | ((st.DirtIntensity > 0f ? TextureKind(st.DirtTex) : 0) << 17) | ((st.DamageIntensity > 0f ? TextureKind(st.DamageTex) : 0) << 20) : 0)
        | (st.CubeIntensity > 0f ? 1 << 23 : 0);

    private static int TextureKind(Engine.Texture2D? t) =>
        t is null ? 0 : 1 | (t.Repeat ? 2 : 0) | (IsPowerOfTwo(t.width) && IsPowerOfTwo(t.height) ? 4 : 0);

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>Warms the shaders of the quality level now in force, unless its kind of shadow already was.</summary>
    private void WarmLevel()
    {
        if (!WarmShaders || (warmOpaque.Count == 0 && warmTransparent.Count == 0))
        {
            return;
        }

        var shadows = QualitySettings.shadows != ShadowQuality.Disable && RenderSettings.EffectiveSun() is { } sun && sun.shadows != LightShadows.None && sun.intensity > 0f;
        var kind = shadows ? WarmKindOf(QualitySettings.shadows) : WarmNoShadows;
        if ((warmedKinds & kind) != 0)
        {
            return;
        }

        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var (draws, triangles) = (Stats.DrawCalls, Stats.Triangles);
        var first = warmedKinds == 0;
        warmedKinds |= kind;
        Rlgl.DrawRenderBatchActive();
        EnsureWarmTargets(shadows);

        // The passes read the map in use; the pieces sample a tiny one of the same kind.
        var realMap = shadowMaps[shadowRead];
        var realSoft = softShadows;
        shadowMaps[shadowRead] = warmShadow;
        softShadows = kind == WarmSoftShadows;
        try
        {
            WarmPieces(shadows, plain: first);
            if (first)
            {
                WarmPictures();
            }

            if (shadows && first)
            {
                WarmCasters();
            }
        }
        finally
        {
            shadowMaps[shadowRead] = realMap;
            softShadows = realSoft;
            RestoreDefaultState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        (Stats.DrawCalls, Stats.Triangles) = (draws, triangles);
        WarmMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"renderer: shaders of {warmOpaque.Count + warmTransparent.Count} kinds of material ({warmSeen.Count} materials) warmed for {(shadows ? (kind == WarmSoftShadows ? "soft" : "hard") + " shadows" : "no shadows")} in {WarmMs:F0} ms");
    }

    private void EnsureWarmTargets(bool shadows)
    {
        // The views, the minimap and the pictures under it all draw into render textures of this one kind.
        if (warmTarget.Id == 0)
        {
            warmTarget = Raylib.LoadRenderTexture(WarmSize, WarmSize);
            Raylib.SetTextureFilter(warmTarget.Texture, TextureFilter.Bilinear);

            // Its pixel copied onto the window below is covered by the frame's picture; black all the same.
            ClearTarget(warmTarget.Id, WarmSize, WarmSize, new Engine.Color(0f, 0f, 0f, 0f));
        }

        if (shadows)
        {
            var cached = RenderPasses.ShadowCache;
            if (cached)
            {
                shadowCache.Ensure(QualitySettings.shadowResolution);
                cached = shadowCache.Valid;
            }

            warmShadow.Ensure(WarmSize, cached);
        }
    }

    /// <summary>Every piece through the real draw path, opaque then see-through, as a view draws them.</summary>
    private void WarmPieces(bool shadows, bool plain)
    {
        // Any placement will do: the shaders are built when the draw is issued, whatever it covers.
        var vp = Matrix4x4.CreateScale(1e-4f);
        var main = censusMain;
        censusMain = false;
        facingSign = 1f;
        Rlgl.EnableFramebuffer(warmTarget.Id);
        Rlgl.Viewport(0, 0, WarmSize, WarmSize);
        for (var round = 0; round < (plain ? 2 : 1); round++)
        {
            boundShader = -1;
            boundMaterial = null;
            boundCull = -1;
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableColorBlend();
            DrawItems(WarmRound(warmOpaque, round), vp, Vector3.Zero, shadows);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            DrawItems(WarmRound(warmTransparent, round), vp, Vector3.Zero, shadows);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            UnbindTextures();
        }

        if (plain)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            DrawSky(vp, Vector3.Zero);
        }

        censusMain = main;
        boundShader = -1;
        boundMaterial = null;
        boundCull = -1;
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Round 0 draws the materials' full shading, round 1 the plain shading of far and small pictures.</summary>
    private List<DrawItem> WarmRound(List<DrawItem> items, int round)
    {
        warmPass.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (round == 1)
            {
                item.ShaderKey = ShaderBits.PlainOf(item.ShaderKey);
            }

            warmPass.Add(item);
        }

        return warmPass;
    }

    /// <summary>The copy of the 3D picture onto the window, plain and through the edge filter.</summary>
    private void WarmPictures()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var src = new Rectangle(0, 0, WarmSize, -WarmSize);
        var dst = new Rectangle(0, 0, 1, 1);
        var clear = new RlColor(255, 255, 255, 0);
        Raylib.DrawTexturePro(warmTarget.Texture, src, dst, Vector2.Zero, 0f, clear);
        Rlgl.DrawRenderBatchActive();
        if (edgeShader.Id != 0)
        {
            Raylib.SetShaderValue(edgeShader, edgeTexel, new Vector2(1f / WarmSize, 1f / WarmSize), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(edgeShader);
            Raylib.DrawTexturePro(warmTarget.Texture, src, dst, Vector2.Zero, 0f, clear);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    /// <summary>One caster into a shadow map of the kind the sun's pass draws into.</summary>
    private void WarmCasters()
    {
        if (!warmShadow.Valid || warmOpaque.Count == 0)
        {
            return;
        }

        warmPass.Clear();
        warmPass.Add(warmOpaque[0]);
        var vp = Matrix4x4.CreateScale(1e-4f);
        Rlgl.EnableFramebuffer(warmShadow.Framebuffer);
        Rlgl.Viewport(0, 0, WarmSize, WarmSize);
        Rlgl.DisableBackfaceCulling();
        if (warmShadow.Colour)
        {
            Rlgl.DisableDepthTest();
            shadowCache.BeginCasters();
            DrawCasters(warmPass, vp, shadowCache.CasterShader, shadowCache.CasterMvp);
            ShadowCache.EndCasters();
        }
        else
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableShader(depthShader.Id);
            DrawCasters(warmPass, vp, depthShader, depthMvp);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private void DisposeWarmTargets()
    {
        warmShadow.Dispose();
        if (warmTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(warmTarget);
            warmTarget = default;
        }
    }
}
