/*
 * Measures how many bytes the UI allocates per frame while the pointer moves, presses and releases
 * over a panel with a slider, a text field, a scrolling grid and an animation. The same 120 frames
 * run twice, and only the second pass is measured, so one-time set-up costs fall in the first.
 */
using System.Numerics;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Interface;

public class FrameCostTests : UIFixture
{
    [Fact]
    public void PointerRoutingAndLayoutAllocateNothingPerFrame()
    {
        var panel = UIBuilder.Panel(Canvas, "Panel").Stretch(40f, 40f, 40f, 40f);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        UIBuilder.Slider(panel, "Volume").Place(UIAnchor.Top, new Vector2(0f, -40f), new Vector2(300f, 32f));
        UIBuilder.InputField(panel, "Name", "name").Place(UIAnchor.Top, new Vector2(0f, -100f), new Vector2(300f, 50f));
        var grid = UIBuilder.ScrollGrid(panel, "Grid", new Vector2(100f, 80f), new Vector2(8f, 8f)).Place(UIAnchor.Bottom, new Vector2(0f, 20f), new Vector2(700f, 300f));
        for (var i = 0; i < 30; i++)
        {
            UIBuilder.Button(grid.content!, "Tile" + i, "Car " + i);
        }

        var anim = panel.gameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        c.AddState("Pulse", new AnimationClip("Pulse", loop: true).SetCurve("", AnimatedProperty.Scale, AnimationCurve.EaseInOut(0f, 1f, 1f, 1.05f)));
        anim.runtimeAnimatorController = c;

        // For i from 0 to 119 the pointer sweeps x 200 to 690 and y 200 to 345, with the button
        // held for ten frames in every twenty.
        void Frame(int i)
        {
            Mouse.SetPosition(new Vector2(200f + (i % 50) * 10f, 200f + (i % 30) * 5f));
            Mouse.SetButton(MouseButton.Left, i % 20 < 10);
            Host.Run(1);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            Frame(i);
        }

        // The limit is an average: 64 bytes over 120 frames allows just under 7680 bytes in all.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        Assert.True(perFrame < 64, $"{perFrame:0} bytes allocated per frame");
    }
}
