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
        void main()
        {
            gl_FragDepth = texelFetch(cached, ivec2(gl_FragCoord.xy), 0).r;
            finalColor = vec4(1.0);
        }
        """;

    private Vector3 sun;
    private bool fitted;
    private int fitSize;
    private float fitReach;
    private Vector2 lastNearCenter;
    private Vector2 lastFarCenter;
    private Shader copyShader;

    /// <summary>The cached depth, both halves side by side like a frame's map.</summary>
    public ShadowMap Map { get; } = new();

    public ShadowFit NearFit { get; private set; }

    public ShadowFit FarFit { get; private set; }

    /// <summary>The sun's direction the cached depth was drawn for.</summary>
    public Vector3 Sun => sun;

    /// <summary>Times a half was drawn again since the start (each half counts).</summary>
    public int Redraws { get; set; }

    public bool Valid => Map.Valid && copyShader.Id != 0;

    /// <summary>Makes sure the cached map and its copy shader exist at the given size.</summary>
    public void Ensure(int size)
    {
        if (size != Map.Size || !Map.Valid)
        {
            fitted = false;
        }

        Map.Ensure(size);
        if (copyShader.Id == 0)
        {
            copyShader = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
            if (!Raylib.IsShaderValid(copyShader))
            {
                Stuntline.Engine.Log.Error("the shadow copy shader failed to compile; the sun's map is drawn whole every frame");
                copyShader = default;
            }
        }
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

    /// <summary>Writes the cached depth into the bound frame map (which has been cleared to the far plane).</summary>
    public void CopyInto(uint quadVao)
    {
        Rlgl.EnableShader(copyShader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Map.DepthTexture);
        if (Rlgl.EnableVertexArray(quadVao))
        {
            unsafe
            {
                Rlgl.DrawVertexArrayElements(0, 6, null);
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    public void Dispose()
    {
        Map.Dispose();
        if (copyShader.Id != 0)
        {
            Raylib.UnloadShader(copyShader);
            copyShader = default;
        }

        fitted = false;
    }

    /// <summary>True while a fitted half still covers the view's box and is not needlessly coarse for it.</summary>
    internal static bool Holds(in ShadowFit fit, Vector3 min, Vector3 max, int size, float step, float margin, bool checkDepth)
    {
        var half = fit.TexelWorld * size * 0.5f;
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
