/*
 * Covers the garage's viewing tools: the orbiting car camera, a button that toggles objects, the
 * icon generator and the store for its pictures. The orbit tests share Viewer, which assembles a
 * closed viewer, and then step frames through its fades and smoothing. The icon tests write real
 * files into a temporary folder with a unique name and delete it in a finally block. One of them
 * also redirects the application's data path, which is shared state and must be restored.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarViewerTests : GameplayFixture
{
    /// <summary>
    /// Each panel is the object that carries its canvas group, so fading and switching on or off
    /// act on the same thing. The overlay starts inactive because the viewer starts closed, and the
    /// camera begins 8 units from the vertical axis through the origin.
    /// </summary>
    private CarViewOrbit Viewer()
    {
        var go = new GameObject("Garage");
        var orbit = go.AddComponent<CarViewOrbit>();
        orbit.group = new GameObject("CarPanel").AddComponent<CanvasGroup>();
        orbit.orbitGroup = new GameObject("Overlay").AddComponent<CanvasGroup>();
        orbit.carSelectionMenu = orbit.group.gameObject;
        orbit.carOrbitMenu = orbit.orbitGroup.gameObject;
        orbit.carOrbitMenu.SetActive(false);
        orbit.menuCameraPositions = go.AddComponent<MenuCameraPositions>();
        orbit.orbitCameraPivot = new GameObject("Pivot").transform;
        orbit.cameraPivot = new GameObject("Camera").transform;
        orbit.cameraPivot.position = new Vector3(0f, 1.5f, -8f);
        return orbit;
    }

    /// <summary>
    /// A drag turns the target by a tenth of a degree per pixel, so 300 gives 30. At 2000 the
    /// result would be 200 and is held at 50; at -2000 it is held at -120.
    /// </summary>
    [Theory]
    [InlineData(2000f, 50f)]
    [InlineData(-2000f, -120f)]
    [InlineData(300f, 30f)]
    public void DragsSwingTheTargetYawWithinTheArcEvenBeforeTheViewerIsOpen(float pixels, float yaw)
    {
        var orbit = Viewer();
        orbit.Drag(pixels);
        Assert.Equal(yaw, orbit.orbitX, 4);
        Frame(10);
        Assert.Equal(0f, orbit.orbitX_Smoothed); // the camera waits for the viewer
    }

    [Fact]
    public void OpeningCrossFadesHangsTheCameraAndClosingGlidesHomeFromYawZero()
    {
        var orbit = Viewer();
        orbit.BackToCarMenu(); // closed: nothing happens
        Frame();
        Assert.True(orbit.carSelectionMenu!.activeSelf);

        orbit.StartFadeIn();
        // Thirty frames bring the fade to about its middle, so a whole one takes around 60.
        Frame(30);
        Assert.InRange(orbit.group!.alpha, 0.4f, 0.6f);
        Assert.Equal(1f - orbit.group.alpha, orbit.orbitGroup!.alpha, 4);
        // A fade started over from the beginning would need more than the 40 frames that follow,
        // and the checks after them would fail.
        orbit.StartFadeIn(); // still fading: ignored
        Frame(40);
        Assert.True(orbit.activated);
        Assert.False(orbit.carSelectionMenu.activeSelf);
        Assert.True(orbit.carOrbitMenu!.activeSelf);
        Assert.False(orbit.menuCameraPositions!.enabled);
        Assert.Same(orbit.orbitCameraPivot, orbit.cameraPivot!.parent);

        orbit.StartFadeIn(); // open: ignored
        // The drag moves only the target yaw; the smoothed yaw needs many frames to catch up,
        // hence 600.
        orbit.Drag(2000f);
        Frame(600);
        Assert.Equal(50f, orbit.orbitX_Smoothed, 1);
        var eye = orbit.cameraPivot.position;
        // Height is left out of the distance. At 50 degrees the sideways offset is 8 × sin 50°,
        // about 6.1, which is why X must lie beyond -5.
        Assert.Equal(8f, new Vector2(eye.X, eye.Z).Length(), 3); // it swings round the car at its distance
        Assert.True(eye.X < -5f);

        // The viewer counts as closed after one frame, but the overlay is switched off only when
        // the fade back is over. Yaw must return to zero and the camera lose its parent, so the
        // next opening starts from the same state.
        orbit.BackToCarMenu();
        Frame();
        Assert.False(orbit.activated);
        Assert.True(orbit.menuCameraPositions.enabled);
        Frame(70);
        Assert.Equal(1f, orbit.group.alpha);
        Assert.False(orbit.carOrbitMenu.activeSelf);
        Assert.Null(orbit.cameraPivot.parent);
        Assert.Equal((0f, 0f), (orbit.orbitX, orbit.orbitX_Smoothed));
        Assert.Equal(Quaternion.Identity, orbit.orbitCameraPivot!.rotation);
    }

    [Fact]
    public void TheToggleShowsTheMarkedSetOnTheFirstPressAndTheOtherOnTheSecond()
    {
        // Both objects start opposite to their marks, so the first press must change both of them.
        var toggle = new GameObject("Toggle").AddComponent<ButtonToggleObjects>();
        var on = new GameObject("On");
        var off = new GameObject("Off");
        toggle.elements.Add(new ButtonToggleObjects.Elements { element = on, toEnabled = true });
        toggle.elements.Add(new ButtonToggleObjects.Elements { element = off, toEnabled = false });
        on.SetActive(false);

        toggle.SwitchElements();
        Assert.Equal((true, false), (on.activeSelf, off.activeSelf));
        toggle.SwitchElements();
        Assert.Equal((false, true), (on.activeSelf, off.activeSelf));
    }

    [Fact]
    public void TheIconGeneratorPlacesTheGarageModelAndWritesItsPicture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-icons-" + Guid.NewGuid().ToString("N"));
        Resources.RegisterTemplate("MenuVehicles/Alpha", () => new GameObject("AlphaModel"));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(1f, 2f, 3f);
        var gen = new GameObject("Studio").AddComponent<GenerateCarIcon>();
        gen.CarName = "Alpha";
        gen.IconSavePath = dir;
        gen.SpawnPoint = new GameObject("Spawn").transform;
        gen.SpawnPoint.position = new Vector3(0f, 0f, 5f);
        Frame();
        try
        {
            gen.GenerateCarIconVoid();
            var first = gen.car;
            // Spawning again has to replace the model on the spot, not add a second one beside it.
            gen.SpawnTheCar();
            Assert.NotSame(first, gen.car);
            Frame(3);
            Assert.False(gen.Capturing);
            Assert.Equal(Path.Combine(dir, "Alpha.png"), gen.LastPath);
            Assert.True(File.Exists(gen.LastPath));
            Assert.Equal(new Vector3(0f, 0f, 5f), gen.car!.transform.position);

            // Moves the camera away so that the restore has something to undo; the position it
            // returns to was recorded before this line.
            cam.transform.position = Vector3.Zero;
            gen.SetOriginalTransformCamera();
            Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
        }
        finally
        {
            // The folder exists only if a picture was written, and deleting a missing one would
            // throw over the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void TheStudiosPictureIsUsedWhenThereIsOneAndANameNeverLeavesTheFolder()
    {
        var before = Application.persistentDataPath;
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-icons-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dir;
        try
        {
            Assert.Null(CarIconStore.Load("Alpha"));
            // Width and height differ so that a mix-up of the two would show.
            var picture = new Texture2D(4, 2);
            Array.Fill(picture.Pixels, Color.red);
            picture.Apply();
            CarIconStore.Write(CarIconStore.FolderName, "Alpha", ImageConversion.EncodeToPNG(picture));
            var loaded = CarIconStore.Load("Alpha")!;
            Assert.Equal((4, 2), (loaded.width, loaded.height));

            // Only the last part of the name is kept, so the path steps in front of it have no
            // effect.
            var outside = CarIconStore.PathOf(CarIconStore.FolderName, "../../escape");
            Assert.Equal(Path.Combine(dir, CarIconStore.FolderName, "escape.png"), outside);

            // Relies on the Write call above having created the folder, because WriteAllBytes does
            // not create one. Three bytes are not a PNG, so loading must give null.
            File.WriteAllBytes(CarIconStore.PathOf(CarIconStore.FolderName, "Broken"), [1, 2, 3]);
            Assert.Null(CarIconStore.Load("Broken")); // a damaged picture falls back to the drawn one
        }
        finally
        {
            Application.persistentDataPath = before;
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
