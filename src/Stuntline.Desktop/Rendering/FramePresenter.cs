namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Where the window loop and the renderer agree on who swaps the window. When the renderer shows the 3D
/// picture it drew in the frame before, it swaps the waiting frame itself, just before it draws onto the
/// window, so the rasterizer gets the whole of the frame's game code and preparation to finish the last
/// frame's picture.
/// </summary>
internal static class FramePresenter
{
    /// <summary>Swaps the frame waiting to be shown, if there is one (the window loop sets it).</summary>
    public static Action? SwapPending { get; set; }

    /// <summary>The renderer swaps and clears the window itself in the coming frame (it says so at the end of each frame).</summary>
    public static bool RendererSwaps { get; set; }

    /// <summary>The coming frame must show its own picture (the last frame, a quit with a screenshot): the loop sets it.</summary>
    public static bool ShowOwnPicture { get; set; }
}
