namespace Stuntline.Engine;

/// <summary>One request for a picture of the screen; completed by the presenting layer after it draws a frame.</summary>
public sealed class ScreenCaptureRequest
{
    private readonly Action<Texture2D>? done;

    internal ScreenCaptureRequest(bool includeInterface, Action<Texture2D>? done)
    {
        this.includeInterface = includeInterface;
        this.done = done;
    }

    /// <summary>True: the picture shows the interface too; false: only the 3D scene.</summary>
    public bool includeInterface { get; }

    public bool isDone { get; private set; }

    /// <summary>The captured picture (width × height of the screen), once done.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Called by the presenting layer with the captured picture.</summary>
    public void Complete(Texture2D picture)
    {
        if (isDone)
        {
            return;
        }

        texture = picture;
        isDone = true;
        done?.Invoke(picture);
    }
}

/// <summary>
/// Pictures of the screen. A request completes after the next drawn frame; without a presenting layer
/// (headless) it completes at once with a black picture of the display size.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<ScreenCaptureRequest> Pending = new();

    /// <summary>Set by the desktop layer when it fulfils requests.</summary>
    public static bool HasPresenter { get; set; }

    /// <summary>Asks for a picture of the next frame, with or without the interface.</summary>
    public static ScreenCaptureRequest Request(bool includeInterface, Action<Texture2D>? done = null)
    {
        var req = new ScreenCaptureRequest(includeInterface, done);
        if (HasPresenter)
        {
            Pending.Add(req);
        }
        else
        {
            var black = new Texture2D(Camera.DisplayWidth, Camera.DisplayHeight) { name = "Screenshot" };
            Array.Fill(black.Pixels, Color.black);
            black.Apply();
            req.Complete(black);
        }

        return req;
    }

    /// <summary>True when a request waits for the presenting layer.</summary>
    public static bool AnyPending => Pending.Count > 0;

    /// <summary>Moves the waiting requests into <paramref name="into"/> (the presenting layer calls this).</summary>
    public static void TakePending(List<ScreenCaptureRequest> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }
}
