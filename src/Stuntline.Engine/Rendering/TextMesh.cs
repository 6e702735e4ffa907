using Stuntline.Engine.UI;

namespace Stuntline.Engine;

/// <summary>
/// Floating text in the world (name tags, distance labels). Drawn facing the camera at the object's
/// position; its height in metres is <see cref="characterSize"/> × <see cref="fontSize"/> / 10.
/// </summary>
public sealed class TextMesh : Behaviour
{
    private static readonly List<TextMesh> Enabled = new();

    /// <summary>Every enabled text on an active object.</summary>
    public static IReadOnlyList<TextMesh> allTexts => Enabled;

    public string text { get; set; } = string.Empty;

    public Color color { get; set; } = Color.white;

    public float characterSize { get; set; } = 1f;

    public int fontSize { get; set; } = 10;

    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Draw a dark outline behind the glyphs so the text reads over any background.</summary>
    public bool outline { get; set; } = true;

    /// <summary>Height of a line in metres.</summary>
    public float WorldHeight => characterSize * Math.Max(1, fontSize) / 10f;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);
}
