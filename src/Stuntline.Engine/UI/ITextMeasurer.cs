using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Measures a line of text at a font size in canvas units; the desktop layer installs the font's own.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}
