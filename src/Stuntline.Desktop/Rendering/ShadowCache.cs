using System.Numerics;
using Raylib_cs;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The sun's depth of everything that stands still — the merged world and the moving renderers at rest —
/// kept from frame to frame in a map of its own. Each frame's map starts as a copy of it and only what
/// moves is drawn on top, so the pass issues a handful of draws instead of every chunk in the sun's view.
/// A half is fitted with room to spare, ahead of the way the view moves, and keeps its square (and so
/// its texel grid) until the view leaves it, the sun turns or something drawn into it moves.
/// </summary>
internal sealed class ShadowCache : IDisposable
{
    /// <summary>Bits of the halves: the sharp near one and the far one.</summary>
    public const int NearHalf = 1;

    public const int FarHalf = 2;

    public const int BothHalves = NearHalf | FarHalf;

    /// <summary>Room added round the view on each side when a half is fitted, as a share of the view's width.</summary>
    internal const float NearMargin = 0.2f;

    internal const float FarMargin = 0.12f;

    // The sun may turn about a third of a degree before its depth is drawn again: a 10 m tower's
    // shadow tip moves a few centimetres.
    private const float SunTurnCos = 0.99998f;

    private const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    // Texel for texel: the frame's map has the cached one's size, so no filtering is involved.
    private const string CopyFragment = """
        #version 330
        uniform sampler2D cached;
        out vec4 finalColor;
        void main() { finalColor = vec4(texelFetch(cached, ivec2(gl_FragCoord.xy), 0).r); }
        """;

