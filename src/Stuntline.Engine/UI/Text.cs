using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>A text label. Sizes are canvas units; an outline and a drop shadow keep it readable over pictures.</summary>
public sealed class Text : Graphic
{
    private string value = string.Empty;

    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public float lineSpacing = 1f;
    public TextOverflow horizontalOverflow = TextOverflow.Wrap;

    /// <summary>Shrinks the font (down to <see cref="resizeTextMinSize"/>) until the text fits.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    /// <summary>An outline around the glyphs; width 0 draws none.</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0.8f);
    public float outlineWidth;

    /// <summary>A drop shadow; a zero offset draws none.</summary>
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 shadowOffset;

    public Text() => raycastTarget = false;

    /// <summary>The measurer used for preferred sizes (an estimate until the desktop installs the font's own).</summary>
    public static ITextMeasurer measurer { get; set; } = new EstimateMeasurer();

    public string text
    {
        get => value;
        set => this.value = value ?? string.Empty;
    }

    public bool bold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>The width of the longest line at the font size.</summary>
    public float preferredWidth
    {
        get
        {
            var best = 0f;
            foreach (var line in value.AsSpan().EnumerateLines())
            {
                best = Math.Max(best, measurer.Measure(line, fontSize, bold).X);
            }

            return best;
        }
    }

    public float preferredHeight
    {
        get
        {
            var lines = 1;
            foreach (var c in value)
            {
                if (c == '\n')
                {
                    lines++;
                }
            }

            return lines * fontSize * 1.2f * lineSpacing;
        }
    }

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            new(text.Length * fontSize * (bold ? 0.58f : 0.55f), fontSize);
    }
}
