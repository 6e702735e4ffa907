namespace Stuntline.Engine;

/// <summary>
/// A texture a camera draws into (the minimap, for instance). The desktop layer owns the GPU side;
/// a read-back request copies the latest picture into <see cref="Texture2D.Pixels"/>.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    private readonly List<Action<Texture2D>> readbacks = new();

    public RenderTexture(int width, int height, int depth = 24)
        : base(width, height)
    {
        this.depth = depth;
        name = "RenderTexture";
    }

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int depth { get; }

    /// <summary>How many times the desktop layer has drawn into it.</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>True while a read-back waits for the next drawing.</summary>
    public bool ReadbackPending => readbacks.Count > 0;

    /// <summary>Asks for the next drawn picture; the callback gets a copy as a plain texture.</summary>
    public void RequestReadback(Action<Texture2D> done) => readbacks.Add(done);

    /// <summary>Called by the presenting layer after drawing into this texture.</summary>
    public void MarkRendered() => RenderedFrames++;

    /// <summary>Called by the presenting layer once <see cref="Texture2D.Pixels"/> hold the drawn picture.</summary>
    public void CompleteReadback()
    {
        if (readbacks.Count == 0)
        {
            return;
        }

        var copy = ToTexture2D();
        var pending = readbacks.ToArray();
        readbacks.Clear();
        foreach (var done in pending)
        {
            done(copy);
        }
    }

    /// <summary>A plain texture copy of the last read-back picture.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(width, height) { name = name + " copy" };
        Array.Copy(Pixels, t.Pixels, Pixels.Length);
        t.Apply();
        return t;
    }
}
