/*
 * Runs small scenes on VehicleFixture's headless host and checks what the player meets around a
 * car: spawning, camera placement and modes, on-screen messages, dashboard buttons and replay. The
 * tests change state, step the host by frames or seconds so that components can react, then
 * compare positions and flags. Cars from f.Car are set as externally controlled, so a test writes
 * their inputs itself, unless it passes external: false and leaves them to the input hub. The
 * active player, the label and the button event are static, so each test starts from a new
 * fixture.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Vehicles.Tests;

/// <summary>Spawning the player's car, its camera, the dashboard buttons and the drive recorder.</summary>
public class PlayerTests
{
    [Fact]
    public void SpawnedPlayerCarIsRegisteredControllableWithItsEngineRunningAndTheCameraFollows()
    {
        using var f = new VehicleFixture();
        // The templates go in after the fixture is built, because its constructor clears
        // Resources; LoadTemplate below depends on them.
        TestTrackBuilder.RegisterTemplates();
        var cam = new GameObject("cam").AddComponent<VehicleCamera>();
        f.Host.Run(1);
        var car = VehicleSceneManager.SpawnVehicle(Resources.LoadTemplate(ReferenceCar.TemplatePath)!, TestTrackBuilder.StraightStart, Quaternion.Identity, true, true, true)!;
        f.Host.Run(60);
        Assert.Same(car, VehicleSceneManager.activePlayerVehicleOrNull);
        Assert.True(car.canControl);
        Assert.True(car.engineRunning);
        Assert.Same(car, cam.playerCar);
        // Projects the car-to-camera offset on the car's forward axis: negative is behind, so -3
        // means three units back whatever way the car faces.
        var behind = Vector3.Dot(cam.transform.position - car.transform.position, car.transform.forward);
        Assert.True(behind < -3f, "the chase camera sits behind the car");

        EngineObject.Destroy(car.gameObject);
        f.Host.Run(1);
        Assert.Null(VehicleSceneManager.activePlayerVehicleOrNull);
    }

    [Fact]
    public void ChaseCameraOrbitsWithTheStickAndEasesBackBehindTheCar()
    {
        using var f = new VehicleFixture();
        var script = new ScriptedInputs();
        // Set after the fixture is built, since its constructor calls VehicleInput.Reset. The car
        // is built with external: false so that it reads from the hub.
        VehicleInput.overrideSource = script;
        var car = f.Car(TestTrackBuilder.StraightStart, external: false);
        var cam = new GameObject("cam").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        f.Host.Run(30);
        // Signed sideways offset of the camera in the car's own frame: near 0 when straight
        // behind, and large either way once it has orbited.
        float Side() => Vector3.Dot(cam.transform.position - car.transform.position, car.transform.right);
        Assert.InRange(Side(), -0.5f, 0.5f);

        // Set once and held: ScriptedInputs copies Next at each read and then calls ClearPresses
        // on it, and the test relies on orbitX outlasting that.
        script.Next.orbitX = 1f;
        f.Host.RunSeconds(0.6f);
        Assert.True(MathF.Abs(Side()) > 3f, "the stick swings the camera round the car");

        script.Next.orbitX = 0f;
        f.Host.RunSeconds(3f);
        Assert.InRange(Side(), -0.8f, 0.8f);
        Assert.True(Vector3.Dot(cam.transform.position - car.transform.position, car.transform.forward) < -3f);
    }

    [Fact]
    public void CameraModesCycleThroughWhatIsAvailableAndTellListeners()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        var cam = new GameObject("cam").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        var switches = 0;
        cam.OnCameraModeChanged += () => switches++;
        cam.ChangeCamera();
        Assert.Equal(CameraMode.FPS, cam.cameraMode);
        cam.ChangeCamera();
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        // The cinematic camera isn't enabled yet, so the request is refused and the mode stays
        // TPS.
        cam.ChangeCamera(CameraMode.CINEMATIC);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);

        cam.useCinematicCamera = true;
        cam.useFixedCamera = true;
        cam.ChangeCamera(CameraMode.FPS);
        cam.ChangeCamera();
        cam.ChangeCamera();
        Assert.Equal(CameraMode.FIXED, cam.cameraMode);
        // Six ChangeCamera calls give five events: FPS, TPS, FPS again and the two steps that end
        // at FIXED. The refused cinematic request changes nothing and adds none.
        Assert.Equal(5, switches);
        f.Host.Run(2);
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.position) > 10f);
    }

    [Fact]
    public void CockpitViewSitsAtTheCarsOwnEyeMarkerAndFallsBackToTheFixedOffset()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        var cam = new GameObject("cam").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        cam.ChangeCamera(CameraMode.FPS);
        f.Host.Run(2);
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.TransformPoint(cam.FPSOffset)) < 0.01f);

        // A marker deep in the body (as car templates place it) wins over the offset.
        var body = GameObject.CreateChild(car.transform, "Body", Vector3.Zero);
        // Body sits at the car's origin without an offset, so this position inside Body is also
        // the eye's position in car space, which the last assertion uses.
        var eye = new Vector3(-0.4f, 1.2f, 0.3f);
        GameObject.CreateChild(body.transform, VehicleCamera.CockpitMarkerName, eye);
        // Targeting another car and then coming back makes the camera take up the first car
        // afresh, now that it has the marker.
        var other = f.Car(TestTrackBuilder.StraightStart + new Vector3(8f, 0f, 0f));
        cam.SetTarget(other);
        f.Host.Run(2);
        cam.SetTarget(car);
        f.Host.Run(2);
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.TransformPoint(eye)) < 0.01f);
    }

    [Fact]
    public void AMessageInASceneWithoutALabelShowsOnScreenAndGoesAfterItsTime()
    {
        using var f = new VehicleFixture();
        // No label exists at the start, so Display has to create both the label and its text
        // object.
        Assert.Null(InfoLabel.Instance);
        InfoLabel.Display("Camera: cockpit", 1f);
        var label = InfoLabel.Instance!;
        Assert.NotNull(label.display);
        Assert.Equal("Camera: cockpit", label.display.text);
        Assert.True(label.display.gameObject.activeInHierarchy);

        // Runs 0.2 s past the one-second message. The text object is then inactive but kept, and
        // the next Display shows it again on the same label.
        f.Host.RunSeconds(1.2f);
        Assert.False(label.display.gameObject.activeInHierarchy);
        InfoLabel.Display("ABS off");
        Assert.Same(label, InfoLabel.Instance);
        Assert.True(label.display.gameObject.activeInHierarchy);
    }

    [Fact]
    public void DashboardButtonsActOnThePlayerCarAndHandTheGamesKindsOn()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        VehicleSceneManager.RegisterPlayerVehicle(car);
        f.Host.Run(2);
        var button = new GameObject("button").AddComponent<DashboardButton>();
        // Null until the event fires, so the later comparison can't pass on a default enum value.
        ButtonType? forwarded = null;
        void Forward(ButtonType kind, DashboardButton _) => forwarded = kind;
        // The event is static and would keep this handler after the test, hence the removal in the
        // finally block.
        DashboardButton.OnGameButton += Forward;
        try
        {
            button._buttonType = ButtonType.ABS;
            button.OnClicked();
            Assert.False(car.ABS);
            Assert.False(button.isOn);

            button._buttonType = ButtonType.Headlights;
            button.OnClicked();
            Assert.True(car.lowBeamHeadLightsOn && button.isOn);

            // Slow motion toggles: the first click sets the time scale to 0.2 and the second
            // restores 1. It must be back at 1 before the gear step below runs the host for a set
            // time.
            button._buttonType = ButtonType.SlowMo;
            button.OnClicked();
            Assert.Equal(0.2f, Time.timeScale);
            button.OnClicked();
            Assert.Equal(1f, Time.timeScale);

            button._buttonType = ButtonType.Start;
            button.OnClicked();
            Assert.False(car.engineRunning);

            button._buttonType = ButtonType.RespawnButton;
            button.OnClicked();
            Assert.Equal(ButtonType.RespawnButton, forwarded);

            button._buttonType = ButtonType.Gear;
            // Slider position 0 selects reverse. The change isn't immediate, so the host runs for
            // half a second before direction is read as -1.
            button.gearSlider = 0f;
            button.OnClicked();
            f.Host.RunSeconds(0.5f);
            Assert.Equal(-1, car.Gears.direction);
        }
        finally
        {
            DashboardButton.OnGameButton -= Forward;
        }
    }

    [Fact]
    public void AReplayRetracesTheRecordedDrive()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        var rec = car.gameObject.AddComponent<VehicleRecorder>();
        var start = car.transform.position;
        f.Host.Run(5);
        // Record toggles: this call starts recording and the one after the loop stops it, with one
        // sample kept for each of the 120 frames between.
        rec.Record();
        for (var i = 0; i < 120; i++)
        {
            // Inputs are written again before each frame, so that every recorded sample carries
            // full throttle and the same steer.
            car.throttleInput = 1f;
            car.steerInput = 0.3f;
            f.Host.Run(1);
        }

        rec.Record();
        var end = car.rigid!.position;
        Assert.Equal(120, rec.recorded.Count);
        car.Teleport(start, Quaternion.Identity);
        rec.Play();
        // With 120 samples, playback is still running after 119 frames; two more take it past the
        // last sample and back to Neutral.
        f.Host.Run(119);
        Assert.Equal(VehicleRecorder.Mode.Play, rec.mode);
        f.Host.Run(2);
        Assert.True(Vector3.Distance(car.rigid.position, end) < 0.5f);
        Assert.Equal(VehicleRecorder.Mode.Neutral, rec.mode);
    }
}
