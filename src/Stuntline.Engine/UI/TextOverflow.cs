namespace Stuntline.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines break at word boundaries to fit the width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}
