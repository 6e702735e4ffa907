/*
 * Turns the paths listed in ControlBindings into one frame of VehicleInputs, reducing each list to
 * a strength, a signed axis or a press. Read writes all the fields of the object it is given, so
 * nothing from an earlier frame survives in it. The two latches are the only state kept between
 * calls. Read must run once per frame, because a press stays true for the whole frame and a second
 * call would flip a latch back; VehicleInput.Get ensures this through its frame check.
 */
namespace Stuntline.Vehicles;

/// <summary>Keyboard, mouse and gamepad through the default bindings.</summary>
public sealed class DeviceInputSource : IVehicleInputSource
{
    private readonly IControlReader reader;

    public DeviceInputSource(IControlReader reader) => this.reader = reader;

    /// <summary>Mouse orbit sensitivity, in orbit units per pixel.</summary>
    public float mouseSensitivity = 0.15f;

    private bool handbrakeLatched;
    private bool nitroLatched;

    public void Read(VehicleInputs i)
    {
        var r = reader;
        i.throttleInput = ControlBindings.Max(r, ControlBindings.Throttle);
        i.brakeInput = ControlBindings.Max(r, ControlBindings.Brake);
        // The stronger of the two ways wins, so a stick bound both as an axis and by its directions steers once.
        var directions = ControlBindings.Max(r, ControlBindings.SteerRight) - ControlBindings.Max(r, ControlBindings.SteerLeft);
        var axis = ControlBindings.Signed(r, ControlBindings.SteerAxis);
        // With axis -0.3 and directions 0.8 the result is 0.8; a tie goes to directions. Left and
        // right keys held together cancel to 0.
        i.steerInput = Math.Clamp(MathF.Abs(axis) > MathF.Abs(directions) ? axis : directions, -1f, 1f);
        i.handbrakeInput = Latch(r, ControlBindings.Handbrake, VehicleSettings.toggleHandbrake, ref handbrakeLatched);
        i.boostInput = Latch(r, ControlBindings.Boost, VehicleSettings.toggleNitro, ref nitroLatched);
        i.clutchInput = ControlBindings.Max(r, ControlBindings.Clutch);
        // No binding asks for a gear by number; devices change gear through the shift presses
        // below.
        i.gearInput = 0;

        var orbitX = ControlBindings.Max(r, ControlBindings.OrbitRight) - ControlBindings.Max(r, ControlBindings.OrbitLeft);
        var orbitY = ControlBindings.Max(r, ControlBindings.OrbitUp) - ControlBindings.Max(r, ControlBindings.OrbitDown);
        if (ControlBindings.Max(r, ControlBindings.MouseOrbitHold) > 0.5f)
        {
            // Max starts at 0 and would drop negative deltas, so the first path is read directly.
            // A 20 pixel move adds 20 * 0.15 = 3, unclamped, on top of the stick.
            orbitX += r.Value(ControlBindings.MouseX[0]) * mouseSensitivity;
            orbitY -= r.Value(ControlBindings.MouseY[0]) * mouseSensitivity;
        }

        i.orbitX = orbitX;
        i.orbitY = orbitY;
        i.scroll = new System.Numerics.Vector2(0f, r.Value(ControlBindings.ScrollY[0]));

        i.startStopEngine = ControlBindings.Pressed(r, ControlBindings.StartStopEngine);
        i.lowBeamHeadlights = ControlBindings.Pressed(r, ControlBindings.LowBeam);
        i.highBeamHeadlights = ControlBindings.Pressed(r, ControlBindings.HighBeam);
        i.leftIndicator = ControlBindings.Pressed(r, ControlBindings.LeftIndicator);
        i.rightIndicator = ControlBindings.Pressed(r, ControlBindings.RightIndicator);
        i.hazardLights = ControlBindings.Pressed(r, ControlBindings.HazardLights);
        i.gearShiftUp = ControlBindings.Pressed(r, ControlBindings.GearUp);
        i.gearShiftDown = ControlBindings.Pressed(r, ControlBindings.GearDown);
        i.changeCamera = ControlBindings.Pressed(r, ControlBindings.ChangeCamera);
        // A held state, unlike the presses above: it stays true while the control is past half.
        i.lookBack = ControlBindings.Max(r, ControlBindings.LookBack) > 0.5f;
    }

    // Held, the control's own strength; toggled, each press flips it fully on or off.
    private static float Latch(IControlReader r, string[] paths, bool toggle, ref bool latched)
    {
        if (!toggle)
        {
            // Cleared while in hold mode, so switching to toggle later starts from off.
            latched = false;
            return ControlBindings.Max(r, paths);
        }

        if (ControlBindings.Pressed(r, paths))
        {
            latched = !latched;
        }

        return latched ? 1f : 0f;
    }
}
