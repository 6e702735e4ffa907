using System.Numerics;
using Raylib_cs;

namespace Stuntline.Desktop.Rendering;

/// <summary>Where a camera is and how it looks, as far as fitting the sun's map to its view goes.</summary>
internal readonly record struct ShadowView(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float FieldOfViewDegrees, float Aspect, float Near);

/// <summary>A fitted light view: its matrix, the world size of a texel, the metres its depth spans and half its side.</summary>
internal readonly record struct ShadowFit(Matrix4x4 ViewProjection, float TexelWorld, float DepthRange, float CenterX, float CenterY, float DepthNear, float DepthFar, float HalfSide);

/// <summary>A rectangle of a shadow map in texels, the upper bounds excluded.</summary>
internal readonly record struct ShadowRect(int X0, int Y0, int X1, int Y1);

/// <summary>The sun's depth map: an orthographic view along the sun around the part of the world the camera looks at.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; private set; }

    public uint DepthTexture { get; private set; }

    public int Size { get; private set; }

    /// <summary>The near half's view-projection (the far half's is <see cref="FarViewProjection"/>).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public bool Valid => Framebuffer != 0;

    /// <summary>
    /// True when the map keeps its depths in a one-channel float colour texture rather than a depth
    /// texture: casters are then drawn with a minimum blend, and parts of it can be overwritten from the
    /// cached map (a depth buffer can only be lowered by drawing, or cleared).
    /// </summary>
    public bool Colour { get; private set; }

    /// <summary>Where this frame map last had moving casters drawn, in texels of the whole map: restored from the cache before it is drawn again.</summary>
    public List<ShadowRect> Drawn { get; } = new();

    /// <summary>The cache's redraw count of each half (near, far) that this frame map holds a copy of; -1 when it holds none.</summary>
    public int[] Synced { get; } = { -1, -1 };

    /// <summary>Makes sure the map has the given size and kind.</summary>
    public void Ensure(int size, bool colour = false)
    {
        if (size == Size && Valid && colour == Colour)
        {
            return;
        }

        Dispose();
        Size = size;
        Colour = colour;
        Framebuffer = Rlgl.LoadFramebuffer();
        unsafe
        {
            DepthTexture = colour ? Rlgl.LoadTexture(null, size * 2, size, PixelFormat.UncompressedR32, 1) : Rlgl.LoadTextureDepth(size * 2, size, false);
        }

        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, colour ? FramebufferAttachType.ColorChannel0 : FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (!ok)
        {
            Stuntline.Engine.Log.Error($"the {size * 2}x{size} shadow map frame buffer is incomplete; shadows are off");
            Dispose();
        }
    }

    /// <summary>How far from the camera the sharp near half of the map reaches, in metres.</summary>
    public const float NearReach = 20f;

    /// <summary>The far half's view-projection.</summary>
    public Matrix4x4 FarViewProjection { get; private set; }

    /// <summary>World size of one texel of the near half, in metres.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>World size of one texel of the far half, in metres.</summary>
    public float FarTexelWorld { get; private set; }

    /// <summary>Metres of light-space depth covered by the map's 0..1 depth range (both halves).</summary>
    public float DepthRange { get; private set; }

    /// <summary>Takes the near half's light coordinates to the far half's: x and y scale, then x and y offset.</summary>
    public Vector3 FarFromNear { get; private set; }

    /// <summary>
    /// Fits the map to the camera's view in two halves side by side: the left one to the view's first
    /// <see cref="NearReach"/> metres (the car and the road round it, in fine texels), the right one out
    /// to <paramref name="reach"/>. Each half is bounded by its slice's corners seen along the sun, so no
    /// texel is spent outside what the camera can show; sizes move in whole steps and corners sit on
    /// whole texels, so as the camera moves and turns the shadow edges stand still.
    /// </summary>
    public void Fit(Vector3 sunForward, in ShadowView view, float reach)
    {
        var size = Math.Max(1, Size);
        var far = Compute(sunForward, view, reach, size, FarStep, 0f, 0f);
        var near = Compute(sunForward, view, MathF.Min(NearReach, reach), size, NearStep, far.DepthNear, far.DepthFar);
        UseHalves(near, far);
    }

    /// <summary>Side steps of the halves, in metres: the map's size changes only by whole steps.</summary>
    internal const float FarStep = 8f;

    internal const float NearStep = 2f;

    /// <summary>Casters up to this far towards the sun (a tower or a hill between the sun and the road) still count.</summary>
    internal const float CasterReach = 160f;

    /// <summary>Takes two fitted halves (sharing one light direction and one depth range) as the map's own.</summary>
    public void UseHalves(in ShadowFit near, in ShadowFit far)
    {
        ViewProjection = near.ViewProjection;
        FarViewProjection = far.ViewProjection;
        TexelWorld = near.TexelWorld;
        FarTexelWorld = far.TexelWorld;
        DepthRange = far.DepthRange;
        FarFromNear = new Vector3(near.HalfSide / far.HalfSide, (near.CenterX - far.CenterX) / far.HalfSide, (near.CenterY - far.CenterY) / far.HalfSide);
    }

    /// <summary>The light's axes for a sun direction: right, up and the direction the light travels.</summary>
    internal static (Vector3 Right, Vector3 Up, Vector3 Dir) Basis(Vector3 sunForward)
    {
        var dir = Vector3.Normalize(sunForward);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        return (right, Vector3.Cross(dir, right), dir);
    }

    /// <summary>The light-space box round the camera's view between its near plane and <paramref name="reach"/>.</summary>
    internal static (Vector3 Min, Vector3 Max) SliceBounds(Vector3 sunForward, in ShadowView view, float reach)
    {
        var (right, trueUp, dir) = Basis(sunForward);

        // The eight corners of the camera's view between its near plane and the shadow reach, in light space.
        var tanY = MathF.Tan(view.FieldOfViewDegrees * MathF.PI / 360f);
        var tanX = tanY * view.Aspect;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var d = (i & 4) == 0 ? view.Near : reach;
            var sx = (i & 1) == 0 ? -1f : 1f;
            var sy = (i & 2) == 0 ? -1f : 1f;
            var p = view.Position + (view.Forward * d) + (view.Right * (sx * tanX * d)) + (view.Up * (sy * tanY * d));
            var l = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, trueUp), Vector3.Dot(p, dir));
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }

        return (min, max);
    }

    /// <summary>
    /// The light's view-projection for a camera slice (row-vector convention, GL depth -1..1). Depths are
    /// taken from the slice unless <paramref name="depthNear"/> and <paramref name="depthFar"/> are given (not both 0).
    /// </summary>
    internal static ShadowFit Compute(Vector3 sunForward, in ShadowView view, float reach, int size, float step = FarStep, float depthNear = 0f, float depthFar = 0f)
    {
        var (min, max) = SliceBounds(sunForward, view, reach);

        // A square: its side grows in whole steps so the texel size changes only now and then.
        var side = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / step) * step;
        var near = min.Z - CasterReach;
        var far = max.Z + 2f;
        if (depthNear != 0f || depthFar != 0f)
        {
            (near, far) = (depthNear, depthFar);
        }

        return Square(sunForward, (min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, side, size, near, far);
    }

    /// <summary>The view-projection of a square of <paramref name="side"/> metres round a light-space centre, put on whole texels.</summary>
    internal static ShadowFit Square(Vector3 sunForward, float centerX, float centerY, float side, int size, float near, float far)
    {
        var (right, trueUp, dir) = Basis(sunForward);
        var texel = side / size;
        var cx = MathF.Floor(centerX / texel) * texel;
        var cy = MathF.Floor(centerY / texel) * texel;
        var half = side * 0.5f;
        var viewM = new Matrix4x4(
            right.X, trueUp.X, dir.X, 0,
            right.Y, trueUp.Y, dir.Y, 0,
            right.Z, trueUp.Z, dir.Z, 0,
            0, 0, 0, 1);
        var proj = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, 2f / (far - near), 0,
            -cx / half, -cy / half, -(far + near) / (far - near), 1);
        return new ShadowFit(viewM * proj, texel, far - near, cx, cy, near, far, half);
    }

    public void Dispose()
    {
        if (DepthTexture != 0)
        {
            Rlgl.UnloadTexture(DepthTexture);
        }

        if (Framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
        }

        DepthTexture = 0;
        Framebuffer = 0;
        Drawn.Clear();
        Synced[0] = Synced[1] = -1;
    }
}
