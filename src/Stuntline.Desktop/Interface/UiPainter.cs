/*
 * Draws the game's interface as an overlay at window resolution, one element at a time. Paint
 * times PaintAll, which updates the canvases, walks the draw order of the root ones and sends
 * images, texts and focus rings to their own methods under a pushed transform. Rounded shapes go
 * through UiShapes and glyphs through UiFonts, and the code tries to keep both in one batch. Two
 * pieces of state link the methods: the wrapped lines that DrawText fills and its helpers read
 * afterwards, and the current scissor, which carries over between elements and is released when
 * the frame ends.
 */
using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Image = Stuntline.Engine.UI.Image;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// Draws the runtime's interface over the frame: every enabled canvas in sorting order, laid out against
/// 1280x720 and scaled to the window; panels, pictures, fills, texts with outline and shadow, the caret of a
/// focused text input, the focus ring of the control chosen with the keyboard or gamepad, masks as scissors.
/// </summary>
internal sealed unsafe class UiPainter : IOverlayPainter, IDisposable
{
    private readonly UiFonts fonts;
    private readonly UiShapes shapes;
    private readonly UiTextures textures = new();
    private readonly List<Engine.Texture2D> newSprites = new();
    /// <summary>
    /// Scratch list reused between texts. It holds the result of the last TextLayout.Wrap, and the
    /// empty-text path does not refill it, so a reader must know that the current text has been
    /// wrapped.
    /// </summary>
    private readonly List<TextLine> lines = new(8);
    private bool scissorOn;
    /// <summary>
    /// The mask in whole window pixels with y down; it has meaning only while scissorOn is true.
    /// </summary>
    private Engine.Rect scissor;

    /// <summary>
    /// UiShapes loads a shader and the textures live on the GPU, so the raylib window must be open
    /// before this runs.
    /// </summary>
    public UiPainter(UiFonts fonts)
    {
        this.fonts = fonts;
        shapes = new UiShapes();
    }

    /// <summary>Elements drawn in the last frame (for the frame statistics).</summary>
    public int DrawnElements { get; private set; }

    /// <summary>Milliseconds the last paint took on the CPU (the GPU draws later).</summary>
    public double LastPaintMs { get; private set; }

    /// <summary>Total paint milliseconds and painted frames, for the average at exit.</summary>
    public (double Ms, int Frames) Totals { get; private set; }

