namespace Stuntline.Engine.InputSystem;

/// <summary>A device with named controls. A feeder (the desktop layer or a test) writes raw states;
/// <see cref="InputSystem.Update"/> latches them once per frame.</summary>
public abstract class InputDevice
{
    private readonly Dictionary<string, InputControl> controls = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<InputControl> latchOrder = new();

    protected InputDevice(string layout, string name)
    {
        this.layout = layout;
        this.name = name;
    }

    /// <summary>The layout the bindings name, for example "Keyboard" in "&lt;Keyboard&gt;/tab".</summary>
    public string layout { get; }

    public string name { get; }

    public bool added { get; internal set; }

    public IEnumerable<InputControl> allControls => controls.Values;

    /// <summary>Finds a control by its name inside the device ("tab", "leftStick/up"); null when absent.</summary>
    public InputControl? TryGetChildControl(string controlName) =>
        controls.TryGetValue(controlName, out var c) ? c : null;

    public InputControl this[string controlName] =>
        TryGetChildControl(controlName) ?? throw new KeyNotFoundException($"{layout} has no control '{controlName}'");

    protected T Add<T>(T control, params string[] aliases)
        where T : InputControl
    {
        controls[control.name] = control;
        foreach (var a in aliases)
        {
            controls[a] = control;
        }

        latchOrder.Add(control);
        if (control is StickControl stick)
        {
            foreach (var part in stick.Parts())
            {
                controls[part.name] = part;
            }
        }
        else if (control is Vector2Control v2)
        {
            // "position/x", "scroll/y": single axes of a two-axis control.
            controls[v2.x.name] = v2.x;
            controls[v2.y.name] = v2.y;
        }

        return control;
    }

    internal virtual void Latch()
    {
        for (var i = 0; i < latchOrder.Count; i++)
        {
            latchOrder[i].Latch();
        }
    }

    /// <summary>Releases everything (window lost focus, device removed).</summary>
    public virtual void ResetState()
    {
        for (var i = 0; i < latchOrder.Count; i++)
        {
            latchOrder[i].ResetState();
        }
    }
}
