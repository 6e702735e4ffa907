/*
 * Sets readings on a player car by hand, runs frames and checks what the dashboard makes of them:
 * needle angles, digits, lamps, hidden gauges and the nitro bar's colour. Car registers the
 * vehicle that the dashboard follows and then disables its controller, so the values a test writes
 * stay as written. Dashboard builds the HUD under a fresh canvas. The last two tests add a
 * GameplayManager and stored colours, and step the host directly because the tint arrives with a
 * delay.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class DashboardTests : GameplayFixture
{
    private VehicleController Car(bool nitro = true)
    {
        var go = new GameObject("PlayerCar");
        var body = go.AddComponent<Rigidbody>();
        // There is no floor in these tests, so the body is kinematic to keep it from falling.
        body.isKinematic = true;
        var car = go.AddComponent<VehicleController>();
        car.rigid = body;
        car.tuning.useNOS = nitro;
        VehicleSceneManager.RegisterPlayerVehicle(car);
        // One frame runs with the controller enabled so that it can start up before it is switched
        // off.
        Frame();

        // The test sets the car's readings itself.
        car.enabled = false;
        return car;
    }

    private static DashboardInputs Dashboard()
    {
        var canvas = HudBuilder.Canvas("InRaceCanvas", 10);
        return DashboardHud.Build(canvas.transform);
    }

    /// <summary>
    /// Euler angles may come back as 0 to 360, and DeltaAngle makes them signed: a needle turned by
    /// -160 may read 200 and is returned as -160.
    /// </summary>
    private static float NeedleZ(GameObject? needle) => MathUtil.DeltaAngle(0f, needle!.transform.localEulerAngles.Z);

    /// <summary>
    /// With a limit of 7500 the needle turns red between 5499 and 5500, which is 2000 below it.
    /// With a limit of 8500, 6000 is 2500 below and stays white.
    /// </summary>
    [Theory]
    [InlineData(6000f, 7500f, true)]
    [InlineData(6000f, 8500f, false)]
    [InlineData(5500f, 7500f, true)]
    [InlineData(5499f, 7500f, false)]
    public void TachometerTurnsWithTheRevsAndGoesRedNearTheLimit(float rpm, float max, bool red)
    {
        var car = Car();
        car.tuning.maxEngineRPM = max;
        var dash = Dashboard();
        car.engineRPM = rpm;
        Frame();

        // 6000 rpm gives -6000 / 37.5 = -160 degrees.
        Assert.Equal(-rpm / 37.5f, NeedleZ(dash.RPMNeedle), 2);
        Assert.Equal(rpm, dash.RPM);
        Assert.Equal(red ? Color.red : Color.white, dash.rpmNeedleImage!.color);
    }

    /// <summary>
    /// The needle turns one degree per unit shown. In MPH, 100 km/h has to land on -62 to two
    /// decimals, so the factor is 0.62; the closer 0.6214 would give -62.14 and fail.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnits.KMH, -100f, "100", "KM/H")]
    [InlineData(SpeedUnits.MPH, -62f, "62", "MPH")]
    public void SpeedometerReadsInTheSelectedUnits(SpeedUnits units, float needle, string digits, string unit)
    {
        VehicleSettings.units = units;
        var car = Car();
        var dash = Dashboard();
        car.speed = 100f;
        Frame();

        Assert.Equal(needle, NeedleZ(dash.KMHNeedle), 2);
        // KMH keeps the car's speed in km/h even when the needle and digits show miles.
        Assert.Equal(100f, dash.KMH);
        var display = dash.GetComponent<DashboardDisplay>()!;
        Assert.Equal((digits, unit), (display.SpeedText!.text, display.UnitText!.text));
    }

    [Fact]
    public void GaugeNeedlesKeepTheirOtherAnglesAndFollowTheirFormulas()
    {
        var car = Car();
        var dash = Dashboard();
        // These three needles are supplied by the test as bare objects, since a transform to turn
        // is enough.
        dash.turboNeedle = new GameObject("Turbo");
        dash.heatNeedle = new GameObject("Heat");
        dash.fuelNeedle = new GameObject("Fuel");
        // A tilt about Y shows whether the update writes Z alone or resets the other angles.
        dash.NoSNeedle!.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        car.NoS = 50f;
        car.turboBoost = 15f;
        car.engineHeat = 55f;
        car.tuning.fuelTankCapacity = 60f;
        car.fuelTank = 15f;
        Frame();

        // Half the nitro gives 135 degrees, half of a 270 degree sweep.
        Assert.Equal(-135f, NeedleZ(dash.NoSNeedle), 2);
        Assert.Equal(30f, dash.NoSNeedle.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.5f, dash.NosFuelFill!.fillAmount, 4);
        Assert.Equal(-115f, NeedleZ(dash.turboNeedle), 2);
        Assert.Equal(-135f, NeedleZ(dash.heatNeedle), 2);
        // 15 of 60 is a quarter tank, and a quarter of 270 is 67.5.
        Assert.Equal(-67.5f, NeedleZ(dash.fuelNeedle), 2);
    }

    [Fact]
    public void ACarWithoutNitroHidesTheGaugeButTheBarStillFollows()
    {
        var car = Car(nitro: false);
        var dash = Dashboard();
        dash.turboGauge = new GameObject("TurboGauge");
        car.tuning.useTurbo = false;
        car.NoS = 25f;
        Frame();

        Assert.False(dash.NOSGauge!.activeSelf);
        Assert.False(dash.turboGauge.activeSelf);
        // Active in the hierarchy means the bar does not sit under the gauge object that was just
        // hidden.
        Assert.True(dash.NosFuelFill!.gameObject.activeInHierarchy);
        Assert.Equal(0.25f, dash.NosFuelFill.fillAmount, 4);

        // Switching nitro on mid-run must bring the gauge back, so visibility cannot be settled
        // once at the start.
        car.tuning.useNOS = true;
        Frame();
        Assert.True(dash.NOSGauge.activeSelf);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("locked")]
    [InlineData("external")]
    public void NothingChangesWithoutADrivableCar(string situation)
    {
        VehicleController? car = situation == "none" ? null : Car();
        if (car is not null)
        {
            // The car's readings would move the needles and the bar if they were followed, so the
            // untouched starting values checked below show that the update was skipped.
            car.canControl = situation != "locked";
            car.externalController = situation == "external";
            car.speed = 150f;
            car.engineRPM = 7000f;
            car.NoS = 10f;
        }

        var dash = Dashboard();
        Frame(3);

        Assert.Equal(0f, NeedleZ(dash.KMHNeedle), 3);
        Assert.Equal(0f, NeedleZ(dash.RPMNeedle), 3);
        Assert.Equal((0f, 0f), (dash.KMH, dash.RPM));
        Assert.Equal(1, dash.direction);
        Assert.Equal(1f, dash.NosFuelFill!.fillAmount);
    }

    [Fact]
    public void ReadoutsCopyGearAidsHandbrakeLightsAndIndicators()
    {
        var car = Car();
        var dash = Dashboard();
        // 0.5 must light the park lamp and 0.1 further down must not, so a slight pull does not
        // count.
        car.handbrakeInput = 0.5f;
        car.highBeamHeadLightsOn = true;
        car.indicatorsOn = IndicatorsOn.All;
        car.ABSAct = true;
        Frame();

        Assert.True(dash.Park && dash.Headlights && dash.ABS);
        Assert.False(dash.ESP);
        Assert.Equal(IndicatorsOn.All, dash.indicators);

        car.handbrakeInput = 0.1f;
        car.highBeamHeadLightsOn = false;
        Frame();
        Assert.False(dash.Park || dash.Headlights);
    }

    /// <summary>
    /// Gears count from zero, so gear 4 shows as 5. Neutral hides the gear number, and direction -1
    /// shows R even in gear 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1, "1")]
    [InlineData(4f, false, 1, "5")]
    [InlineData(2f, true, 1, "N")]
    [InlineData(0f, false, -1, "R")]
    public void TheGearDigitShowsNeutralReverseOrTheGearNumber(float gear, bool neutral, int direction, string shown) =>
        Assert.Equal(shown, DashboardDisplay.GearLabel(gear, neutral, direction));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNitroBarTakesTheCarsSavedFlameColourOrItsStockOne(bool saved)
    {
        var stock = new Color(0.1f, 0.9f, 0.3f, 1f);
        // Another car comes first in the list, so taking the first entry instead of looking up the
        // stored name would fail.
        var data = new GameData { CarList = [new CarClass { CarName = "Other" }, new CarClass { CarName = "Vortex", StockCarColor = new CarBodyColor { nosColor = stock } }] };
        Store.SetString("CarName", "Vortex");
        if (saved)
        {
            Store.SetFloat("Vortex_nosR", 0.2f);
            Store.SetFloat("Vortex_nosG", 0.4f);
            Store.SetFloat("Vortex_nosB", 1f);
        }

        Car();
        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        manager.gameData = data;
        var dash = Dashboard();
        Frame();
        var before = dash.NosFuelFill!.color;
        // The tint is delayed: 12 steps after the first frame the bar still has its old colour,
        // and 12 more bring the new one.
        Host.Run(12);
        Assert.Equal(before, dash.NosFuelFill.color);

        Host.Run(12);
        // The bar's alpha is 0.6 in both cases, although the stock colour has an alpha of 1.
        var expected = saved ? new Color(0.2f, 0.4f, 1f, 0.6f) : stock with { a = 0.6f };
        Assert.Equal(expected, dash.NosFuelFill.color);
    }

    [Fact]
    public void EverySpawnOfThePlayersCarRetintsTheNitroBar()
    {
        // Spawn needs a template for the car; this one has just a kinematic body and a controller.
        Resources.RegisterTemplate("Cars/Comet", () =>
        {
            var go = new GameObject("Comet");
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<VehicleController>();
            return go;
        });
        Store.SetFloat("Comet_nosR", 0f);
        Store.SetFloat("Comet_nosG", 1f);
        Store.SetFloat("Comet_nosB", 0f);
        Car();
        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        manager.gameData = new GameData { CarList = [new CarClass { CarName = "Comet" }] };
        var dash = Dashboard();
        Host.Run(30);
        Assert.Equal(new Color(0f, 1f, 0f, 0.6f), dash.NosFuelFill!.color);

        // A livery change shows with the next car.
        Store.SetFloat("Comet_nosG", 0f);
        Store.SetFloat("Comet_nosB", 1f);
        manager.PlayerVehicleName = "Comet";
        manager.Spawn();
        // The delay starts again with the spawn, so the bar is still green after 12 steps and
        // turns blue within the next 12.
        Host.Run(12);
        Assert.Equal(new Color(0f, 1f, 0f, 0.6f), dash.NosFuelFill.color);
        Host.Run(12);
        Assert.Equal(new Color(0f, 0f, 1f, 0.6f), dash.NosFuelFill.color);
    }
}
