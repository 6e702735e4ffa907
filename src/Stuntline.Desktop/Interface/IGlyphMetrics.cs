namespace Stuntline.Desktop.Interface;

/// <summary>Horizontal advances of characters at a size, in the same units as the size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size, bool bold);
}
