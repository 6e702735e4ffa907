/*
 * Builds its ten finger slots once, registers each through Add and exposes them by index, with
 * slot 0 serving as the primary touch.
 */
namespace Stuntline.Engine.InputSystem;

/// <summary>A touch screen with a fixed number of finger slots.</summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 10;

    private readonly TouchControl[] slots = new TouchControl[MaxTouches];

    public Touchscreen()
        : base("Touchscreen", "Touchscreen")
    {
        for (var i = 0; i < MaxTouches; i++)
        {
            // The index becomes part of the name, so slot 3 is touch3.
            slots[i] = Add(new TouchControl(this, "touch" + i, "Touch " + i));
        }
    }

    public static Touchscreen? current { get; internal set; }

    public IReadOnlyList<TouchControl> touches => slots;

    public TouchControl primaryTouch => slots[0];
}
