using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Seats the driver chosen in the garage in the car when it first becomes active: the figure is made at
/// the seat, its hands and feet are given the wheel grips and pedals, and the car's driver animation
/// takes over its animator.
/// </summary>
public sealed class DriverInstancer : Behaviour
{
    public const string FigureFolder = "Drivers/";

    private string DriverName = string.Empty;

    public Transform? InstancePosition;
    public Transform? rightWheel;
    public Transform? leftWheel;
    public Transform? rightFoot;
    public Transform? leftFoot;

    /// <summary>The car's driver animation (disabled on the template).</summary>
    public DriverAnimation? driverAnimation;

    /// <summary>The figure sitting in the car, once made.</summary>
    public GameObject? Driver { get; private set; }

    /// <summary>The name of the driver that was seated.</summary>
    public string SeatedDriverName => DriverName;

    protected override void Start()
    {
        var data = Resources.Load<GameData>(GameData.ResourcePath);
        var first = data is { DriverList.Length: > 0 } ? data.DriverList[0].DriverName : string.Empty;
        DriverName = SavedKeys.DriverName.Exists ? SavedKeys.DriverName.Read() : first;
        var template = Resources.LoadTemplate(FigureFolder + DriverName);
        if (template is null && DriverName != first)
        {
            // A name the catalogue no longer has still seats somebody.
            template = Resources.LoadTemplate(FigureFolder + first);
        }

        if (template is null)
        {
            Log.Warning($"no driver figure '{FigureFolder + DriverName}'");
            return;
        }

        var seat = InstancePosition ?? transform;
        Driver = template.Instantiate(seat.position, seat.rotation, seat);
        var ik = Driver.GetComponentInChildren<Driver_IK>();
        if (ik is not null)
        {
            ik.rightWheel = rightWheel;
            ik.leftWheel = leftWheel;
            ik.rightFeet = rightFoot;
            ik.leftFeet = leftFoot;
        }

        if (driverAnimation is not null)
        {
            driverAnimation.animator = Driver.GetComponentInChildren<Animator>();
            driverAnimation.enabled = true;
        }
    }
}
