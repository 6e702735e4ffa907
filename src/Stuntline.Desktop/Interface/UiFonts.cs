using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// The interface fonts (regular, bold, italic) loaded once at a large size with the Latin, accented Latin
/// and Cyrillic glyphs the game's languages need, mip-mapped so small labels stay smooth. Falls back to
/// raylib's built-in font when no system font loads.
/// <para>
/// Finding the files and drawing the glyphs into their atlases runs on worker threads from the moment
/// the fonts are made, beside the rest of the start-up; the first text measured or drawn (on the main
/// thread) waits for them if need be and uploads the atlases.
/// </para>
/// </summary>
internal sealed unsafe class UiFonts : IGlyphMetrics, ITextMeasurer, IDisposable
{
    private const int AtlasSize = 64;
    private const int Padding = 4;

    private readonly Task<Glyphs>[] pending;
    private Face? regular;
    private Face? bold;
    private Face? italic;
    private Face? lastFace;

    public UiFonts()
    {
        var codepoints = Codepoints();
        pending =
        [
            Task.Run(() => Glyphs.Draw(UiFontFiles.Regular, codepoints, "regular")),
            Task.Run(() => Glyphs.Draw(UiFontFiles.Bold, codepoints, "bold")),
            Task.Run(() => Glyphs.Draw(UiFontFiles.Italic, codepoints, "italic")),
        ];
    }

    public bool UsingSystemFont => !Regular.IsDefault;

    private Face Regular => regular ?? Ready().Regular;

    private Face Bold => bold ?? Ready().Bold;

    private Face Italic => italic ?? Ready().Italic;

