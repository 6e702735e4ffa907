using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines (at newlines, and at spaces to fit a width) and measures it; no drawing, no allocation.</summary>
public static class TextLayout
{
    public const float LineHeightFactor = 1.2f;

    public static float Measure(IGlyphMetrics m, ReadOnlySpan<char> text, float size, bool bold)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            w += m.Advance(Codepoint(text, ref i), size, bold);
        }

        return w;
    }

    /// <summary>Fills <paramref name="lines"/>; a maximum width of 0 or less breaks only at newlines.</summary>
    public static void Wrap(IGlyphMetrics m, string text, float size, bool bold, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (start <= text.Length)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            WrapParagraph(m, text, start, end, size, bold, maxWidth, lines);
            if (nl < 0)
            {
                break;
            }

            start = nl + 1;
        }
    }

    /// <summary>The x offset of a line inside a box of the given width for an alignment.</summary>
    public static float AlignX(TextAnchor a, float boxWidth, float lineWidth) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (boxWidth - lineWidth) * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxWidth - lineWidth,
        _ => 0f,
    };

    /// <summary>The y offset (down from the top) of a block of text inside a box for an alignment.</summary>
    public static float AlignY(TextAnchor a, float boxHeight, float blockHeight) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (boxHeight - blockHeight) * 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxHeight - blockHeight,
        _ => 0f,
    };

    /// <summary>The codepoint at i (advancing i past a surrogate pair).</summary>
    public static int Codepoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }

        return c;
    }

    private static void WrapParagraph(IGlyphMetrics m, string text, int start, int end, float size, bool bold, float maxWidth, List<TextLine> lines)
    {
        if (maxWidth <= 0f)
        {
            lines.Add(new TextLine(start, end - start, Measure(m, text.AsSpan(start, end - start), size, bold)));
            return;
        }

        var lineStart = start;
        var lineWidth = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = start; i < end; i++)
        {
            var at = i;
            var cp = Codepoint(text.AsSpan(0, end), ref i);
            var adv = m.Advance(cp, size, bold);
            if (cp == ' ')
            {
                lastBreak = at;
                widthAtBreak = lineWidth;
            }

            if (lineWidth + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    lines.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    lineWidth = Measure(m, text.AsSpan(lineStart, i + 1 - lineStart), size, bold);
                }
                else
                {
                    // One word longer than the line: break inside it.
                    lines.Add(new TextLine(lineStart, at - lineStart, lineWidth));
                    lineStart = at;
                    lineWidth = adv;
                }

                lastBreak = -1;
                continue;
            }

            lineWidth += adv;
        }

        lines.Add(new TextLine(lineStart, end - lineStart, lineWidth));
    }
}
