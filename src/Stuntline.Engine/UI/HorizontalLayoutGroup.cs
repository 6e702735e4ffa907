/*
 * Gives each child its preferred width in a single row. Arrange reuses Preferred for the total
 * width, turns leftover width into a start offset by the alignment, then advances x by child width
 * plus spacing.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Lines the children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Children take the full inner height.</summary>
    public bool childForceExpandHeight = true;

    internal override Vector2 Preferred(RectTransform self, List<RectTransform> children)
    {
        float w = 0f, h = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var s = UILayout.PreferredSize(children[i]);
            w += s.X;
            h = Math.Max(h, s.Y);
        }

        // Gaps lie only between children; the Max keeps an empty group from subtracting a spacing.
        w += Math.Max(0, children.Count - 1) * spacing;
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var inner = new Vector2(self.rect.width - padding.horizontal, self.rect.height - padding.vertical);
        var total = Preferred(self, children).X - padding.horizontal;
        var x = padding.left + (Math.Max(0f, inner.X - total) * AlignX(childAlignment));
        for (var i = 0; i < children.Count; i++)
        {
            var s = UILayout.PreferredSize(children[i]);
            var h = childForceExpandHeight ? inner.Y : s.Y;
            // With forced height h equals inner.Y, so this offset is zero and vertical alignment
            // has no effect.
            var y = padding.top + ((inner.Y - h) * AlignY(childAlignment));
            PlaceChild(children[i], x, y, s.X, h);
            x += s.X + spacing;
        }
    }
}
