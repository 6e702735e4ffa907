using System.Numerics;
using Raylib_cs;

namespace Stuntline.Desktop.Rendering;

/// <summary>The sun's depth map: an orthographic view along the sun around the part of the world the camera looks at.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; private set; }

    public uint DepthTexture { get; private set; }

    public int Size { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public bool Valid => Framebuffer != 0;

    /// <summary>Makes sure the map has the given size.</summary>
    public void Ensure(int size)
    {
        if (size == Size && Valid)
        {
            return;
        }

        Dispose();
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (!ok)
        {
            Stuntline.Engine.Log.Error($"the {size}x{size} shadow map frame buffer is incomplete; shadows are off");
            Dispose();
        }
    }

    /// <summary>Places the light's view: looking along <paramref name="sunForward"/> at a box of <paramref name="radius"/> around <paramref name="focus"/>.</summary>
    public void Place(Vector3 sunForward, Vector3 focus, float radius)
    {
        var dir = Vector3.Normalize(sunForward);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;

        // Snap the focus to whole texels in light space so the shadow edges do not crawl as the camera moves.
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var trueUp = Vector3.Cross(dir, right);
        var texel = radius * 2f / Math.Max(1, Size);
        var fx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        var fy = MathF.Round(Vector3.Dot(focus, trueUp) / texel) * texel;
        var fz = Vector3.Dot(focus, dir);
        var snapped = (right * fx) + (trueUp * fy) + (dir * fz);

        const float depthReach = 400f;
        var eye = snapped - (dir * depthReach * 0.5f);

        // Light view: rows are the light's right, up and forward axes (left-handed, looking along +Z).
        var view = new Matrix4x4(
            right.X, trueUp.X, dir.X, 0,
            right.Y, trueUp.Y, dir.Y, 0,
            right.Z, trueUp.Z, dir.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(trueUp, eye), -Vector3.Dot(dir, eye), 1);
        const float n = 0.5f;
        const float f = depthReach;
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        ViewProjection = view * proj;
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
    }
}
