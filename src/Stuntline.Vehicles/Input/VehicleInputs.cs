/*
 * Carries one frame of input from a source to its readers. VehicleInput reuses the same instances,
 * clearing them before each read, so an object returned by Get changes on a later frame; CopyFrom
 * into another instance keeps a snapshot. A new field must also be added to CopyFrom and to Clear
 * or ClearPresses, or stale values will leak through.
 */
using System.Numerics;

namespace Stuntline.Vehicles;

/// <summary>One frame's driving inputs: pedals and wheel as 0..1 (steer -1..1), camera orbit, and the presses of this frame.</summary>
public sealed class VehicleInputs
{
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float clutchInput;
    public float handbrakeInput;
    public float boostInput;

    /// <summary>Manual gear wanted: -1 reverse, 0 none, 1.. a gear; used by the gear slider and gear keys.</summary>
    public int gearInput;

    public float orbitX;
    public float orbitY;
    public Vector2 scroll;

    public bool startStopEngine;
    public bool lowBeamHeadlights;
    public bool highBeamHeadlights;
    public bool leftIndicator;
    public bool rightIndicator;
    public bool hazardLights;
    public bool gearShiftUp;
    public bool gearShiftDown;
    public bool changeCamera;
    public bool lookBack;

    /// <summary>
    /// Needed before sources that fill only some fields: MobileInputSource leaves orbit, scroll and
    /// the presses untouched.
    /// </summary>
    public void Clear()
    {
        throttleInput = brakeInput = steerInput = clutchInput = handbrakeInput = boostInput = 0f;
        gearInput = 0;
        orbitX = orbitY = 0f;
        scroll = Vector2.Zero;
        ClearPresses();
    }

    /// <summary>
    /// Leaves pedals, steering, gear, orbit and scroll as they are. It also drops lookBack, which
    /// DeviceInputSource sets again on its next Read if still held.
    /// </summary>
    public void ClearPresses()
    {
        startStopEngine = lowBeamHeadlights = highBeamHeadlights = false;
        leftIndicator = rightIndicator = hazardLights = false;
        gearShiftUp = gearShiftDown = changeCamera = lookBack = false;
    }

    /// <summary>
    /// All fields are value types, so later changes to the other object do not show here.
    /// </summary>
    public void CopyFrom(VehicleInputs o)
    {
        throttleInput = o.throttleInput;
        brakeInput = o.brakeInput;
        steerInput = o.steerInput;
        clutchInput = o.clutchInput;
        handbrakeInput = o.handbrakeInput;
        boostInput = o.boostInput;
        gearInput = o.gearInput;
        orbitX = o.orbitX;
        orbitY = o.orbitY;
        scroll = o.scroll;
        startStopEngine = o.startStopEngine;
        lowBeamHeadlights = o.lowBeamHeadlights;
        highBeamHeadlights = o.highBeamHeadlights;
        leftIndicator = o.leftIndicator;
        rightIndicator = o.rightIndicator;
        hazardLights = o.hazardLights;
        gearShiftUp = o.gearShiftUp;
        gearShiftDown = o.gearShiftDown;
        changeCamera = o.changeCamera;
        lookBack = o.lookBack;
    }
}
