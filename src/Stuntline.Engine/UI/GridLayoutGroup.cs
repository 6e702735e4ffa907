/*
 * Lays children out in equal cells, whatever their own sizes. Columns picks the column count from
 * the constraint, and both Preferred and Arrange use it, so measuring and placing agree. Arrange
 * takes the block size from Preferred, shifts it by the alignment, then fills the cells in child
 * order.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Places the children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns for a child count at the current inner width.</summary>
    public int Columns(RectTransform self, int count)
    {
        // Returning early keeps the Clamp below valid, since it throws when its maximum (count) is
        // under 1.
        if (count <= 0)
        {
            return 1;
        }

        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, constraintCount)));
            default:
                var inner = self.rect.width - padding.horizontal;
                // A row of n cells has n - 1 gaps, so one spacing is added before dividing: width
                // 320, cells of 100 and spacing 10 give 330.001 / 110, so 3 columns. The 0.001
                // keeps float rounding from dropping a column that fits exactly.
                var fit = (int)MathF.Floor((inner + spacing.X + 0.001f) / Math.Max(1f, cellSize.X + spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }

    internal override Vector2 Preferred(RectTransform self, List<RectTransform> children)
    {
        var n = children.Count;
        var cols = Columns(self, n);
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        // Unused columns take no width: 3 children in 5 fixed columns measure 3 cells.
        var usedCols = Math.Min(cols, Math.Max(n, 1));
        var w = (usedCols * cellSize.X) + (Math.Max(0, usedCols - 1) * spacing.X);
        var h = (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y);
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var n = children.Count;
        if (n == 0)
        {
            return;
        }

        var cols = Columns(self, n);
        var block = Preferred(self, children) - new Vector2(padding.horizontal, padding.vertical);
        var inner = new Vector2(self.rect.width - padding.horizontal, self.rect.height - padding.vertical);
        // Slack is held at zero, so a block larger than the inner area starts at the padding and
        // runs over the far edge.
        var ox = padding.left + (Math.Max(0f, inner.X - block.X) * AlignX(childAlignment));
        var oy = padding.top + (Math.Max(0f, inner.Y - block.Y) * AlignY(childAlignment));
        for (var i = 0; i < n; i++)
        {
            var col = i % cols;
            var row = i / cols;
            PlaceChild(children[i], ox + (col * (cellSize.X + spacing.X)), oy + (row * (cellSize.Y + spacing.Y)), cellSize.X, cellSize.Y);
        }
    }
}