    public float Advance(int codepoint, float size, bool isBold) => (isBold ? Bold : Regular).Advance(codepoint, size);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool isBold) =>
        new(TextLayout.Measure(this, text, fontSize, isBold), fontSize * TextLayout.LineHeightFactor);

    /// <summary>Draws one line of text with its top-left corner at a point (current transform applies).</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float size, FontStyle style, Raylib_cs.Color tint)
    {
        var face = Pick(style);
        lastFace = face;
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

    /// <summary>
    /// The atlas of the face drawn last and the middle of its white block: a shape drawn with these shares
    /// that texture with the texts around it. False for the built-in font.
    /// </summary>
    public bool TryWhite(out Raylib_cs.Texture2D atlas, out Vector2 uv)
    {
        var face = lastFace ?? Regular;
        atlas = face.Font.Texture;
        uv = face.White ?? default;
        return face.White.HasValue;
    }

    private static bool IsSpace(int cp) => cp < 0x10000 && char.IsWhiteSpace((char)cp);

    public void Dispose()
    {
        var (r, b, i) = Ready();
        r.Dispose();
        b.Dispose();
        i.Dispose();
    }

    private Face Pick(FontStyle s) => s switch
    {
        FontStyle.Bold or FontStyle.BoldAndItalic => Bold,
        FontStyle.Italic => Italic,
        _ => Regular,
    };

    // On the main thread (the atlases become textures): the faces, once the workers are done.
    private (Face Regular, Face Bold, Face Italic) Ready()
    {
        if (regular is null || bold is null || italic is null)
        {
            regular = Face.Upload(pending[0].Result);
            bold = Face.Upload(pending[1].Result);
            italic = Face.Upload(pending[2].Result);
            Log.Info(regular.IsDefault ? "interface font: built-in font" : "interface font: system font loaded");
        }

        return (regular, bold, italic);
    }

    /// <summary>A face's glyphs drawn into an atlas image, off the main thread; nothing on the GPU yet.</summary>
    private sealed class Glyphs
    {
        public string What { get; private init; } = string.Empty;

        public string? Path { get; private init; }

        public GlyphInfo* Info { get; private init; }

        public Rectangle* Recs { get; private init; }

        public int Count { get; private init; }

        public Raylib_cs.Image Atlas { get; private init; }

        /// <summary>The middle of a white block in the atlas (texture coordinates), or null when none fitted.</summary>
        public Vector2? White { get; private init; }

        public bool Drawn => Info != null;

        public static Glyphs Draw(Func<string?> find, int[] codepoints, string what)
        {
            var path = find();
            if (path is null)
            {
                return new Glyphs { What = what };
            }

            var size = 0;
            var data = Raylib.LoadFileData(path, ref size);
            if (data == null || size <= 0)
            {
                return new Glyphs { What = what, Path = path };
            }

            GlyphInfo* info;
            fixed (int* cps = codepoints)
            {
                info = Raylib.LoadFontData(data, size, AtlasSize, cps, codepoints.Length, FontType.Default);
            }

            Raylib.UnloadFileData(data);
            if (info == null)
            {
                return new Glyphs { What = what, Path = path };
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, AtlasSize, Padding, 0);
            var white = PaintWhite(ref atlas, recs, codepoints.Length);

            // The smaller levels are made here, off the main thread: the software driver would make them
            // with draws of its own on the main thread (over a hundred milliseconds for the three atlases).
            Raylib.ImageMipmaps(ref atlas);
            return new Glyphs { What = what, Path = path, Info = info, Recs = recs, Count = codepoints.Length, Atlas = atlas, White = white };
        }

        // Shapes that need no picture sample a white block of the font's own atlas, so panels and the texts
        // on them draw from one texture and the batch does not switch textures between them. The block sits
        // in the middle of a free cell big enough that the smaller levels of the glyphs around stay clean.
        private static Vector2? PaintWhite(ref Raylib_cs.Image atlas, Rectangle* recs, int count)
        {
            const int cell = 32;
            const int block = 4;
            for (var y = atlas.Height - cell; y >= 0; y -= cell)
            {
                for (var x = atlas.Width - cell; x >= 0; x -= cell)
                {
                    if (Free(x, y))
                    {
                        var (bx, by) = (x + ((cell - block) / 2), y + ((cell - block) / 2));
                        Raylib.ImageDrawRectangle(ref atlas, bx, by, block, block, Raylib_cs.Color.White);
                        return new Vector2((bx + (block * 0.5f)) / atlas.Width, (by + (block * 0.5f)) / atlas.Height);
                    }
                }
            }

            return null;

            bool Free(int x, int y)
            {
                for (var i = 0; i < count; i++)
                {
                    var r = recs[i];
                    if (x < r.X + r.Width + Padding && x + cell > r.X - Padding && y < r.Y + r.Height + Padding && y + cell > r.Y - Padding)
                    {
                        return false;
                    }
                }

                return true;
            }
        }
    }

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

        private Face(Font font, bool isDefault, Vector2? white)
        {
            White = white;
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

        public Vector2? White { get; }

        public static Face Upload(Glyphs glyphs)
        {
            if (glyphs.Drawn)
            {
                var f = new Font
                {
                    BaseSize = AtlasSize,
                    GlyphCount = glyphs.Count,
                    GlyphPadding = Padding,
                    Glyphs = glyphs.Info,
                    Recs = glyphs.Recs,
                    Texture = Raylib.LoadTextureFromImage(glyphs.Atlas),
                };
                Raylib.UnloadImage(glyphs.Atlas);
                if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    var tex = f.Texture;
                    if (tex.Mipmaps <= 1)
                    {
                        Raylib.GenTextureMipmaps(ref tex);
                    }

                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    f.Texture = tex;
                    return new Face(f, false, glyphs.White);
                }

                Raylib.UnloadFont(f);
            }

            if (glyphs.Path is not null)
            {
                Log.Error($"interface font ({glyphs.What}) '{glyphs.Path}' did not load; using the built-in font");
            }
            else
            {
                Log.Warning($"no system font found for the interface ({glyphs.What}); using the built-in font");
            }

            return new Face(Raylib.GetFontDefault(), true, null);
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