    // A moving caster's depth goes into the frame map's colour; a minimum blend keeps the nearest.
    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string CasterFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(gl_FragCoord.z); }
        """;

    // Rectangles restored per frame in one draw; past this many whole halves are restored instead.
    private const int MaxQuads = 1024;
    private const int GlFloat = 0x1406;
    private const int GlOne = 1;
    private const int GlMin = 0x8007;

    private readonly float[] quadVertices = new float[MaxQuads * 4 * 2];
    private readonly List<ShadowRect> restore = new(256);
    private uint quadVao;
    private uint quadVbo;
    private uint quadEbo;
    private Shader casterShader;
    private int casterMvp = -1;
    private readonly int[] versions = { 0, 0 };

    private Vector3 sun;
    private bool fitted;
    private int fitSize;
    private float fitReach;
    private Vector2 lastNearCenter;
    private Vector2 lastFarCenter;
    private Shader copyShader;
    private bool failed;

    /// <summary>The cached depth, both halves side by side like a frame's map.</summary>
    public ShadowMap Map { get; } = new();

    public ShadowFit NearFit { get; private set; }

    public ShadowFit FarFit { get; private set; }

    /// <summary>The sun's direction the cached depth was drawn for.</summary>
    public Vector3 Sun => sun;

    /// <summary>Times a half was drawn again since the start (each half counts).</summary>
    public int Redraws { get; private set; }

    public bool Valid => Map.Valid && copyShader.Id != 0;

    /// <summary>Makes sure the cached map and its copy shader exist at the given size.</summary>
    public void Ensure(int size)
    {
        if (size != Map.Size || !Map.Valid)
        {
            fitted = false;
        }

        Map.Ensure(size);
        if (copyShader.Id == 0 && !failed)
        {
            copyShader = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
            casterShader = Raylib.LoadShaderFromMemory(CasterVertex, CasterFragment);
            casterMvp = Raylib.GetShaderLocation(casterShader, "mvp");
            if (!Raylib.IsShaderValid(copyShader) || !Raylib.IsShaderValid(casterShader))
            {
                Stuntline.Engine.Log.Error("the shadow cache's shaders failed to compile; the sun's map is drawn whole every frame");
                failed = true;
                UnloadShaders();
                return;
            }

            LoadQuads();
        }
    }

    /// <summary>The shader moving casters are drawn with into a frame map, and its matrix location.</summary>
    public Shader CasterShader => casterShader;

    public int CasterMvp => casterMvp;

    /// <summary>Redraws of a half so far (<see cref="NearHalf"/> or <see cref="FarHalf"/>): a frame map holding an older copy needs a new one.</summary>
    public int VersionOf(int half) => versions[half == NearHalf ? 0 : 1];

    /// <summary>Notes that a half has just been drawn again.</summary>
    public void Redrawn(int half)
    {
        versions[half == NearHalf ? 0 : 1]++;
        Redraws++;
    }

    /// <summary>
    /// Brings a bound frame map (viewport the whole map) back to the cached depth where it differs: whole
    /// halves it holds no copy of, else the rectangles moving casters were drawn into last time.
    /// </summary>
    public void Restore(ShadowMap frameMap)
    {
        restore.Clear();
        var size = Map.Size;
        for (var h = 0; h < 2; h++)
        {
            if (frameMap.Synced[h] != versions[h])
            {
                restore.Add(new ShadowRect(h * size, 0, (h + 1) * size, size));
            }
        }

        var drawn = frameMap.Drawn;
        for (var i = 0; i < drawn.Count; i++)
        {
            var h = drawn[i].X0 >= size ? 1 : 0;
            if (frameMap.Synced[h] == versions[h])
            {
                restore.Add(drawn[i]);
            }
        }

        if (restore.Count > MaxQuads)
        {
            restore.Clear();
            restore.Add(new ShadowRect(0, 0, size * 2, size));
        }

        frameMap.Synced[0] = versions[0];
        frameMap.Synced[1] = versions[1];
        drawn.Clear();
        if (restore.Count == 0)
        {
            return;
        }

        // Texel rectangles to clip space over the whole map.
        var sx = 2f / (size * 2);
        var sy = 2f / size;
        for (var i = 0; i < restore.Count; i++)
        {
            var r = restore[i];
            float x0 = (r.X0 * sx) - 1f, x1 = (r.X1 * sx) - 1f, y0 = (r.Y0 * sy) - 1f, y1 = (r.Y1 * sy) - 1f;
            var v = i * 8;
            quadVertices[v] = x0;
            quadVertices[v + 1] = y0;
            quadVertices[v + 2] = x1;
            quadVertices[v + 3] = y0;
            quadVertices[v + 4] = x1;
            quadVertices[v + 5] = y1;
            quadVertices[v + 6] = x0;
            quadVertices[v + 7] = y1;
        }

        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(copyShader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Map.DepthTexture);
        Rlgl.EnableVertexArray(quadVao);
        unsafe
        {
            fixed (float* p = quadVertices)
            {
                Rlgl.UpdateVertexBuffer(quadVbo, p, restore.Count * 8 * sizeof(float), 0);
            }

            Rlgl.DrawVertexArrayElements(0, restore.Count * 6, null);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    /// <summary>Moving casters drawn after this keep the nearest depth of each texel; <see cref="EndCasters"/> puts blending back.</summary>
    public void BeginCasters()
    {
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMin);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.EnableColorBlend();
        Rlgl.EnableShader(casterShader.Id);
    }

    public static void EndCasters()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
    }

    private unsafe void LoadQuads()
    {
        var indices = new ushort[MaxQuads * 6];
        for (var i = 0; i < MaxQuads; i++)
        {
            var b = (ushort)(i * 4);
            indices[(i * 6) + 0] = b;
            indices[(i * 6) + 1] = (ushort)(b + 1);
            indices[(i * 6) + 2] = (ushort)(b + 2);
            indices[(i * 6) + 3] = b;
            indices[(i * 6) + 4] = (ushort)(b + 2);
            indices[(i * 6) + 5] = (ushort)(b + 3);
        }

        quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(quadVao);
        fixed (float* v = quadVertices)
        {
            quadVbo = Rlgl.LoadVertexBuffer(v, quadVertices.Length * sizeof(float), true);
        }

        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (ushort* i = indices)
        {
            quadEbo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    private void UnloadShaders()
    {
        if (copyShader.Id != 0)
        {
            Raylib.UnloadShader(copyShader);
        }

        if (casterShader.Id != 0)
        {
            Raylib.UnloadShader(casterShader);
        }

        copyShader = default;
        casterShader = default;
    }

    /// <summary>Forgets the fit: both halves are drawn again next frame (a new scene, a rebuilt world).</summary>
    public void Invalidate() => fitted = false;

    /// <summary>
    /// Fits the halves to the camera's view, keeping the squares they had while the view stays inside
    /// them, and returns the halves that must be drawn again (<see cref="NearHalf"/>, <see cref="FarHalf"/>).
    /// </summary>
    public int Fit(Vector3 sunForward, in ShadowView view, float reach, int size)
    {
        var dir = Vector3.Normalize(sunForward);
        var dirty = 0;
        var wasFitted = fitted;
        if (!fitted || size != fitSize || reach != fitReach || Vector3.Dot(dir, sun) < SunTurnCos)
        {
            sun = dir;
            fitSize = size;
            fitReach = reach;
            dirty = BothHalves;
        }

        var (fmin, fmax) = ShadowMap.SliceBounds(sun, view, reach);
        var farCenter = Center(fmin, fmax);
        if (dirty != 0 || !Holds(FarFit, fmin, fmax, size, ShadowMap.FarStep, FarMargin, true))
        {
            var pad = Pad(fmin, fmax, FarMargin);
            FarFit = Refit(sun, fmin, fmax, size, ShadowMap.FarStep, pad, wasFitted ? farCenter - lastFarCenter : Vector2.Zero, fmin.Z - ShadowMap.CasterReach - pad, fmax.Z + 2f + pad);

            // The near half shares the far half's depth range, so it follows it.
            dirty = BothHalves;
        }

        var nearReach = MathF.Min(ShadowMap.NearReach, reach);
        var (nmin, nmax) = ShadowMap.SliceBounds(sun, view, nearReach);
        var nearCenter = Center(nmin, nmax);
        if (dirty != 0 || !Holds(NearFit, nmin, nmax, size, ShadowMap.NearStep, NearMargin, false))
        {
            NearFit = Refit(sun, nmin, nmax, size, ShadowMap.NearStep, Pad(nmin, nmax, NearMargin), wasFitted ? nearCenter - lastNearCenter : Vector2.Zero, FarFit.DepthNear, FarFit.DepthFar);
            dirty |= NearHalf;
        }

        lastFarCenter = farCenter;
        lastNearCenter = nearCenter;
        fitted = true;
        return dirty;
    }

    public void Dispose()
    {
        Map.Dispose();
        UnloadShaders();
        if (quadVao != 0)
        {
            Rlgl.UnloadVertexBuffer(quadVbo);
            Rlgl.UnloadVertexBuffer(quadEbo);
            Rlgl.UnloadVertexArray(quadVao);
            quadVao = quadVbo = quadEbo = 0;
        }

        fitted = false;
        failed = false;
    }

    /// <summary>
    /// The texels of a half (<paramref name="offsetX"/> 0 for the near one, the map's height for the far
    /// one) that a world box can cover through its view-projection, a texel wider all round; empty
    /// (X1 &lt;= X0) when it falls outside.
    /// </summary>
    internal static ShadowRect RectOf(in Matrix4x4 vp, Vector3 min, Vector3 max, int size, int offsetX)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            x0 = MathF.Min(x0, c.X);
            x1 = MathF.Max(x1, c.X);
            y0 = MathF.Min(y0, c.Y);
            y1 = MathF.Max(y1, c.Y);
        }

        if (x1 < -1f || x0 > 1f || y1 < -1f || y0 > 1f)
        {
            return default;
        }

        static int Texel(float ndc, int size) => (int)MathF.Floor(Math.Clamp((ndc * 0.5f) + 0.5f, 0f, 1f) * size);
        var tx0 = Math.Max(0, Texel(x0, size) - 1);
        var ty0 = Math.Max(0, Texel(y0, size) - 1);
        var tx1 = Math.Min(size, Texel(x1, size) + 2);
        var ty1 = Math.Min(size, Texel(y1, size) + 2);
        return tx1 <= tx0 || ty1 <= ty0 ? default : new ShadowRect(tx0 + offsetX, ty0, tx1 + offsetX, ty1);
    }

    /// <summary>True while a fitted half still covers the view's box and is not needlessly coarse for it.</summary>
    internal static bool Holds(in ShadowFit fit, Vector3 min, Vector3 max, int size, float step, float margin, bool checkDepth)
    {
        var half = fit.HalfSide;
        if (min.X < fit.CenterX - half || max.X > fit.CenterX + half || min.Y < fit.CenterY - half || max.Y > fit.CenterY + half)
        {
            return false;
        }

        // Casters towards the sun may drift in by a quarter of their reach; receivers may not leave the range.
        if (checkDepth && (min.Z - (ShadowMap.CasterReach * 0.75f) < fit.DepthNear || max.Z + 2f > fit.DepthFar))
        {
            return false;
        }

        // The view shrank (the camera turned): a square a step smaller would do, so sharpen it.
        var tight = MathF.Max(max.X - min.X, max.Y - min.Y);
        return Side(tight, Pad(min, max, margin), step) + step >= half * 2f;
    }

    /// <summary>A square round the view with <paramref name="pad"/> metres to spare, moved ahead by most of it along the view's motion.</summary>
    internal static ShadowFit Refit(Vector3 sunForward, Vector3 min, Vector3 max, int size, float step, float pad, Vector2 motion, float depthNear, float depthFar)
    {
        var tight = MathF.Max(max.X - min.X, max.Y - min.Y);
        var side = Side(tight, pad, step);
        var center = Center(min, max);
        if (motion.LengthSquared() > 1e-8f)
        {
            // Per axis the shift stays under the pad, so the view is covered on its trailing side too.
            center += Vector2.Normalize(motion) * (pad * 0.75f);
        }

        return ShadowMap.Square(sunForward, center.X, center.Y, side, size, depthNear, depthFar);
    }

    private static float Side(float tight, float pad, float step) => MathF.Ceiling((tight + (2f * pad)) / step) * step;

    private static float Pad(Vector3 min, Vector3 max, float margin) => MathF.Max(max.X - min.X, max.Y - min.Y) * margin;

    private static Vector2 Center(Vector3 min, Vector3 max) => new((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
}
