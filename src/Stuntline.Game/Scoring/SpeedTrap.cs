using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// A speed camera over the road: passing it at 80 km/h or more scores 5 points per km/h, flashes,
/// plays the trap sound and, every other time on average, sends a police car after the car.
/// </summary>
public sealed class SpeedTrap : Behaviour
{
    public const float MinSpeed = 80f;

    private const float SpeedScale = 400f;
    private const float PointsAtScale = 2000f;

    // A car's body and cabin enter the volume one after the other; one pass counts once.
    private const float SamePassWindow = 1f;
    private const float FlashTime = 0.12f;

    private readonly WaitForSeconds flashWait = new(FlashTime);
    private bool IsMultiplayer;
    private VehicleController? lastCar;
    private float lastPassTime = float.NegativeInfinity;

    /// <summary>The camera's flash, lit for a moment at every scored pass.</summary>
    public Light? Flash;

    protected override void Start()
    {
        IsMultiplayer = GameplayManager.Instance?.IsMultiplayerEnabled ?? false;
        if (Flash is not null)
        {
            Flash.enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the player's own car is caught: race opponents are built from the same cars.
        var car = other.GetComponentInParent<VehicleController>();
        if (car is null || car != VehicleSceneManager.activePlayerVehicleOrNull)
        {
            return;
        }

        if (IsMultiplayer && NetworkServices.Current.ViewIdOf(car.gameObject) != 0 && !NetworkServices.Current.IsMine(car.gameObject))
        {
            return;
        }

        var now = Time.time;
        if (car == lastCar && now - lastPassTime < SamePassWindow)
        {
            return;
        }

        lastCar = car;
        lastPassTime = now;
        Pass(car);
    }

    /// <summary>Scores a pass of <paramref name="car"/> at its current speed.</summary>
    public void Pass(VehicleController car)
    {
        var speed = car.speed;
        if (speed < MinSpeed)
        {
            return;
        }

        StuntManager.Instance?.BreakPoints(HitPoint.HitPointType.addInstant, (int)(speed / SpeedScale * PointsAtScale));
        var manager = GameplayManager.Instance;
        manager?.PlaySpeedTrapSoundEffect();
        if (Flash is not null && !GameSettings.ReducedMotionOn)
        {
            StartCoroutine(FlashRoutine());
        }

        if (GameRandom.Range(0, 2) == 1)
        {
            manager?.trafficManager?.StartPoliceChase(car.transform);
        }
    }

    private IEnumerator FlashRoutine()
    {
        Flash!.enabled = true;
        yield return flashWait;
        Flash.enabled = false;
    }
}
