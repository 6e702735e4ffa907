namespace Stuntline.Desktop.Rendering;

/// <summary>Draws on top of the 3D picture (the interface). The renderer runs every registered painter after the scene.</summary>
public interface IOverlayPainter
{
    /// <summary>Draw the overlay into the window of the given size in pixels (the 2D batch is active, 3D state is reset).</summary>
    void Paint(int screenWidth, int screenHeight);
}

/// <summary>
/// The painters that draw over the scene, in registration order. The renderer calls them between the
/// picture without the interface and the picture with it, so captures of either kind are exact.
/// </summary>
public static class OverlayPainters
{
    private static readonly List<IOverlayPainter> Painters = new();

    public static IReadOnlyList<IOverlayPainter> All => Painters;

    public static void Register(IOverlayPainter painter)
    {
        if (!Painters.Contains(painter))
        {
            Painters.Add(painter);
        }
    }

    public static void Unregister(IOverlayPainter painter) => Painters.Remove(painter);

    /// <summary>False hides the whole interface (trailer mode, for instance) without unregistering anything.</summary>
    public static bool Visible { get; set; } = true;

    internal static void PaintAll(int width, int height)
    {
        if (!Visible)
        {
            return;
        }

        for (var i = 0; i < Painters.Count; i++)
        {
            try
            {
                Painters[i].Paint(width, height);
            }
            catch (Exception e)
            {
                Stuntline.Engine.Log.Error($"overlay painter {Painters[i].GetType().Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
