/*
 * Checks text wrapping and alignment with made-up glyph widths, so the expected numbers can be
 * worked out by hand and no font or window is needed. Lines wraps a text and cuts each resulting
 * piece out of the source for comparison. A separate test checks that the key map covers the
 * engine's keys one to one.
 */
using Stuntline.Desktop.Input;
using Stuntline.Desktop.Interface;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;
using Stuntline.Engine.InputSystem;
using Xunit;

namespace Stuntline.Desktop.Tests.Interface;

public class TextLayoutTests
{
    /// <summary>Every character is as wide as the size (bold: 1.5 times), so widths are easy to read.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, float size, bool bold) => bold ? size * 1.5f : size;
    }

    private static List<string> Lines(string text, float width, float size = 1f)
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap(new Mono(), text, size, false, width, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    /// <summary>
    /// At size 1 a character is 1 wide, so "buy this" just fits a width of 8. A 20-letter word at
    /// that width splits into 8, 8 and 4. A width of 0 turns wrapping off, leaving only the
    /// newlines to break lines.
    /// </summary>
    [Theory]
    [InlineData("buy this car", 20f, new[] { "buy this car" })]
    [InlineData("buy this car", 8f, new[] { "buy this", "car" })]
    [InlineData("buy this car", 4f, new[] { "buy", "this", "car" })]
    [InlineData("supercalifragilistic", 8f, new[] { "supercal", "ifragili", "stic" })]
    [InlineData("one\ntwo three", 0f, new[] { "one", "two three" })]
    [InlineData("one\n\ntwo", 10f, new[] { "one", "", "two" })]
    public void WrapsAtSpacesNewlinesAndInsideLongWords(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void MeasuresAndAlignsLines()
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap(new Mono(), "ab cd", 10f, true, 0f, lines);
        // Five characters, the space included, at 10 times 1.5 each make 75.
        Assert.Equal(75f, lines[0].Width);
        // Centring halves the free space, (125 - 75) / 2 = 25, and right alignment takes the whole
        // of it, 50. The vertical cases do the same with 64 - 24 = 40.
        Assert.Equal(25f, TextLayout.AlignX(TextAnchor.MiddleCenter, 125f, 75f));
        Assert.Equal(50f, TextLayout.AlignX(TextAnchor.LowerRight, 125f, 75f));
        Assert.Equal(0f, TextLayout.AlignX(TextAnchor.UpperLeft, 125f, 75f));
        Assert.Equal(40f, TextLayout.AlignY(TextAnchor.LowerLeft, 64f, 24f));
        Assert.Equal(20f, TextLayout.AlignY(TextAnchor.MiddleRight, 64f, 24f));
    }

    [Fact]
    public void EveryKeyHasItsOwnRaylibKey()
    {
        var mapped = KeyMap.All;
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Comparing sorted lists fails on a missing key as well as on one mapped twice. The count
        // of distinct Raylib keys below catches two engine keys sharing one.
        Assert.Equal(keys.OrderBy(k => k), mapped.Select(p => p.Key).OrderBy(k => k));
        Assert.Equal(mapped.Count, mapped.Select(p => p.Raylib).Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.One, KeyMap.ToRaylib(Key.Digit1));
        Assert.Equal(Raylib_cs.KeyboardKey.Zero, KeyMap.ToRaylib(Key.Digit0));
        Assert.Equal(Raylib_cs.KeyboardKey.F11, KeyMap.ToRaylib(Key.F11));
    }
}