    /// <summary>
    /// Width and height are in window pixels. Totals keeps a sum and a count rather than an
    /// average: frames of 1.5 ms and 2.5 ms give (4, 2).
    /// </summary>
    public void Paint(int width, int height)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PaintAll(width, height);
        LastPaintMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Totals = (Totals.Ms + LastPaintMs, Totals.Frames + 1);
    }

    private void PaintAll(int width, int height)
    {
        // The window size is set before the layout update, and both come before the canvas list,
        // scale factors and draw orders are read below.
        Canvas.screenSize = new Vector2(width, height);
        Canvas.ForceUpdateCanvases();
        DrawnElements = 0;
        var canvases = Canvas.activeCanvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.isRootCanvas)
            {
                PaintCanvas(canvas, height);
            }
        }

        // Leaves the default shader and no mask for whatever is drawn next. End also sets the slot
        // counter back to zero.
        shapes.End();
        SetScissor(false, default, height);
    }

    /// <summary>
    /// Uploads the pictures of sprites made since the last frame (a scene's icons are made with the scene),
    /// so an icon first shown mid-drive does not stop that frame for its upload.
    /// </summary>
    public void UploadNewSprites()
    {
        Sprite.TakeRecordedTextures(newSprites);
        for (var i = 0; i < newSprites.Count; i++)
        {
            // Get is called for its upload, so the returned texture is dropped.
            textures.Get(newSprites[i]);
        }

        // Emptied so the reused list does not keep these textures referenced until the next call.
        newSprites.Clear();
    }

    /// <summary>
    /// Releases what this class created. The fonts were handed in through the constructor and stay
    /// with their owner.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        shapes.Dispose();
    }

    private void PaintCanvas(Canvas canvas, int height)
    {
        var s = canvas.scaleFactor;

        // Canvas units (y up) to window pixels (y down).
        var toScreen = new Matrix3x2(s, 0f, 0f, -s, 0f, height);
        var es = EventSystem.current;
        var focus = es is { selectionFromNavigation: true } ? es.currentSelectedGameObject : null;
        var order = canvas.drawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            // At 0.001 the group's opacity is about a quarter of one 8-bit alpha step. The skip
            // covers the focus ring too.
            if (rt.IsDestroyed || rt.groupAlpha <= 0.001f)
            {
                continue;
            }

            var go = rt.gameObject;
            var graphic = go.GetComponent<Graphic>();
            // A control selected by navigation gets a ring, and so does an input being typed into,
            // however it was reached. This lets an element without an enabled graphic get past the
            // next test.
            var hasFocus = (focus is not null && go == focus) || go.GetComponent<InputField>() is { isFocused: true };
            if ((graphic is null || !graphic.isActiveAndEnabled) && !hasFocus)
            {
                continue;
            }

            SetScissor(rt.isClipped, rt.clipRect, height, s);

            // Draw in the element's own units with y down, so pictures and glyphs are upright.
            var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, 0f);
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: y down
            // to the element's y up, then to canvas units, then to window pixels.
            var m = flip * rt.drawToCanvas * toScreen;
            // The root of the area scale gives pixels per unit: a uniform scale of 1.5 has
            // determinant 2.25 and yields 1.5. With unequal axes it is their geometric mean, so 2
            // by 0.5 gives 1.
            var ppu = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            var r = rt.rect;
            // Negating y turns the top edge into the smallest value: y 10 with height 30 becomes a
            // box starting at -40 and ending at -10.
            var box = new Raylib_cs.Rectangle(r.x, -(r.y + r.height), r.width, r.height);
            Push(m);
            if (graphic is { isActiveAndEnabled: true })
            {
                switch (graphic)
                {
                    case Image img:
                        DrawImage(img, box, ppu, rt.groupAlpha);
                        break;
                    case Text text:
                        DrawText(text, box, rt.groupAlpha);
                        break;
                }

                // Counts enabled graphics that were visited, including images whose draw returned
                // early.
                DrawnElements++;
            }

            if (hasFocus)
            {
                DrawFocusRing(go, box, ppu, rt.groupAlpha);
            }

            // Pairs with Push above. Leaving the loop body between the two would carry this
            // transform into the next element.
            Rlgl.PopMatrix();
        }
    }

    // A shape without a picture of its own draws from the white block of the atlas the texts were just
    // drawn from, so the batch keeps its texture from a panel to its label and back.
    private void UseFontWhite(ref ShapeStyle style)
    {
        if (UiShapes.FontWhite && UiShapes.Batched && fonts.TryWhite(out var atlas, out var uv))
        {
            style.Texture = atlas;
            // Both corners are the same point, so the whole shape samples one white texel and
            // takes its look from its colours. If TryWhite fails, the texture stays null and
            // UiShapes uses its own white texture or a plain rectangle.
            style.Uv = new Vector4(uv, uv.X, uv.Y);
        }
    }

    // Texts, carets and masks share the shape shader's batch; without it they go back to the default shader.
    private void EndShapesUnlessBatched()
    {
        if (!UiShapes.Batched)
        {
            shapes.End();
        }
    }

    private static void Push(Matrix3x2 m)
    {
        // The 2D translation (M31, M32) moves to the fourth row, where a 4x4 row-vector matrix
        // keeps it.
        var m4 = new Matrix4x4(m.M11, m.M12, 0f, 0f, m.M21, m.M22, 0f, 0f, 0f, 0f, 1f, 0f, m.M31, m.M32, 0f, 1f);
        Rlgl.PushMatrix();

        // System.Numerics row-vector memory order is the column-major order GL expects.
        Rlgl.MultMatrixf(&m4.M11);
    }

    private void DrawImage(Image img, Raylib_cs.Rectangle box, float ppu, float alpha)
    {
        var c = img.drawColor;
        var top = ToRl(c, alpha);
        if (top.A == 0 && img.outlineWidth <= 0f)
        {
            return;
        }

        var style = ShapeStyle.Solid(top, img.cornerRadius);
        // Without a gradient the bottom equals the top, which lets ShapeStyle.IsPlain hold for
        // square, unoutlined, unfilled images.
        style.Bottom = img.gradientBottom is { } g ? ToRl(g * img.tint, alpha) : top;
        if (img.outlineWidth > 0f && img.outlineColor.a > 0f)
        {
            style.OutlineWidth = img.outlineWidth;
            style.OutlineColor = ToRl(img.outlineColor, alpha);
            // A fully transparent body with a visible outline becomes a hollow frame, and the
            // shader then fades the inner edge within the outline's own colour.
            style.OnlyOutline = top.A == 0;
        }

        style.SetFill(img.type, img.fillMethod, img.fillAmount, img.fillOrigin, img.fillClockwise);
        // The shader softens a fill's edge by half a pixel, so a radial fill of 0 would still show
        // a half-opaque line along its starting direction.
        if (img.type == ImageType.Filled && img.fillAmount <= 0f)
        {
            return;
        }

        if (img.sprite is { } sprite)
        {
            var tex = textures.Get(sprite.texture);
            style.Texture = tex;
            var sr = sprite.rect;
            // Turns the sprite's pixel rectangle into 0 to 1 coordinates: x 32 and width 32 in a
            // texture 128 wide give 0.25 to 0.5. The smaller y lands at the top of the box.
            style.Uv = new Vector4(sr.x / tex.Width, sr.y / tex.Height, (sr.x + sr.width) / tex.Width, (sr.y + sr.height) / tex.Height);
            // The size tests keep Fit from dividing by a zero height or a zero aspect.
            if (img.preserveAspect && sr.width > 0f && sr.height > 0f)
            {
                box = Fit(box, sr.width / sr.height);
            }
        }
        else
        {
            UseFontWhite(ref style);
        }

        shapes.Draw(style, box, ppu);
    }

    private void DrawText(Text text, Raylib_cs.Rectangle box, float alpha)
    {
        var s = text.text;
        // An empty input still needs its caret. Nothing is wrapped on this path, so the caret is
        // placed with a line width of zero, no scroll and the full font size.
        if (s.Length == 0)
        {
            DrawCaretIfFocused(text, box, 0f, text.fontSize, alpha);
            return;
        }

        EndShapesUnlessBatched();
        var size = (float)text.fontSize;
        var bold = text.bold;
        var maxWidth = text.horizontalOverflow == TextOverflow.Wrap ? box.Width : 0f;
        TextLayout.Wrap(fonts, s, size, bold, maxWidth, lines);
        if (text.resizeTextForBestFit)
        {
            // Best fit shrinks by one unit and wraps again, since a smaller size can change the
            // line breaks. It stops at the minimum size even if the text still overflows.
            while (size > text.resizeTextMinSize && !Fits(box, size, text.lineSpacing))
            {
                size = Math.Max(text.resizeTextMinSize, size - 1f);
                TextLayout.Wrap(fonts, s, size, bold, maxWidth, lines);
            }
        }

        var lineHeight = size * TextLayout.LineHeightFactor * text.lineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var y0 = box.Y + TextLayout.AlignY(text.alignment, box.Height, blockHeight);
        // Needs the final size and wrapped lines, so it follows the best-fit loop.
        var scrollX = InputScroll(text, box, size);
        var color = ToRl(text.drawColor, alpha);
        var shadow = text.shadowOffset != Vector2.Zero && text.shadowColor.a > 0f;
        var outline = text.outlineWidth > 0f && text.outlineColor.a > 0f;
        // Multiplying by the text's own alpha makes shadow and outline fade with it: 0.8 under a
        // text at 0.5 gives 0.4, before the group alpha.
        var shadowColor = ToRl(text.shadowColor * new Engine.Color(1f, 1f, 1f, text.drawColor.a), alpha);
        var outlineColor = ToRl(text.outlineColor * new Engine.Color(1f, 1f, 1f, text.drawColor.a), alpha);
        // Drawn before the glyphs so the highlight lies behind them.
        DrawSelection(text, box, scrollX, size, y0, lineHeight, alpha);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var span = s.AsSpan(line.Start, line.Length);
            // Half the spare line height goes above the glyphs: size 20 in a line of 24 starts 2
            // units down.
            var p = new Vector2(box.X + TextLayout.AlignX(text.alignment, box.Width, line.Width) - scrollX, y0 + (i * lineHeight) + ((lineHeight - size) * 0.5f));
            if (shadow)
            {
                // Shadow offsets have y up while this space has y down, hence the minus sign.
                fonts.DrawLine(span, p + new Vector2(text.shadowOffset.X, -text.shadowOffset.Y), size, text.fontStyle, shadowColor);
            }

            if (outline)
            {
                var w = text.outlineWidth;
                // Eight copies at 45 degree steps around a circle of radius w form the outline, so
                // an outlined line costs nine glyph passes, or ten with a shadow.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    fonts.DrawLine(span, p + new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), size, text.fontStyle, outlineColor);
                }
            }

            fonts.DrawLine(span, p, size, text.fontStyle, color);
        }

        if (lines.Count > 0)
        {
            DrawCaretIfFocused(text, box, scrollX, size, alpha);
        }
    }

    /// <summary>
    /// Judges the lines from the last Wrap, so size must be the one they were wrapped at. Half a
    /// unit of overflow is tolerated in both directions.
    /// </summary>
    private bool Fits(Raylib_cs.Rectangle box, float size, float spacing)
    {
        if (lines.Count * size * TextLayout.LineHeightFactor * spacing > box.Height + 0.5f)
        {
            return false;
        }

        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Width > box.Width + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How far a focused input's text is shifted left so its caret stays inside the box.</summary>
    private float InputScroll(Text text, Raylib_cs.Rectangle box, float size)
    {
        var field = FieldOf(text);
        if (field is null || !field.isFocused)
        {
            return 0f;
        }

        var caretX = TextLayout.Measure(fonts, text.text.AsSpan(0, Math.Min(field.caretPosition, text.text.Length)), size, text.bold);
        var start = TextLayout.AlignX(text.alignment, box.Width, lines.Count > 0 ? lines[0].Width : 0f);
        // The extra 4 units leave room for the caret at the right edge: text starting at 0 with
        // the caret at 210 in a box of 200 scrolls by 14. A caret that already fits gives 0.
        return Math.Max(0f, start + caretX - box.Width + 4f);
    }

    private void DrawCaretIfFocused(Text text, Raylib_cs.Rectangle box, float scrollX, float size, float alpha)
    {
        var field = FieldOf(text);
        if (field is null || !field.caretVisible)
        {
            return;
        }

        EndShapesUnlessBatched();
        var shown = text.text;
        var caret = Math.Min(field.caretPosition, shown.Length);
        // For an empty text the list may still hold another text's lines, so its length is tested
        // as well.
        var lineWidth = lines.Count > 0 && shown.Length > 0 ? lines[0].Width : 0f;
        var x = box.X + TextLayout.AlignX(text.alignment, box.Width, lineWidth) + TextLayout.Measure(fonts, shown.AsSpan(0, caret), size, text.bold) - scrollX;
        var h = size * 1.15f;
        // Aligns one line's height in the box, then centres the caret, 1.15 times the font size,
        // within that line.
        var y = box.Y + TextLayout.AlignY(text.alignment, box.Height, size * TextLayout.LineHeightFactor) + ((size * TextLayout.LineHeightFactor) - h) * 0.5f;
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, field.caretWidth, h), ToRl(field.caretColor, alpha));
    }

    /// <summary>The highlight behind the selected part of a focused input's text.</summary>
    private void DrawSelection(Text text, Raylib_cs.Rectangle box, float scrollX, float size, float y0, float lineHeight, float alpha)
    {
        var field = FieldOf(text);
        if (field is null || !field.isFocused || lines.Count == 0)
        {
            return;
        }

        var (start, length) = field.selection;
        var shown = text.text;
        // A range reaching past the end of the text is skipped, because slicing it would throw.
        if (length == 0 || start + length > shown.Length)
        {
            return;
        }

        var x = box.X + TextLayout.AlignX(text.alignment, box.Width, lines[0].Width) - scrollX;
        var x0 = x + TextLayout.Measure(fonts, shown.AsSpan(0, start), size, text.bold);
        // Both edges come from measuring the text from its beginning: prefixes of 30 and 75 units
        // give a highlight 45 wide. This treats the text as a single line.
        var x1 = x + TextLayout.Measure(fonts, shown.AsSpan(0, start + length), size, text.bold);
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x0, y0 + ((lineHeight - (size * 1.2f)) * 0.5f), x1 - x0, size * 1.2f), ToRl(field.selectionColor, alpha));
    }

    /// <summary>
    /// The input sits on the text's parent and must name this text as its textComponent, so another
    /// text under the same parent gets no caret, scroll or selection.
    /// </summary>
    private static InputField? FieldOf(Text text)
    {
        var parent = text.transform.parent;
        var field = parent?.gameObject.GetComponent<InputField>();
        return field is not null && field.textComponent == text ? field : null;
    }

    private void DrawFocusRing(GameObject go, Raylib_cs.Rectangle box, float ppu, float alpha)
    {
        var radius = go.GetComponent<Image>()?.cornerRadius ?? 0f;

        // A text input being typed into wears the accent colour tight to its edge; a control reached
        // with the keyboard or gamepad gets a white ring around it.
        var typing = go.GetComponent<InputField>() is { isFocused: true };
        var pad = typing ? 0f : 5f;
        // Growing the radius with the padding keeps the ring's corners concentric with the
        // control's: 8 becomes 13.
        var ring = ShapeStyle.Solid(new Raylib_cs.Color(255, 255, 255, 0), radius + pad);
        ring.OutlineWidth = typing ? 2.5f : 3f;
        ring.OutlineColor = ToRl(typing ? UITheme.current.accent : new Engine.Color(1f, 1f, 1f, 0.9f), alpha);
        ring.OnlyOutline = true;
        UseFontWhite(ref ring);
        // The outline is drawn inward from the shape's edge, so a pad of 5 with a width of 3
        // leaves a gap of 2 units around the control. While typing, the pad is 0 and the ring
        // covers the input's own border.
        shapes.Draw(ring, new Raylib_cs.Rectangle(box.X - pad, box.Y - pad, box.Width + (2 * pad), box.Height + (2 * pad)), ppu);
    }

    private void SetScissor(bool on, Engine.Rect clip, int height, float scale = 1f)
    {
        if (!on)
        {
            if (scissorOn)
            {
                EndShapesUnlessBatched();
                Raylib.EndScissorMode();
                scissorOn = false;
            }

            return;
        }

        // Converts y up to y down and scales to pixels: y 100, height 50 and scale 1.5 in a window
        // 1080 high give top 855 and height 75.
        var px = new Engine.Rect(MathF.Floor(clip.x * scale), MathF.Floor(height - ((clip.y + clip.height) * scale)), MathF.Ceiling(clip.width * scale), MathF.Ceiling(clip.height * scale));
        // Neighbours under the same mask keep it in place, because changing the scissor forces the
        // batch to be drawn.
        if (scissorOn && px == scissor)
        {
            return;
        }

        EndShapesUnlessBatched();
        if (scissorOn)
        {
            Raylib.EndScissorMode();
        }

        // OpenGL rejects negative scissor sizes. An empty clip becomes zero-sized and hides what
        // is drawn under it.
        Raylib.BeginScissorMode((int)px.x, (int)px.y, Math.Max(0, (int)px.width), Math.Max(0, (int)px.height));
        scissor = px;
        scissorOn = true;
    }

    /// <summary>
    /// Centres the largest rectangle of the given aspect in the box: aspect 1 in 200 by 100 gives
    /// 100 by 100 moved right by 50, and aspect 2 in 100 by 200 gives 100 by 50 moved down by 75.
    /// </summary>
    private static Raylib_cs.Rectangle Fit(Raylib_cs.Rectangle box, float aspect)
    {
        var w = box.Width;
        var h = box.Height;
        if (w / h > aspect)
        {
            var nw = h * aspect;
            return new Raylib_cs.Rectangle(box.X + ((w - nw) * 0.5f), box.Y, nw, h);
        }

        var nh = w / aspect;
        return new Raylib_cs.Rectangle(box.X, box.Y + ((h - nh) * 0.5f), w, nh);
    }

    private static Raylib_cs.Color ToRl(Engine.Color c, float alpha)
    {
        // Group alpha multiplies the colour's own alpha before conversion to bytes, so 0.5 under a
        // group at 0.5 becomes 0.25.
        var (r, g, b, a) = (c with { a = c.a * alpha }).ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
