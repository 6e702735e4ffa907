/*
 * Copies the active player car's state into public fields once per frame in Update, and drives the
 * needles and gauge visibility from the same values. DashboardDisplay reads those fields in its
 * LateUpdate, after Update has refreshed them. The nitro bar's colour takes a separate path: Start
 * and each OnPlayerCarSpawn event launch a coroutine that waits briefly, then reads the saved
 * livery for the manager's current car.
 */
using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Reads the player's car every frame for the in-race dashboard: turns the gauge needles, shows only
/// the gauges the car has, fills the nitro bar in the car's flame colour, and keeps the readouts
/// (revs, speed, gear, aids, lights, indicators) for the display elements.
/// </summary>
public sealed class DashboardInputs : Behaviour
{
    /// <summary>
    /// Engine revs per degree of needle travel, so 3000 rpm turns the needle 80 degrees.
    /// </summary>
    public const float RpmPerDegree = 37.5f;

    public const float MilesPerKm = 0.62f;
    public const float RedlineMargin = 2000f;
    public const float NosFillAlpha = 0.6f;
    public const float ColorSetupDelay = 0.3f;

    private readonly WaitForSeconds colorWait = new(ColorSetupDelay);
    /// <summary>
    /// Remembers the manager subscribed to, so OnDestroy detaches from that same object even if
    /// GameplayManager.Instance has changed by then.
    /// </summary>
    private GameplayManager? subscribed;
    private Action? onSpawn;

    public GameObject? RPMNeedle;
    public GameObject? KMHNeedle;
    public GameObject? turboGauge;
    public GameObject? turboNeedle;
    public GameObject? NOSGauge;
    public GameObject? NoSNeedle;
    public Image? NosFuelFill;
    public GameObject? heatGauge;
    public GameObject? heatNeedle;
    public GameObject? fuelGauge;
    public GameObject? fuelNeedle;
    public Image? rpmNeedleImage;

    public float RPM;
    public float KMH;
    public int direction = 1;
    public float Gear;
    public bool changingGear;
    public bool NGear;
    public bool ABS;
    public bool ESP;
    public bool Park;
    public bool Headlights;
    public IndicatorsOn indicators;

    protected override void Start()
    {
        var manager = GameplayManager.Instance;
        if (manager.Alive())
        {
            onSpawn = SetupNosColorLater;
            manager.OnPlayerCarSpawn += onSpawn;
            subscribed = manager;
        }

        // Also runs once directly, since a car spawned before this subscription would raise no
        // event here.
        SetupNosColorLater();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && onSpawn is not null)
        {
            subscribed.OnPlayerCarSpawn -= onSpawn;
        }
    }

    protected override void Update()
    {
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        // Without a controllable car the method leaves early, so needles and readouts keep their
        // last values instead of dropping to zero.
        if (car is null || !car.canControl || car.externalController)
        {
            return;
        }

        Show(NOSGauge, car.useNOS);
        Show(turboGauge, car.useTurbo);
        Show(heatGauge, car.useEngineHeat);
        Show(fuelGauge, car.useFuelConsumption);

        RPM = car.engineRPM;
        KMH = car.speed;
        direction = car.direction;
        Gear = car.currentGear;
        changingGear = car.changingGear;
        NGear = car.NGear;
        ABS = car.ABSAct;
        ESP = car.ESPAct;
        Park = car.handbrakeInput > 0.1f;
        Headlights = car.lowBeamHeadLightsOn || car.highBeamHeadLightsOn;
        indicators = car.indicatorsOn;

        Turn(RPMNeedle, car.engineRPM / RpmPerDegree);
        Turn(KMHNeedle, VehicleSettings.units == SpeedUnits.MPH ? car.speed * MilesPerKm : car.speed);
        // A boost of 30 gives the full 230 degree sweep; a boost of 15 gives 115.
        Turn(turboNeedle, car.turboBoost / 30f * 230f);
        Turn(NoSNeedle, car.NoS / 100f * 270f);
        if (NosFuelFill is not null)
        {
            NosFuelFill.fillAmount = car.NoS / 100f;
        }

        Turn(heatNeedle, car.engineHeat / 110f * 270f);
        // A car with zero tank capacity rests the needle at zero, avoiding a division that would
        // put NaN or infinity into the rotation.
        Turn(fuelNeedle, car.fuelTankCapacity > 0f ? car.fuelTank / car.fuelTankCapacity * 270f : 0f);

        // Orange reads against white for every kind of colour blindness, where pure red can look dark grey.
        if (rpmNeedleImage is not null)
        {
            // With a 7000 rpm limit the needle changes colour from 5000 rpm upward.
            rpmNeedleImage.color = car.engineRPM < car.maxEngineRPM - RedlineMargin ? Color.white : SafePalette.Pick(Color.red, SafePalette.Orange);
        }
    }

    private static void Show(GameObject? gauge, bool shown)
    {
        // Compares first, so SetActive runs only when the visibility changes, although this is
        // called each frame.
        if (gauge is not null && gauge.activeSelf != shown)
        {
            gauge.SetActive(shown);
        }
    }

    private static void Turn(GameObject? needle, float degrees)
    {
        if (needle is null)
        {
            return;
        }

        var e = needle.transform.localEulerAngles;
        // The angle is negated because positive Z rotation is counter-clockwise on screen; X and Y
        // keep their existing values.
        needle.transform.localEulerAngles = new Vector3(e.X, e.Y, -degrees);
    }

    private void SetupNosColorLater() => StartCoroutine(SetupNosColor());

    private IEnumerator SetupNosColor()
    {
        yield return colorWait;
        // Looked up after the wait, so the name read below is the car selected at that moment, and
        // a manager destroyed meanwhile ends the coroutine.
        var manager = GameplayManager.Instance;
        if (NosFuelFill is null || !manager.Alive())
        {
            yield break;
        }

        var carName = manager.PlayerVehicleName;
        var cars = (manager.gameData ?? Resources.Load<GameData>(GameData.ResourcePath))?.CarList;
        var id = manager.GetCarIdFromName(carName);
        // An id outside the list, or a missing list, falls back to the CarBodyColor default of (1,
        // 0.35, 0).
        var stock = cars is not null && id >= 0 && id < cars.Length ? cars[id].StockCarColor.nosColor : new CarBodyColor().nosColor;
        // Alpha is fixed at NosFillAlpha, so a livery sets only the hue and the bar stays
        // translucent.
        NosFuelFill.color = new Color(
            SavedKeys.CarLivery(carName, "_nosR", stock.r).Read(),
            SavedKeys.CarLivery(carName, "_nosG", stock.g).Read(),
            SavedKeys.CarLivery(carName, "_nosB", stock.b).Read(),
            NosFillAlpha);
    }
}
