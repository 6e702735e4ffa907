/*
 * Measures and places a column of children that UILayout has already filtered. Preferred takes the
 * widest child and the sum of the heights; Arrange uses that total to align the stack.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Children take the full inner width.</summary>
    public bool childForceExpandWidth = true;

    internal override Vector2 Preferred(RectTransform self, List<RectTransform> children)
    {
        float w = 0f, h = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var s = UILayout.PreferredSize(children[i]);
            w = Math.Max(w, s.X);
            h += s.Y;
        }

        // Gaps lie between children only: three children have two, and Max keeps an empty list
        // from counting -1.
        h += Math.Max(0, children.Count - 1) * spacing;
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var inner = new Vector2(self.rect.width - padding.horizontal, self.rect.height - padding.vertical);
        var total = Preferred(self, children).Y - padding.vertical;
        // With 300 inside, a total of 200 and a factor of 0.5, the stack starts 50 below the
        // padding. A stack that is too tall starts at the top padding and runs past the bottom.
        var y = padding.top + (Math.Max(0f, inner.Y - total) * AlignY(childAlignment));
        for (var i = 0; i < children.Count; i++)
        {
            var s = UILayout.PreferredSize(children[i]);
            var w = childForceExpandWidth ? inner.X : s.X;
            var x = padding.left + ((inner.X - w) * AlignX(childAlignment));
            PlaceChild(children[i], x, y, w, s.Y);
            y += s.Y + spacing;
        }
    }
}
