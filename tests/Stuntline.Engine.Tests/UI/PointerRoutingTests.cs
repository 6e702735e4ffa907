/*
 * Drives mouse and touch input through the event system and checks which element receives it.
 * Tests build elements on the fixture's canvas, run a frame so that layout gives them their
 * bounds, then either move the simulated devices frame by frame or call SimulateClick and Raycast
 * at a window point. Points are window pixels with y upward; at 1280x720 they coincide with canvas
 * units, and Screen converts a point measured from the top.
 */
using System.Numerics;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Interface;

public class PointerRoutingTests : UIFixture
{
    [Fact]
    public void MouseClickOnButtonRunsItOnceAndOnlyWhenReleasedOverIt()
    {
        var clicks = 0;
        var button = UIBuilder.Button(Canvas, "Play", "Play", () => clicks++).Place(UIAnchor.Center, Vector2.Zero, new Vector2(200f, 60f));
        Host.Run(1);
        var centre = CentreOf(button);
        Assert.Equal(new Vector2(640f, 360f), centre);

        // Press and release take separate frames: the press only changes the state, and the click
        // runs on release.
        MouseTo(centre, true);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(0, clicks);
        MouseTo(centre, false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.currentSelectionState);

        // A press at the very edge still clicks although the pressed button is drawn smaller.
        var edge = new Vector2(739.5f, 389.5f);
        MouseTo(edge, true);
        MouseTo(edge, false);
        Assert.Equal(2, clicks);

        // Pressed on the button, released outside: no click.
        MouseTo(centre, true);
        MouseTo(new Vector2(20f, 20f), true);
        MouseTo(new Vector2(20f, 20f), false);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void HoverHighlightsAndLeavingRestores()
    {
        var button = UIBuilder.Button(Canvas, "B", "B").Place(UIAnchor.TopLeft, new Vector2(100f, -50f), new Vector2(100f, 40f));
        Host.Run(1);
        // The button covers x 100 to 200 and 50 to 90 from the top, so this is its centre.
        MouseTo(Screen(150f, 70f), false);
        Assert.True(button.isPointerInside);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        MouseTo(Screen(600f, 600f), false);
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        // The state is back at once, but the tint is compared only after ten more frames, which
        // leaves time for a gradual change to white.
        Host.Run(10);
        Assert.Equal(Color.white, button.targetGraphic!.tint);
    }

    /// <summary>
    /// Each case breaks one link between the screen point and the button's callback. The click
    /// lands on the button's centre, so without the block it would count.
    /// </summary>
    [Theory]
    [InlineData("interactable")]
    [InlineData("group-not-interactable")]
    [InlineData("group-blocks-nothing")]
    [InlineData("canvas-off")]
    [InlineData("covered")]
    public void BlockedButtonsDoNotClick(string how)
    {
        var clicks = 0;
        var panel = UIBuilder.Panel(Canvas, "Panel").Stretch();
        var button = UIBuilder.Button(panel, "B", "B", () => clicks++).Place(UIAnchor.Center, Vector2.Zero, new Vector2(200f, 60f));
        switch (how)
        {
            case "interactable":
                button.interactable = false;
                break;
            case "group-not-interactable":
                panel.gameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "group-blocks-nothing":
                panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "canvas-off":
                Canvas.enabled = false;
                break;
            case "covered":
                var top = UIBuilder.Canvas("Top", sortingOrder: 5);
                UIBuilder.Panel(top, "Cover").Stretch();
                break;
        }

        Host.Run(1);
        Events.SimulateClick(new Vector2(640f, 360f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void LaterSiblingsAreOnTopAndTextPassesHitsToItsButton()
    {
        var hits = new List<string>();
        var under = UIBuilder.Button(Canvas, "Under", "U", () => hits.Add("under")).Place(UIAnchor.Center, Vector2.Zero, new Vector2(200f, 200f));
        var over = UIBuilder.Button(Canvas, "Over", "O", () => hits.Add("over")).Place(UIAnchor.Center, new Vector2(50f, 0f), new Vector2(100f, 100f));
        Host.Run(1);
        // x 690 lies inside both buttons, 560 only inside the wide one, which starts at 540 while
        // the other starts at 640.
        Events.SimulateClick(new Vector2(690f, 360f));
        Events.SimulateClick(new Vector2(560f, 360f));
        Assert.Equal(new[] { "over", "under" }, hits);
        Assert.NotNull(under.GetComponentInChildren<Text>());
        Assert.Same(over.gameObject, Events.Raycast(new Vector2(690f, 360f))?.GetComponentInParent<Button>()?.gameObject);
    }

    [Fact]
    public void CanvasScalesWithTheWindowAndKeepsAnchors()
    {
        var corner = UIBuilder.Button(Canvas, "Corner", "X").Place(UIAnchor.TopRight, new Vector2(-40f, -40f), new Vector2(60f, 60f));
        // screenSize is static and outlives this test; the fixture's constructor sets it back to
        // 1280x720 for each test that uses it.
        Canvas.screenSize = new Vector2(2560f, 1440f);
        Host.Run(1);
        Assert.Equal(2f, Canvas.scaleFactor, 3);
        // The centre lies 40 + 60 / 2 = 70 units from both edges, which is 140 pixels at scale 2.
        Assert.Equal(new Vector2(2560f - 140f, 1440f - 140f), CentreOf(corner));

        // A wider window keeps the corner button in the corner; the canvas grows in units.
        Canvas.screenSize = new Vector2(1920f, 720f);
        Host.Run(1);
        var c = CentreOf(corner);
        Assert.Equal(1920f - (70f * Canvas.scaleFactor), c.X, 2);
        Assert.True(Canvas.size.X > 1280f);
    }

    /// <summary>
    /// Remembers only that it is held, not by which finger, so it relies on the event system
    /// sending the release to the object that took the press, even after the finger has left it.
    /// </summary>
    private sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public bool Held;

        public void OnPointerDown(PointerEventData eventData) => Held = true;

        public void OnPointerUp(PointerEventData eventData) => Held = false;
    }

    [Fact]
    public void TwoFingersHoldTwoOnScreenButtonsIndependently()
    {
        var touch = InputSystem.InputSystem.AddDevice<InputSystem.Touchscreen>();
        var gas = UIBuilder.Image(Canvas, "Gas").Place(UIAnchor.BottomRight, new Vector2(-20f, 20f), new Vector2(120f, 120f)).gameObject.AddComponent<HoldButton>();
        var brake = UIBuilder.Image(Canvas, "Brake").Place(UIAnchor.BottomLeft, new Vector2(20f, 20f), new Vector2(120f, 120f)).gameObject.AddComponent<HoldButton>();
        Host.Run(1);
        // The two fingers keep their own slot and id, 0 with 7 and 1 with 8. Each lands on the
        // centre of a 120-unit square, 20 + 60 from the edges.
        touch.touches[0].SetState(7, new Vector2(1200f, 80f), true);
        Host.Run(1);
        touch.touches[1].SetState(8, new Vector2(80f, 80f), true);
        Host.Run(1);
        Assert.True(gas.Held && brake.Held);

        // The first finger slides off its button and lifts: only that button lets go.
        touch.touches[0].SetState(7, new Vector2(900f, 300f), true);
        Host.Run(1);
        touch.touches[0].SetState(7, new Vector2(900f, 300f), false);
        Host.Run(2);
        Assert.False(gas.Held);
        Assert.True(brake.Held);
    }

    [Fact]
    public void RotatedAndScaledElementsAreHitInTheirOwnShape()
    {
        var img = UIBuilder.Image(Canvas, "Needle", null, Color.white, new Vector2(200f, 20f));
        img.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        Host.Run(1);
        // Turned by 90 degrees, the 200 x 20 bar covers x 630 to 650 and y 260 to 460. The first
        // point is inside it; the second, 90 to the right, would hit only the unturned shape.
        Assert.Same(img.gameObject, Events.Raycast(new Vector2(640f, 450f)));
        Assert.Null(Events.Raycast(new Vector2(730f, 360f)));
    }
}
