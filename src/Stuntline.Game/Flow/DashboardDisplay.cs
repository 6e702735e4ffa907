using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The dashboard's digits: speed in the selected unit, the gear (R, N or its number) and a shift light,
/// taken from the readouts of <see cref="DashboardInputs"/>. Texts change only when their value does.
/// </summary>
public sealed class DashboardDisplay : Behaviour
{
    private static readonly string[] GearTexts = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private int shownSpeed = -1;
    private string? shownGear;
    private SpeedUnits? shownUnits;

    public DashboardInputs? Inputs;
    public Text? SpeedText;
    public Text? UnitText;
    public Text? GearText;
    public Image? ShiftLight;

    /// <summary>An up arrow that shows beside the shift light while it blinks, the cue's shape in any palette.</summary>
    public Image? ShiftArrow;

    /// <summary>What the gear digit shows for a gear reading.</summary>
    public static string GearLabel(float gear, bool neutral, int direction)
    {
        if (neutral)
        {
            return "N";
        }

        if (direction < 0 || gear < 0f)
        {
            return "R";
        }

        var i = (int)gear;
        return i >= 0 && i < GearTexts.Length ? GearTexts[i] : "-";
    }

    protected override void LateUpdate()
    {
        if (Inputs is null)
        {
            return;
        }

        var units = VehicleSettings.units;
        var speed = (int)MathF.Round(MathF.Abs(units == SpeedUnits.MPH ? Inputs.KMH * DashboardInputs.MilesPerKm : Inputs.KMH));
        if (SpeedText is not null && speed != shownSpeed)
        {
            shownSpeed = speed;
            SpeedText.text = NumberText.N0(speed);
        }

        if (UnitText is not null && units != shownUnits)
        {
            shownUnits = units;
            UnitText.text = units == SpeedUnits.MPH ? "MPH" : "KM/H";
        }

        var gear = GearLabel(Inputs.Gear, Inputs.NGear, Inputs.direction);
        if (GearText is not null && !ReferenceEquals(gear, shownGear))
        {
            shownGear = gear;
            GearText.text = gear;
        }

        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (ShiftLight is not null && car is not null)
        {
            var near = Inputs.RPM >= car.maxEngineRPM - 600f;
            var blink = near && ((int)(Time.unscaledTime * 10f) & 1) == 0;
            var lit = SafePalette.Pick(new Color(1f, 0.25f, 0.15f, 1f), SafePalette.Orange);
            ShiftLight.color = blink ? lit : new Color(0.3f, 0.08f, 0.06f, 0.9f);
            if (ShiftArrow is not null)
            {
                ShiftArrow.color = near ? lit : Color.clear;
            }
        }
    }
}
