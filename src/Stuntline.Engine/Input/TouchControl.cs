/*
 * Turns raw finger reports into a phase, delta and positions that hold still between latches.
 * SetState only stores what it is given; Latch compares that with the state of the previous latch
 * and publishes the result. The nested press button is fed, latched and reset along with the slot.
 */
using System.Numerics;

namespace Stuntline.Engine.InputSystem;

/// <summary>One finger slot of a touch screen.</summary>
public sealed class TouchControl : InputControl
{
    private bool rawDown;
    private Vector2 rawPosition;
    private int rawId;
    private bool wasDown;

    public TouchControl(InputDevice device, string name, string displayName)
        : base(device, name, displayName)
    {
        press = new ButtonControl(device, name + "/press", displayName + " Press");
    }

    public ButtonControl press { get; }

    public int touchId { get; private set; }

    public Vector2 position { get; private set; }

    public Vector2 startPosition { get; private set; }

    public Vector2 delta { get; private set; }

    public TouchPhase phase { get; private set; }

    public bool isInProgress => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override float ReadValueAsFloat() => press.value;

    /// <summary>Feeder: this slot's finger (id, position with bottom-left origin, down or lifted).</summary>
    public void SetState(int id, Vector2 pos, bool down)
    {
        rawId = id;
        rawPosition = pos;
        rawDown = down;
        press.SetState(down);
    }

    internal override void Latch()
    {
        press.Latch();
        if (rawDown && !wasDown)
        {
            phase = TouchPhase.Began;
            startPosition = rawPosition;
            delta = Vector2.Zero;
        }
        else if (rawDown)
        {
            // The position property still holds the previous latch's value here, so it may be
            // overwritten only after these branches. Moving from (10, 5) to (13, 5) gives delta
            // (3, 0) and Moved; an unchanged position gives Stationary.
            delta = rawPosition - position;
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (wasDown)
        {
            phase = TouchPhase.Ended;
            delta = rawPosition - position;
        }
        else
        {
            phase = TouchPhase.None;
            delta = Vector2.Zero;
        }

        touchId = rawId;
        position = rawPosition;
        wasDown = rawDown;
    }

    internal override void ResetState()
    {
        press.ResetState();
        // With both flags cleared, a finger reported down again counts as Began at the next latch,
        // not Moved.
        rawDown = wasDown = false;
        phase = TouchPhase.None;
        delta = Vector2.Zero;
    }
}
