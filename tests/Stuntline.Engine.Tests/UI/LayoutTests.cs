/*
 * Checks the rectangles, scroll positions and group opacity that elements built with UIBuilder end
 * up with. Each test builds a small tree on the fixture's 1280x720 canvas, runs the host so that
 * layout happens, then compares the results. Canvas bounds have y growing upward, and the fixed
 * coordinates in the tests depend on that canvas size.
 */
using System.Numerics;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Interface;

public class LayoutTests : UIFixture
{
    [Fact]
    public void AnchorsStretchAndPivotPlaceRectangles()
    {
        var panel = UIBuilder.Panel(Canvas, "Panel").Stretch(100f, 50f, 100f, 50f);
        var title = UIBuilder.Text(panel, "Title", "Garage").Place(UIAnchor.Top, new Vector2(0f, -10f), new Vector2(300f, 40f));
        Host.Run(1);
        // The panel spans 100 to 1280 - 100 and 50 to 720 - 50. The title is centred on x 640, and
        // its own top edge hangs 10 below the panel's top, at 660.
        Assert.Equal(Rect.MinMaxRect(100f, 50f, 1180f, 670f), panel.rectTransform.GetCanvasBounds());
        Assert.Equal(Rect.MinMaxRect(490f, 620f, 790f, 660f), title.rectTransform.GetCanvasBounds());

        // The anchored position is the local position: moving one moves the other.
        title.transform.localPosition = new Vector3(20f, 0f, 0f);
        Assert.Equal(new Vector2(20f, 0f), title.rectTransform.anchoredPosition);
    }

    [Fact]
    public void GridFillsRowsAndFitsItsContentHeight()
    {
        var scroll = UIBuilder.ScrollGrid(Canvas, "Cars", new Vector2(100f, 80f), new Vector2(10f, 10f), padding: 0f).Place(UIAnchor.Center, Vector2.Zero, new Vector2(350f, 200f));
        for (var i = 0; i < 7; i++)
        {
            UIBuilder.Button(scroll.content!, "Tile" + i, i.ToString());
        }

        Host.Run(1);
        var content = scroll.content!;
        // Three 100-wide tiles with two gaps of 10 take 320 of the 350 units and a fourth would
        // need 430, so seven tiles make three rows.
        Assert.Equal(3 * 80f + 2 * 10f, content.rect.height, 3);
        var b0 = content.transform.GetChild(0).gameObject.Rect().GetCanvasBounds();
        var b4 = content.transform.GetChild(4).gameObject.Rect().GetCanvasBounds();
        Assert.Equal(new Vector2(100f, 80f), b0.size);
        // Child 4 is the second tile of the second row: one step right is 100 + 10, one step down
        // is 80 + 10.
        Assert.Equal(b0.xMin + 110f, b4.xMin, 3);
        Assert.Equal(b0.yMin - 90f, b4.yMin, 3);
    }

    [Fact]
    public void VerticalListSkipsInactiveChildrenAndSizesRows()
    {
        var column = UIBuilder.Column(Canvas, "Rows", spacing: 5f).Stretch();
        var a = UIBuilder.Button(column, "A", "A").Preferred(height: 50f);
        var hidden = UIBuilder.Button(column, "Hidden", "H").Preferred(height: 50f);
        var b = UIBuilder.Button(column, "B", "B").Preferred(height: 30f);
        hidden.gameObject.SetActive(false);
        Host.Run(1);
        var ra = a.rectTransform.GetCanvasBounds();
        var rb = b.rectTransform.GetCanvasBounds();
        Assert.Equal(720f, ra.yMax, 3);
        // B starts just 5 below A; had the inactive row kept its place, the gap would be 5 + 50 +
        // 5.
        Assert.Equal(ra.yMin - 5f, rb.yMax, 3);
        Assert.Equal(1280f, rb.width, 3);
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithinItsBoundsAndClipsHits()
    {
        var scroll = UIBuilder.ScrollList(Canvas, "Rooms", spacing: 0f, padding: 0f).Place(UIAnchor.Center, Vector2.Zero, new Vector2(400f, 200f));
        // Without overshoot or glide after release, the positions checked below are exact.
        scroll.movementType = MovementType.Clamped;
        scroll.inertia = false;
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // The lambdas would all share the loop variable and report its final value, 10, so
            // each row captures its own copy.
            var n = i;
            UIBuilder.Button(scroll.content!, "Row" + i, "Room " + i, () => clicked.Add(n)).Preferred(height: 50f);
        }

        Host.Run(2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Row 4 sits below the viewport: hidden rows catch no clicks.
        Events.SimulateClick(new Vector2(640f, 360f - 100f - 60f));
        Assert.Empty(clicked);

        MouseTo(new Vector2(640f, 360f), false);
        Mouse.AddScroll(new Vector2(0f, -2f));
        Host.Run(2);
        // Two wheel steps move the content by 80 units, 40 for each; a positive y means it has
        // moved up to show later rows.
        Assert.Equal(80f, scroll.content!.anchoredPosition.Y, 3);

        // Dragging upward by 1000 pixels stops at the bottom end; the press on a row is not a click.
        MouseTo(new Vector2(640f, 300f), true);
        MouseTo(new Vector2(640f, 1300f), true);
        MouseTo(new Vector2(640f, 1300f), false);
        Host.Run(1);
        // Ten rows of 50 make 500 and the viewport shows 200, so 300 is the furthest scroll.
        Assert.Equal(300f, scroll.content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Empty(clicked);
        // At the bottom end the last row fills y 260 to 310, so 285 is its middle.
        Events.SimulateClick(new Vector2(640f, 360f - 75f));
        Assert.Equal(new[] { 9 }, clicked);

        // The bar shows two fifths of the list, at the bottom; dragging its handle to the top scrolls back up.
        var bar = scroll.verticalScrollbar!;
        Assert.Equal(0.4f, bar.size, 3);
        Assert.Equal(0f, bar.value, 3);
        var handle = CentreOf(bar.handleRect!);
        MouseTo(handle, true);
        MouseTo(handle + new Vector2(0f, 300f), true);
        MouseTo(handle + new Vector2(0f, 300f), false);
        Host.Run(1);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheTree()
    {
        var outer = UIBuilder.Panel(Canvas, "Outer");
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIBuilder.Panel(outer, "Inner");
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var text = UIBuilder.Text(inner, "T", "x");
        Host.Run(1);
        // The text has no group of its own and takes 0.5 x 0.5 from its two ancestors.
        Assert.Equal(0.25f, text.rectTransform.groupAlpha, 4);
    }
}
