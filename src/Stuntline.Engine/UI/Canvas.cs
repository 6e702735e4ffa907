using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// The root of an interface: laid out against a reference resolution (1280x720) and scaled to the
/// window, blending between matching its width and its height. Canvases draw in sorting order, the
/// higher on top. Switching the component off hides and disables everything under it.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> Active = new();
    private static int registrationCounter;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, 0.5 blends them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Window size in pixels that canvases lay out against; the desktop layer sets it every frame.</summary>
    public static Vector2 screenSize { get; set; } = new(1280f, 720f);

    /// <summary>Every enabled root canvas, in drawing order (lowest sorting order first).</summary>
    public static IReadOnlyList<Canvas> activeCanvases
    {
        get
        {
            SortActive();
            return Active;
        }
    }

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, from the last layout.</summary>
    public Vector2 size { get; private set; } = new(1280f, 720f);

    /// <summary>The elements under this canvas in drawing order, from the last layout.</summary>
    public IReadOnlyList<RectTransform> drawOrder => Order;

    internal List<RectTransform> Order { get; } = new(64);

    internal int Registration { get; private set; }

    internal int LayoutStamp { get; private set; }

    /// <summary>True when another canvas above this one in the hierarchy owns it.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The player's interface size, 0.8 to 1.5 of the layout's own; every canvas grows or shrinks with it.</summary>
    public static float interfaceScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0.8f, 1.5f) : scale;
    }

    private static float scale = 1f;

    /// <summary>This canvas follows <see cref="interfaceScale"/> (the driving interface does; full-screen menus keep their layout).</summary>
    public bool scalesWithInterface;

    /// <summary>The pixels-per-unit factor for a window size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var lw = MathF.Log2(Math.Max(1f, screen.X) / referenceResolution.X);
        var lh = MathF.Log2(Math.Max(1f, screen.Y) / referenceResolution.Y);
        return MathF.Pow(2f, lw + ((lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f))) * (scalesWithInterface ? interfaceScale : 1f);
    }

    /// <summary>Lays out every enabled canvas against <see cref="screenSize"/>.</summary>
    public static void ForceUpdateCanvases()
    {
        SortActive();
        for (var i = 0; i < Active.Count; i++)
        {
            if (Active[i].isRootCanvas)
            {
                Active[i].UpdateLayout();
            }
        }
    }

    /// <summary>Lays out this canvas now.</summary>
    public void UpdateLayout()
    {
        LayoutStamp++;
        scaleFactor = ScaleFor(screenSize);
        size = screenSize / scaleFactor;
        UILayout.Layout(this);
    }

    /// <summary>A window point (pixels, bottom-left origin) in this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    protected override void OnEnable()
    {
        Registration = ++registrationCounter;
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    protected override void OnDisable() => Active.Remove(this);

    private static void SortActive()
    {
        // Insertion sort: the list is tiny and almost always sorted already, and it allocates nothing.
        for (var i = 1; i < Active.Count; i++)
        {
            var c = Active[i];
            var j = i - 1;
            while (j >= 0 && Compare(Active[j], c) > 0)
            {
                Active[j + 1] = Active[j];
                j--;
            }

            Active[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Registration.CompareTo(b.Registration);
}
