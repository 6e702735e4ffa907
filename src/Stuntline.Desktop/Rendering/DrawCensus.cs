using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// What the main view's draws are, for finding where they go: with STUNTLINE_CENSUS=1 every draw is
/// counted under its object's root and name (merged static chunks as one kind) and every 120 frames the
/// mean draws per frame of each kind are written to the error output, the most first. Off, it costs a
/// flag test per draw.
/// </summary>
internal sealed class DrawCensus
{
    private const int Frames = 120;
    private readonly Dictionary<(string Root, string Name), int> counts = new();
    private int frames;

    public bool On { get; } = Environment.GetEnvironmentVariable("STUNTLINE_CENSUS") == "1";

    /// <summary>Counts one draw: a static chunk, or a moving renderer (null for a merged group without one).</summary>
    public void Count(MeshRenderer? renderer, bool chunk)
    {
        var key = chunk ? ("chunk", string.Empty) : renderer is null ? ("merged", string.Empty) : (RootName(renderer.transform), renderer.gameObject.Name);
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }

    /// <summary>Marks the start of a main view; writes the figures once a stretch of frames is done.</summary>
    public void NextFrame()
    {
        if (!On || ++frames % Frames != 0)
        {
            return;
        }

        var total = counts.Values.Sum() / (double)Frames;
        var lines = counts.OrderByDescending(kv => kv.Value)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Value / (double)Frames,7:F1} {kv.Key.Root}/{kv.Key.Name}"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"census: {total:F1} draws a frame in the main view over frames {frames - Frames + 1}-{frames}\n") + string.Join('\n', lines));
        counts.Clear();
    }

    // Copies are told apart by suffixes ("Car (3)", "Sign #2"): the root's name up to the first of them.
    // Underscores are kept, since they join real names ("Map_Freeroam"), so "Bin_112" stays its own kind.
    private static string RootName(Transform t)
    {
        while (t.parent is not null)
        {
            t = t.parent;
        }

        var name = t.gameObject.Name;
        var cut = name.IndexOfAny(new[] { ' ', '(', '#' });
        return cut > 0 ? name[..cut] : name;
    }
}
