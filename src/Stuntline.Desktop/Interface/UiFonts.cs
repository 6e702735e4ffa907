using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// The interface fonts (regular, bold, italic) loaded once at a large size with the Latin, accented Latin
/// and Cyrillic glyphs the game's languages need, mip-mapped so small labels stay smooth. Falls back to
/// raylib's built-in font when no system font loads.
/// </summary>
internal sealed unsafe class UiFonts : IGlyphMetrics, ITextMeasurer, IDisposable
{
    private const int AtlasSize = 64;

    private readonly Face regular;
    private readonly Face bold;
    private readonly Face italic;

    public UiFonts()
    {
        var codepoints = Codepoints();
        regular = Face.Load(UiFontFiles.Regular(), codepoints, "regular");
        bold = Face.Load(UiFontFiles.Bold(), codepoints, "bold");
        italic = Face.Load(UiFontFiles.Italic(), codepoints, "italic");
    }

    public bool UsingSystemFont => !regular.IsDefault;

    public float Advance(int codepoint, float size, bool isBold) => (isBold ? bold : regular).Advance(codepoint, size);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool isBold) =>
        new(TextLayout.Measure(this, text, fontSize, isBold), fontSize * TextLayout.LineHeightFactor);

    /// <summary>Draws one line of text with its top-left corner at a point (current transform applies).</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float size, FontStyle style, Raylib_cs.Color tint)
    {
        var face = Pick(style);
        var isBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var x = topLeft.X;

        // Glyph boxes carry the font's ascent; centre the line box on the glyphs' visual middle.
        var y = topLeft.Y + (size * 0.1f);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = TextLayout.Codepoint(text, ref i);
            // Cultures group thousands with no-break and narrow no-break spaces (French "10 100"): never a glyph.
            if (!IsSpace(cp))
            {
                Raylib.DrawTextCodepoint(face.Font, face.Has(cp) ? cp : '?', new Vector2(x, y), size, tint);
            }

            x += Advance(cp, size, isBold);
        }
    }

    private static bool IsSpace(int cp) => cp < 0x10000 && char.IsWhiteSpace((char)cp);

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        italic.Dispose();
    }

    private Face Pick(FontStyle s) => s switch
    {
        FontStyle.Bold or FontStyle.BoldAndItalic => bold,
        FontStyle.Italic => italic,
        _ => regular,
    };

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        // Latin-1 and Latin Extended-A: French, German, Spanish, Portuguese, Italian, Polish, Turkish...
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        // Cyrillic.
        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        foreach (var c in "•–—−‘’‚“”„…€№×÷←→↑↓★☆✓✔✕")
        {
            list.Add(c);
        }

        return list.ToArray();
    }

    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, int> index = new();
        private readonly float[] advances;

        private Face(Font font, bool isDefault)
        {
            Font = font;
            IsDefault = isDefault;
            var count = font.GlyphCount;
            advances = new float[count];
            for (var i = 0; i < count; i++)
            {
                var g = font.Glyphs[i];
                index[g.Value] = i;
                advances[i] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width;
            }
        }

        public Font Font { get; }

        public bool IsDefault { get; }

        public static Face Load(string? path, int[] codepoints, string what)
        {
            if (path is not null)
            {
                var f = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    var tex = f.Texture;
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    f.Texture = tex;
                    return new Face(f, false);
                }

                Log.Error($"interface font ({what}) '{path}' did not load; using the built-in font");
            }
            else
            {
                Log.Warning($"no system font found for the interface ({what}); using the built-in font");
            }

            return new Face(Raylib.GetFontDefault(), true);
        }

        public bool Has(int cp) => index.ContainsKey(cp);

        public float Advance(int cp, float size)
        {
            var scale = size / Font.BaseSize;
            if (!index.TryGetValue(cp, out var i) && !index.TryGetValue(IsSpace(cp) ? ' ' : '?', out i))
            {
                return size * 0.5f;
            }

            // The built-in font is drawn with a spacing of a tenth of the size between letters.
            return (advances[i] * scale) + (IsDefault ? size * 0.1f : 0f);
        }

        public void Dispose()
        {
            if (!IsDefault)
            {
                Raylib.UnloadFont(Font);
            }
        }
    }
}
