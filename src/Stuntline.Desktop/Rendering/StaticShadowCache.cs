using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The depth of the static casters (the merged buildings, bridges and ramps) seen from the sun, drawn once
/// and copied into each frame's shadow map, so a frame draws only what moves. The view behind it steps
/// with the camera in strides of an eighth of the map and turns with the sun only once it has turned a
/// little: while neither happens, the static casters are not drawn again.
/// </summary>
internal sealed class StaticShadowCache : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    // The sun turns this far (cosine of about a quarter of a degree) before the cached view follows it.
    private const float SunTurn = 0.99999f;

    private readonly ShadowMap depth = new();
    private Vector3 sun;
    private Vector3 focus = new(float.NaN);
    private float radius;
    private int version = -1;

    /// <summary>Times the static casters were drawn again since the start.</summary>
    public int Redraws { get; private set; }

    public bool Valid => depth.Valid;

    public Matrix4x4 ViewProjection => depth.ViewProjection;

    public uint Framebuffer => depth.Framebuffer;

    /// <summary>
    /// Chooses the view for this frame: the sun direction and focus the static depth was drawn for while
    /// they still fit, else new ones. Returns true when the static casters must be drawn again.
    /// </summary>
    public bool Place(Vector3 sunForward, Vector3 wantedFocus, float wantedRadius, int size, int staticVersion)
    {
        var dir = Vector3.Normalize(sunForward);
        var step = wantedRadius / 8f;
        var snapped = new Vector3(MathF.Round(wantedFocus.X / step) * step, MathF.Round(wantedFocus.Y / step) * step, MathF.Round(wantedFocus.Z / step) * step);
        var stale = !depth.Valid || depth.Size != size || version != staticVersion || radius != wantedRadius
            || Vector3.Dot(dir, sun) < SunTurn || snapped != focus;
        if (!stale)
        {
            return false;
        }

        depth.Ensure(size);
        sun = dir;
        focus = snapped;
        radius = wantedRadius;
        version = staticVersion;
        depth.Place(sun, focus, radius);
        Redraws++;
        return true;
    }

    /// <summary>The sun direction and focus of the current view (the frame's map must use the same).</summary>
    public (Vector3 Sun, Vector3 Focus, float Radius) View => (sun, focus, radius);

    /// <summary>Copies the static depth into <paramref name="target"/>'s depth buffer (same size and view).</summary>
    public void CopyInto(ShadowMap target)
    {
        BindFramebuffer(ReadFramebuffer, depth.Framebuffer);
        BindFramebuffer(DrawFramebuffer, target.Framebuffer);
        BlitFramebuffer(0, 0, depth.Size, depth.Size, 0, 0, target.Size, target.Size, DepthBufferBit);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Forgets the view, so the next frame draws the static casters again.</summary>
    public void Invalidate() => version = -1;

    public void Dispose() => depth.Dispose();

    // Raylib's own binding of the blit takes no arguments; the library's function takes the two rectangles and the buffers.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static void BindFramebuffer(int target, uint framebuffer) => Rlgl.BindFramebuffer((uint)target, framebuffer);
}
