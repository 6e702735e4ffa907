using System.Numerics;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;

namespace Stuntline.Engine.Tests.Interface;

/// <summary>A runtime with a 1280x720 canvas, a mouse and a keyboard, stepped frame by frame.</summary>
public class UIFixture : RuntimeFixture
{
    public UIFixture()
    {
        Canvas.screenSize = new Vector2(1280f, 720f);
        Mouse = InputSystem.InputSystem.AddDevice<Mouse>();
        Keyboard = InputSystem.InputSystem.AddDevice<Keyboard>();
        Canvas = UIBuilder.Canvas("Canvas");
        Events = EventSystem.current!;
        Host.Run(1);
    }

    public Mouse Mouse { get; }

    public Keyboard Keyboard { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>Window pixels of a point given in canvas units from the top-left corner (y down), as one reads a screenshot.</summary>
    public static Vector2 Screen(float x, float yFromTop) => new(x, Canvas.screenSize.Y - yFromTop);

    /// <summary>The window point at an element's centre after the last layout.</summary>
    public static Vector2 CentreOf(Component c)
    {
        var rt = c.Rect();
        return rt.canvas!.CanvasToScreen(rt.GetCanvasBounds().center);
    }

    public void MouseTo(Vector2 p, bool down)
    {
        Mouse.SetPosition(p);
        Mouse.SetButton(MouseButton.Left, down);
        Host.Run(1);
    }

    public void Type(string s)
    {
        Keyboard.QueueText(s);
        Host.Run(1);
    }

    public void Tap(Key key)
    {
        Keyboard.SetKey(key, true);
        Host.Run(1);
        Keyboard.SetKey(key, false);
        Host.Run(1);
    }
}
