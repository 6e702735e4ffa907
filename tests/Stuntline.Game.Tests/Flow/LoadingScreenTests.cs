/*
 * Covers both ends of a map change. In the garage the screen is hung on the menu, a map change is
 * requested, and the map's registered build callback records what the screen shows at that moment.
 * In the map the screen follows a fade image instead, moves on when a player vehicle is registered
 * and goes away once the black starts to lift. Time moves only through the fixture's frame
 * helpers, so each assertion sees the state after a known number of frames.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LoadingScreenTests : MenuFixture
{
    [Fact]
    public void TheGarageShowsTheMapsLoadingScreenOnceBlackAndBeforeTheMapBuilds()
    {
        var canvas = HudBuilder.Canvas("FadeCanvas", 100).transform;
        // -1 lies below the progress range, so a value of 0 or more tells the wait further down
        // that the build callback has run.
        var seenWhileBuilding = -1f;
        var shownWhileBuilding = false;
        LoadingScreen? screen = null;
        SceneManager.Register(2, "Freeroam", _ =>
        {
            // Sampled inside the build callback, because checks made after the build could not
            // tell whether the screen came up before or after it.
            seenWhileBuilding = screen!.Progress;
            shownWhileBuilding = screen.Panel!.activeSelf;
        });
        StartMenu(_ => Menu.LoadingScreen = screen = LoadingScreen.Build(canvas));
        Assert.False(screen!.Panel!.activeSelf);

        Menu.StartNewLevel(2);
        // Half a second in, the picture is still fading, so the panel has to stay hidden.
        Frame(30);
        Assert.False(screen.Panel.activeSelf);
        RunUntil(() => seenWhileBuilding >= 0f, 5f);
        Assert.True(shownWhileBuilding);
        Assert.Equal(LoadingScreen.BuildingMap, seenWhileBuilding);
        Assert.Equal("FREEROAM", screen.Title!.text);
        Assert.Equal("Building the map", screen.Stage!.text);
        Assert.Equal("35%", screen.Percent!.text);
        Assert.Equal(LoadingScreen.BuildingMap, screen.Bar!.fillAmount);
    }

    [Fact]
    public void InTheMapTheScreenFillsWhenTheCarIsPlacedAndLeavesAsTheBlackLifts()
    {
        var canvas = HudBuilder.Canvas("FadeCanvas", 100).transform;
        var fade = HudBuilder.Node("Fade", canvas).Stretch().gameObject.AddComponent<Image>();
        fade.color = Color.black;
        var screen = LoadingScreen.Build(canvas);
        screen.MapFade = fade;
        screen.FollowMapFade("FREEROAM");
        Frame(5);
        Assert.True(screen.Panel!.activeSelf);
        Assert.Equal("75%", screen.Percent!.text);
        Assert.Equal("Placing your car", screen.Stage!.text);

        var car = new GameObject("Car");
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var controller = car.AddComponent<Stuntline.Vehicles.VehicleController>();
        controller.rigid = body;
        Stuntline.Vehicles.VehicleSceneManager.RegisterPlayerVehicle(controller);
        Frame();
        Assert.Equal("100%", screen.Percent.text);
        Assert.True(screen.Panel.activeSelf);

        // An alpha of 0.9 is a fade that has only just begun to lift, and the panel must already
        // be gone on the next frame.
        fade.color = new Color(0f, 0f, 0f, 0.9f);
        Frame();
        Assert.False(screen.Panel.activeSelf);

        // A later fade to black (a restart, the way back) does not bring the screen back.
        fade.color = Color.black;
        Frame(3);
        Assert.False(screen.Panel.activeSelf);
    }
}
