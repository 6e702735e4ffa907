using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// A race on the open map. Two seconds after it is switched on it fills its starting grid with
/// opponents drawn at random from every car, puts the player's car on the last slot, holds every
/// car in neutral, and three seconds later releases them all together; the opponents then follow
/// the race route with the vehicle package's waypoint driver and show on the minimap.
/// </summary>
public sealed class EventManager : Behaviour
{
    public const string CarsFolder = "Cars";

    private const float GridDelay = 2f;
    private const float CountdownSeconds = 3f;
    private const float SlotLift = 1f;

    /// <summary>The grid slots; the last one is the player's, every other gets an opponent.</summary>
    public List<Transform> SpawnPoints = new();

    /// <summary>The minimap marker cloned for each opponent (kept switched off).</summary>
    public GameObject? OpponentPointer;

    /// <summary>The race route: route points and brake zones in driving order.</summary>
    public Transform? Waypoints;

    /// <summary>Layers the opponents' obstacle probes see.</summary>
    public int OpponentRaycastMask = ~0;

    /// <summary>Where the opponents and their markers are placed.</summary>
    public Transform? OpponentContainer;

    private readonly List<VehicleController> opponentsCarControllers = new();
    private readonly WaitForSeconds gridWait = new(GridDelay);
    private readonly WaitForSeconds countdownWait = new(CountdownSeconds);
    private VehicleController? playerCarController;

    /// <summary>The opponents placed so far, in the order they were made.</summary>
    public IReadOnlyList<VehicleController> Opponents => opponentsCarControllers;

    protected override void Start() => StartCoroutine(PrepareStartingGrid());

    /// <summary>The grid routine: wait, place opponents and the player, then start the countdown.</summary>
    public IEnumerator PrepareStartingGrid()
    {
        yield return gridWait;
        var templates = Resources.LoadAll<Template>(CarsFolder);
        for (var i = 0; i < SpawnPoints.Count - 1 && templates.Length > 0; i++)
        {
            var slot = SpawnPoints[i];
            var template = templates[GameRandom.Range(0, templates.Length)];
            var opponent = template.Instantiate(slot.position + new Vector3(0f, SlotLift, 0f), slot.rotation, OpponentContainer);
            if (OpponentPointer is not null)
            {
                var marker = EngineObject.Instantiate(OpponentPointer, opponent.transform.position, Quaternion.Identity, OpponentContainer);
                marker.GetComponent<MiniMapFollowPlayer>()?.SetTarget(opponent.transform);
                marker.SetActive(true);
            }

            if (opponent.GetComponent<VehicleController>() is not { } controller)
            {
                continue;
            }

            controller.NGear = true;
            opponentsCarControllers.Add(controller);
            var driver = opponent.AddComponent<WaypointDriver>();
            driver.navigationMode = WaypointDriver.NavigationMode.FollowWaypoints;
            driver.waypointsContainer = Waypoints;
            driver.nextWaypointPassDistance = 10f;
            driver.smoothedSteer = false;
            driver.useRaycasts = true;
            driver.raycastLength = 5f;
            driver.raycastAngle = 10f;
            driver.obstacleLayers = OpponentRaycastMask;
        }

        playerCarController = VehicleSceneManager.activePlayerVehicleOrNull;
        if (playerCarController is not null && SpawnPoints.Count > 0)
        {
            var last = SpawnPoints[^1];
            playerCarController.NGear = true;
            Freeze(playerCarController);
            var body = playerCarController.rigid;
            if (body is not null)
            {
                body.position = last.position + new Vector3(0f, SlotLift, 0f);
                body.rotation = last.rotation;
            }

            playerCarController.transform.SetPositionAndRotation(last.position + new Vector3(0f, SlotLift, 0f), last.rotation);
            Freeze(playerCarController);
        }

        StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        yield return countdownWait;
        for (var i = 0; i < opponentsCarControllers.Count; i++)
        {
            if (opponentsCarControllers[i].Alive())
            {
                opponentsCarControllers[i].NGear = false;
            }
        }

        if (playerCarController is not null && playerCarController.Alive())
        {
            playerCarController.NGear = false;
        }
    }

    // Stops the car where it stands: handbrake on, body briefly kinematic with no motion.
    private static void Freeze(VehicleController car)
    {
        car.handbrakeInput = 1f;
        if (car.rigid is { } body)
        {
            body.isKinematic = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = false;
        }

        car.handbrakeInput = 1f;
    }
}
