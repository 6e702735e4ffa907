using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Vehicles;

/// <summary>
/// A button of the in-race dashboard. A click runs the action of its kind on the player's car, then
/// refreshes the button's look (<see cref="isOn"/>). Kinds the game owns go to <see cref="OnGameButton"/>.
/// </summary>
public sealed class DashboardButton : Behaviour
{
    public ButtonType _buttonType;

    /// <summary>For the gear kind: the slider's value, 0 (reverse) .. 1 (top gear).</summary>
    public float gearSlider;

    /// <summary>For the gear kind: 1 shifts up, -1 down, 0 follows the slider.</summary>
    public int gearDirection;

    /// <summary>The look: lit when the thing the button switches is on.</summary>
    public bool isOn;

    /// <summary>The game's actions for its own kinds (exit, respawn, restart, checkpoint, horn, escape, quality).</summary>
    public static event Action<ButtonType, DashboardButton>? OnGameButton;

    /// <summary>The player's car the buttons act on.</summary>
    public static VehicleController? Car => VehicleSceneManager.activePlayerVehicleOrNull;

    /// <summary>Runs the button's action.</summary>
    public void OnClicked()
    {
        var car = Car;
        switch (_buttonType)
        {
            case ButtonType.Start:
                car?.KillOrStartEngine();
                break;
            case ButtonType.ABS when car is not null:
                car.ABS = !car.ABS;
                InfoLabel.Display(car.ABS ? "ABS on" : "ABS off");
                break;
            case ButtonType.ESP when car is not null:
                car.ESP = !car.ESP;
                InfoLabel.Display(car.ESP ? "ESP on" : "ESP off");
                break;
            case ButtonType.TCS when car is not null:
                car.TCS = !car.TCS;
                InfoLabel.Display(car.TCS ? "TCS on" : "TCS off");
                break;
            case ButtonType.SH when car is not null:
                car.steeringHelper = !car.steeringHelper;
                InfoLabel.Display(car.steeringHelper ? "Steering helper on" : "Steering helper off");
                break;
            case ButtonType.Headlights when car is not null:
                car.lowBeamHeadLightsOn = !car.lowBeamHeadLightsOn;
                break;
            case ButtonType.LeftIndicator when car is not null:
                car.indicatorsOn = car.indicatorsOn == IndicatorsOn.Left ? IndicatorsOn.Off : IndicatorsOn.Left;
                break;
            case ButtonType.RightIndicator when car is not null:
                car.indicatorsOn = car.indicatorsOn == IndicatorsOn.Right ? IndicatorsOn.Off : IndicatorsOn.Right;
                break;
            case ButtonType.HazardLights when car is not null:
                car.indicatorsOn = car.indicatorsOn == IndicatorsOn.All ? IndicatorsOn.Off : IndicatorsOn.All;
                break;
            case ButtonType.GearUp when car is not null:
                car.Gears.ShiftUp(car.tuning);
                break;
            case ButtonType.GearDown when car is not null:
                car.Gears.ShiftDown(car.tuning);
                break;
            case ButtonType.Gear when car is not null:
                Gear(car);
                break;
            case ButtonType.Neutral when car is not null:
                car.NGear = !car.NGear;
                break;
            case ButtonType.ChangeCamera:
                VehicleSceneManager.activePlayerCameraOrNull?.ChangeCamera();
                break;
            case ButtonType.Record when car is not null:
                Recorder(car).Record();
                break;
            case ButtonType.Replay when car is not null:
                Recorder(car).Play();
                break;
            case ButtonType.SlowMo:
                Time.timeScale = Time.timeScale == 0.2f ? 1f : 0.2f;
                break;
            case ButtonType.ABS:
            case ButtonType.ESP:
            case ButtonType.TCS:
            case ButtonType.SH:
            case ButtonType.Headlights:
            case ButtonType.LeftIndicator:
            case ButtonType.RightIndicator:
            case ButtonType.HazardLights:
            case ButtonType.GearUp:
            case ButtonType.GearDown:
            case ButtonType.Gear:
            case ButtonType.Neutral:
            case ButtonType.Record:
            case ButtonType.Replay:
                break;
            default:
                OnGameButton?.Invoke(_buttonType, this);
                break;
        }

        Check();
    }

    private void Gear(VehicleController car)
    {
        if (gearDirection > 0)
        {
            car.Gears.ShiftUp(car.tuning);
            return;
        }

        if (gearDirection < 0)
        {
            car.Gears.ShiftDown(car.tuning);
            return;
        }

        // The slider picks a gear: its lowest notch is reverse.
        var gears = car.tuning.gearRatios.Length;
        var notch = (int)MathF.Round(Math.Clamp(gearSlider, 0f, 1f) * gears);
        car.automaticGear = false;
        car.Gears.ShiftTo(notch - 1, car.tuning);
    }

    /// <summary>
    /// Switches the in-race interface off as a whole, before leaving or restarting, so no further
    /// button can be pressed: the interface at the root of this button's hierarchy stops drawing and
    /// every direct child of that root is deactivated, in order.
    /// </summary>
    public void DisableRaceUI()
    {
        var root = transform.root;
        if (root.GetComponent<Canvas>() is { } canvas)
        {
            canvas.enabled = false;
        }

        for (var i = 0; i < root.childCount; i++)
        {
            root.GetChild(i).gameObject.SetActive(false);
        }
    }

    private static VehicleRecorder Recorder(VehicleController car) =>
        car.GetComponent<VehicleRecorder>() ?? car.gameObject.AddComponent<VehicleRecorder>();

    protected override void Update() => Check();

    /// <summary>Refreshes the look from the car's state.</summary>
    public void Check()
    {
        var car = Car;
        isOn = _buttonType switch
        {
            ButtonType.Start => car is not null && car.engineRunning,
            ButtonType.ABS => car is not null && car.ABS,
            ButtonType.ESP => car is not null && car.ESP,
            ButtonType.TCS => car is not null && car.TCS,
            ButtonType.SH => car is not null && car.steeringHelper,
            ButtonType.Headlights => car is not null && car.lowBeamHeadLightsOn,
            ButtonType.HighBeamLight => car is not null && car.highBeamHeadLightsOn,
            ButtonType.LeftIndicator => car is not null && car.indicatorsOn == IndicatorsOn.Left,
            ButtonType.RightIndicator => car is not null && car.indicatorsOn == IndicatorsOn.Right,
            ButtonType.HazardLights => car is not null && car.indicatorsOn == IndicatorsOn.All,
            ButtonType.Neutral => car is not null && car.NGear,
            ButtonType.SlowMo => Time.timeScale == 0.2f,
            ButtonType.Record => car is not null && car.GetComponent<VehicleRecorder>()?.mode == VehicleRecorder.Mode.Record,
            ButtonType.Replay => car is not null && car.GetComponent<VehicleRecorder>()?.mode == VehicleRecorder.Mode.Play,
            _ => false,
        };
    }
}
