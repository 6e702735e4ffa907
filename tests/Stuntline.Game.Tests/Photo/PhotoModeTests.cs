/*
 * Plays through photo mode with simulated keys and mouse: entering and leaving, flying, zooming,
 * freezing time, following an object and placing the driver figure. The constructor builds a small
 * world of ground, crate, camera rig and game manager, and tests turn on trailer mode because
 * photo mode opens only there. Input is set on fake devices and takes effect when a frame runs, so
 * Tap, Hold and Click pair each change with frames. Entering has to remember time scale, camera
 * pose and field of view, as leaving restores them.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;
using Devices = Stuntline.Engine.InputSystem.InputSystem;

namespace Stuntline.Game.Tests;

public sealed class PhotoModeTests : GameplayFixture
{
    /// <summary>
    /// The camera looks level along Z from here, which the pointer spots below rely on: the middle
    /// of the view meets the crate, a low spot the ground, and a spot near the top edge nothing.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 2f, -10f);
    private static readonly Vector2 AtCrate = new(640f, 360f);
    private static readonly Vector2 AtGround = new(640f, 100f);
    private static readonly Vector2 AtSky = new(640f, 715f);

    private readonly Keyboard keyboard;
    private readonly Mouse mouse;
    private readonly ManageTrailerMode trailer;
    private readonly PhotoModeController photo;
    private readonly VehicleCamera follow;
    private readonly GameObject hud;
    private readonly GameObject crate;

    public PhotoModeTests()
    {
        keyboard = Devices.AddDevice<Keyboard>();
        mouse = Devices.AddDevice<Mouse>();
        // The path ends in the DriverName given to the game data below, which is how the figure
        // for the current driver is found.
        Resources.RegisterTemplate("MenuDrivers/Ayla", () => new GameObject("AylaFigure"));

        var managerGo = new GameObject("GameplayManager");
        trailer = managerGo.AddComponent<ManageTrailerMode>();
        var manager = managerGo.AddComponent<GameplayManager>();
        manager.Fade = new GameObject("Fade").AddComponent<Image>();
        manager.gameData = new GameData { DriverList = new[] { new DriverClass { DriverName = "Ayla" } } };

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, so its upper face lies at exactly Y = 0, where
        // the figure's feet are expected.
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);

        hud = new GameObject("InRaceCanvas");
        var rig = new GameObject("Main Camera") { tag = "MainCamera" };
        rig.transform.position = Eye;
        var cam = rig.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        follow = rig.AddComponent<VehicleCamera>();
        photo = rig.AddComponent<PhotoModeController>();
        photo.camera = cam;
        photo.vehicleCamera = follow;
        photo.Interface = hud;
        // Lets the components start before a test touches a key.
        Frame(3);
    }

    [Fact]
    public void CtrlDoesNothingOutsideTrailerModeAndLeavesAPauseAlone()
    {
        // A time scale of 0 stands for a paused game; the key must not set time running by
        // treating this as the end of a photo.
        Time.timeScale = 0f;
        Tap(Key.LeftCtrl);
        Assert.False(photo.isPhotoModeEnabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(follow.enabled);
        Time.timeScale = 1f;
    }

    [Fact]
    public void EnteringFreezesAndFreesTheCameraAndLeavingRestoresEverything()
    {
        trailer.TrailerModeEnabled = true;
        // A value other than 1, so that leaving is shown to restore the earlier speed and not
        // simply normal time.
        Time.timeScale = 0.25f; // slow motion was on
        Tap(Key.RightCtrl);
        Assert.True(photo.isPhotoModeEnabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(follow.enabled);
        Assert.False(hud.activeSelf);
        Assert.NotNull(VehicleInput.overrideSource);

        // Moves and turns are per frame, so they work with the world frozen.
        Hold(Key.W, 10);
        // Each frame moves 0.2 units, so 10 frames give 2 and 5 frames give 1. Turning and zooming
        // also go by 0.2 degrees a frame: 50 frames turn by 10 and 5 frames narrow the view from
        // 60 to 59.
        Assert.Equal(Eye.Z + 2f, photo.transform.position.Z, 3);
        Hold(Key.E, 5);
        Assert.Equal(Eye.Y + 1f, photo.transform.position.Y, 3);
        Hold(Key.H, 50);
        Assert.Equal(10f, photo.transform.eulerAngles.Y, 2);
        Hold(Key.P, 5);
        Assert.Equal(59f, photo.camera!.fieldOfView, 3);

        Tap(Key.LeftCtrl);
        Assert.False(photo.isPhotoModeEnabled);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(follow.enabled);
        Assert.True(hud.activeSelf);
        Assert.Null(VehicleInput.overrideSource);
        Assert.Equal(Eye, photo.transform.position);
        Assert.Equal(60f, photo.camera.fieldOfView);
    }

    /// <summary>
    /// Three frames would change the angle by 0.6. From 179.9 the first step would reach 180.1 and
    /// is held at 180; from 10.1 it would reach 9.9 and is held at 10; a view already at 10 stays
    /// there.
    /// </summary>
    [Theory]
    [InlineData(10f, Key.P, 10f)]
    [InlineData(179.9f, Key.O, 180f)]
    [InlineData(10.1f, Key.P, 10f)]
    public void TheFieldOfViewStaysBetweenTenAndOneHundredEightyDegrees(float start, Key key, float end)
    {
        trailer.TrailerModeEnabled = true;
        Tap(Key.LeftCtrl);
        photo.camera!.fieldOfView = start;
        Hold(key, 3);
        Assert.Equal(end, photo.camera.fieldOfView, 4);
    }

    [Fact]
    public void TimeFreezesAndRunsOnlyInPhotoMode()
    {
        Tap(Key.I);
        Assert.Equal(1f, Time.timeScale);

        trailer.TrailerModeEnabled = true;
        Tap(Key.LeftCtrl);
        // Photo mode starts frozen, so the first press lets time run and the second stops it
        // again. Leaving then brings back the 1 from before, although time was stopped.
        Tap(Key.I);
        Assert.Equal(1f, Time.timeScale);
        Tap(Key.I);
        Assert.Equal(0f, Time.timeScale);
        Tap(Key.LeftCtrl);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheMiddleButtonMakesTheCameraFollowWhatItPointsAt()
    {
        trailer.TrailerModeEnabled = true;
        Tap(Key.LeftCtrl);

        // Nothing lies under this spot, so the click must leave the camera without a parent.
        mouse.SetPosition(AtSky);
        Click(MouseButton.Middle);
        Assert.Null(photo.decidedParent);

        mouse.SetPosition(AtCrate);
        Click(MouseButton.Middle);
        Assert.Same(crate.transform, photo.decidedParent);
        crate.transform.position += new Vector3(5f, 0f, 0f);
        Frame();
        // The camera keeps its distance: the crate moves 5 along X and so does the camera.
        Assert.Equal(Eye.X + 5f, photo.transform.position.X, 3);

        // The camera moved along, so the pointer still meets the crate; a click while following
        // releases it instead of picking it again. The crate's next move then leaves the camera
        // where it is.
        Click(MouseButton.Middle);
        Assert.Null(photo.decidedParent);
        crate.transform.position += new Vector3(5f, 0f, 0f);
        Frame();
        Assert.Equal(Eye.X + 5f, photo.transform.position.X, 3);
    }

    [Fact]
    public void TheDriverFigureStandsWhereThePointerMeetsTheGroundAndGoesWithPhotoMode()
    {
        trailer.TrailerModeEnabled = true;
        Tap(Key.LeftCtrl);
        mouse.SetPosition(AtGround);
        mouse.SetButton(MouseButton.Left, true);
        Frame();
        var figure = photo.userDriver;
        Assert.NotNull(figure);
        // The figure is created hidden in the frame of the press and is placed and shown in the
        // next, so it does not flash up at a wrong spot.
        Assert.False(figure!.activeSelf);
        Assert.StartsWith("AylaFigure", figure.Name, StringComparison.Ordinal);

        Frame();
        Assert.True(figure.activeSelf);
        Assert.Equal(0f, figure.transform.position.Y, 2);
        // The eye is 2 above the ground. For a view 720 pixels high, this pointer's ray falls
        // about 0.42 for each unit forward and lands some 4.8 units ahead, near Z = -5.2.
        Assert.InRange(figure.transform.position.Z, -6f, -4.5f);
        Assert.Equal(90f, figure.transform.eulerAngles.Y, 2);

        mouse.SetPosition(AtSky);
        Frame();
        Assert.False(figure.activeSelf);
        mouse.SetPosition(AtGround);
        Frame();
        Assert.True(figure.activeSelf);
        mouse.SetButton(MouseButton.Left, false);
        Click(MouseButton.Right);
        Assert.False(figure.activeSelf);

        Tap(Key.LeftCtrl);
        Frame();
        // Destruction takes effect by the end of a frame, hence the frame after the key before the
        // figure is tested.
        Assert.False(figure.Alive());
        Assert.Null(photo.userDriver);
    }

    [Fact]
    public void KeysTakenByTheSettingsScreenLeavePhotoModeAlone()
    {
        var dataPath = Application.persistentDataPath;
        // A folder with a unique name keeps files written by the settings out of the real data
        // folder and apart from other runs.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "stuntline-photo-capture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Application.persistentDataPath);
        ControlRebinding.ResetForTests();
        var menu = SettingsScreenHud.Build(HudBuilder.Canvas("C", 0).transform);
        trailer.TrailerModeEnabled = true;
        Frame();
        try
        {
            // Ctrl pressed to rebind the throttle neither enters photo mode on that frame nor on the next.
            menu.Open();
            menu.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Controls));
            // Capture waits for a key to put into the throttle's first slot. The left Ctrl that
            // follows is also the photo mode key, so one press could otherwise do both.
            menu.BeginCapture(0, 0);
            Frame();
            Tap(Key.LeftCtrl);
            Assert.Equal("<Keyboard>/leftCtrl", ControlBindings.Throttle[0]);
            Assert.False(photo.isPhotoModeEnabled);
            menu.Close();
            Frame(3);

            // In photo mode, the flying keys rest while the screen is open over it.
            Tap(Key.RightCtrl);
            Assert.True(photo.isPhotoModeEnabled);
            menu.Open();
            Hold(Key.W, 10);
            Tap(Key.I);
            Assert.Equal(Eye, photo.transform.position);
            Assert.Equal(0f, Time.timeScale);
            menu.Close();
            Frame(3);
            Hold(Key.W, 10);
            Assert.Equal(Eye.Z + 2f, photo.transform.position.Z, 3);
        }
        finally
        {
            // The test ends inside photo mode with time stopped, so the scale is set back by hand.
            // The folder is deleted while the path still points to it, and the old path returns
            // last.
            Time.timeScale = 1f;
            ControlRebinding.ResetForTests();
            Directory.Delete(Application.persistentDataPath, recursive: true);
            Application.persistentDataPath = dataPath;
        }
    }

    /// <summary>
    /// The second frame, with the key up, is needed so that a following tap counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        keyboard.SetKey(key, true);
        Frame();
        keyboard.SetKey(key, false);
        Frame();
    }

    /// <summary>
    /// The key is down for exactly the given number of frames, which the distance checks depend on;
    /// the last frame runs with it released.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        keyboard.SetKey(key, true);
        Frame(frames);
        keyboard.SetKey(key, false);
        Frame();
    }

    private void Click(MouseButton button)
    {
        mouse.SetButton(button, true);
        Frame();
        mouse.SetButton(button, false);
        Frame();
    }
}
