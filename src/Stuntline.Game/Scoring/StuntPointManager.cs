using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// On every car: hands the player's own car's speed, drift and air time to the stunt combo each
/// frame, and turns contacts with hit points into scoring calls.
/// </summary>
public sealed class StuntPointManager : Behaviour
{
    private const float MinDriftSpeed = 30f;
    private const float GroundProbeLength = 200f;
    private const float AirborneAbove = 1.5f;
    private const float MaxTilt = 60f;
    private const float MinTiltFromBelow = 300f;

    public StuntManager? Manager;
    public VehicleController? Controller;
    public int GroundCheckMask = ~0;
    private bool IsMultiplayer;
    private bool feeds;

    protected override void Start()
    {
        IsMultiplayer = GameplayManager.Instance?.IsMultiplayerEnabled ?? false;
        feeds = !IsMultiplayer || NetworkServices.Current.ViewIdOf(gameObject) == 0 || NetworkServices.Current.IsMine(gameObject);
        if (!feeds)
        {
            return;
        }

        Manager = StuntManager.Instance;
        Controller = GetComponent<VehicleController>();
    }

    protected override void Update()
    {
        if (!feeds)
        {
            return;
        }

        var manager = Manager.Alive() ? Manager : Manager = StuntManager.Instance;

        // Only the player's own car scores: race opponents are built from the same cars.
        if (manager is null || Controller is null || Controller != VehicleSceneManager.activePlayerVehicleOrNull)
        {
            return;
        }

        var c = Controller;
        manager.Speed = c.speed;
        manager.DriftingNow = c.driftingNow && c.speed > MinDriftSpeed && c.direction == 1;
        manager.DriftAngle = c.driftAngle;
        manager.isOnRoad = c.isOnRoad;
        manager.IsGrounded = CheckGroundedAdvanced();
    }

    /// <summary>
    /// True when the car counts as touching the ground. Airborne means the ground is more than 1.5
    /// below along the car's down axis; a car tilted beyond 60 degrees always counts as grounded.
    /// </summary>
    public bool CheckGroundedAdvanced()
    {
        if (Controller is not null && Controller.isGrounded)
        {
            return true;
        }

        bool grounded;
        var jump = 0f;
        var down = -transform.up;
        if (Physics.Raycast(transform.position, down, out var hit, GroundProbeLength, GroundCheckMask, Controller?.rigid) && hit.distance > AirborneAbove)
        {
            grounded = false;
            jump = hit.distance;
        }
        else
        {
            grounded = true;
        }

        var e = transform.eulerAngles;
        if (Tilted(e.Z) || Tilted(e.X))
        {
            grounded = true;
            jump = 0f;
        }

        if (Manager is not null)
        {
            Manager.JumpHeight = jump;
        }

        return grounded;
    }

    private static bool Tilted(float angle) => angle > MaxTilt && angle < MinTiltFromBelow;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!feeds || Manager is null || Controller != VehicleSceneManager.activePlayerVehicleOrNull)
        {
            return;
        }

        var hitPoint = collision.gameObject?.GetComponent<HitPoint>();
        if (hitPoint is not null)
        {
            Manager.BreakPoints(hitPoint.Type, hitPoint.AddPoints);
        }
    }
}
