/*
 * Applies the driver's button presses to the car, then derives the indicator blink and the horn
 * from the car's state. ReadPresses changes modes and passes gear presses to the gearbox;
 * UpdateLights advances the blink by dt and matches the horn to the high beams. HornFlash drives
 * that match, switching the beams on and, after a wait, off. The class keeps no state of its own.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>The dashboard presses of a car (engine, lights, indicators, horn, gear buttons) and the lights they drive.</summary>
internal static class VehicleLights
{
    internal static void ReadPresses(VehicleController c, VehicleInputs i)
    {
        if (i.startStopEngine)
        {
            c.KillOrStartEngine();
        }

        if (i.lowBeamHeadlights)
        {
            c.lowBeamHeadLightsOn = !c.lowBeamHeadLightsOn;
        }

        if (i.highBeamHeadlights)
        {
            c.SoundHorn();
        }

        if (i.leftIndicator)
        {
            // Pressing the active side cancels it, while pressing it during hazards switches to
            // that side alone.
            c.indicatorsOn = c.indicatorsOn == IndicatorsOn.Left ? IndicatorsOn.Off : IndicatorsOn.Left;
        }

        if (i.rightIndicator)
        {
            c.indicatorsOn = c.indicatorsOn == IndicatorsOn.Right ? IndicatorsOn.Off : IndicatorsOn.Right;
        }

        if (i.hazardLights)
        {
            c.indicatorsOn = c.indicatorsOn == IndicatorsOn.All ? IndicatorsOn.Off : IndicatorsOn.All;
        }

        if (i.gearShiftUp)
        {
            // From reverse this selects first gear; the gearbox ignores it while a change is in
            // progress.
            c.gearbox.ShiftUp(c.tuning);
        }

        if (i.gearShiftDown)
        {
            c.gearbox.ShiftDown(c.tuning);
        }
    }

    internal static void UpdateLights(VehicleController c, float dt)
    {
        if (c.indicatorsOn == IndicatorsOn.Off)
        {
            // Restarting at zero makes the next blink begin with its lit half.
            c.indicatorTimer = 0f;
            c.indicatorLightsLit = false;
        }
        else
        {
            c.indicatorTimer += dt;
            // One-second cycle: at 1.3 s the remainder 0.3 is lit, at 1.7 s it is dark.
            c.indicatorLightsLit = c.indicatorTimer % 1f < 0.5f;
        }

        if (c.horn is null)
        {
            return;
        }

        // The horn follows the high beams: the flash routine holds them on for one sounding.
        if (c.highBeamHeadLightsOn && !c.horn.isSounding)
        {
            c.horn.PlayHorn();
        }
        else if (!c.highBeamHeadLightsOn && c.horn.isSounding)
        {
            c.horn.StopHorn();
        }
    }

    internal static IEnumerator HornFlash(VehicleController c, float seconds)
    {
        c.highBeamHeadLightsOn = true;
        yield return new WaitForSeconds(seconds);
        c.highBeamHeadLightsOn = false;
    }
}
