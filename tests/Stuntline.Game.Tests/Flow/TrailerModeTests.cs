/*
 * Checks two switches on what the player sees. Trailer mode is a toggle that hides the canvas and
 * turns on two camera flags, and it must also work with no camera assigned. The platform test
 * flips the global mobile flag and looks at which objects stay active after a frame.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class TrailerModeTests : GameplayFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleHidesTheInterfaceAndSwitchesTheCameraAndTwoTogglesRestoreIt(bool withCamera)
    {
        var trailer = new GameObject("Gameplay").AddComponent<ManageTrailerMode>();
        trailer.Canvas = new GameObject("Canvas");
        var cam = withCamera ? new GameObject("Cam").AddComponent<VehicleCamera>() : null;
        trailer.Camera = cam;

        trailer.manageTrailerMode();
        Assert.True(trailer.TrailerModeEnabled);
        Assert.False(trailer.Canvas.activeSelf);
        if (cam is not null)
        {
            Assert.True(cam.useCinematicCamera && cam.useFixedCamera);
        }

        // The second call must undo everything, so the camera check below requires both flags to
        // be off.
        trailer.manageTrailerMode();
        Assert.False(trailer.TrailerModeEnabled);
        Assert.True(trailer.Canvas.activeSelf);
        if (cam is not null)
        {
            Assert.False(cam.useCinematicCamera || cam.useFixedCamera);
        }
    }

    [Fact]
    public void PhoneBuildRemovesDesktopOnlyObjectsAndDesktopKeepsThem()
    {
        // The flag is global, so the finally block sets it back to false even when an assertion
        // throws; otherwise later tests would run as on a phone.
        Application.isMobilePlatform = true;
        try
        {
            var phoneOnly = new GameObject("Standalone");
            phoneOnly.AddComponent<StandaloneElement>();
            var adjuster = new GameObject("Adjuster").AddComponent<ManageStandaloneUiElements>();
            Frame();
            Assert.False(phoneOnly.activeSelf);
            Assert.False(adjuster.enabled);

            Application.isMobilePlatform = false;
            // A new object is used after the flip because the first one has already been switched
            // off under the mobile flag.
            var kept = new GameObject("Kept");
            kept.AddComponent<StandaloneElement>();
            Frame();
            Assert.True(kept.activeSelf);
        }
        finally
        {
            Application.isMobilePlatform = false;
        }
    }
}
