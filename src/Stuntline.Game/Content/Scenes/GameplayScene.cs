/*
 * Builds a playable scene in one pass: the map first, then light, spawn point and camera, then a
 * manager object that carries the gameplay components, then the canvases. The order matters
 * because later steps take what earlier ones return: the camera goes to trailer mode, traffic and
 * photo mode, the spawn point to the manager and the marker, and the in-race canvas to everything
 * that shows or hides the interface. The private helpers each build one object tree and return the
 * component that Build wires in. A map builder may return null, and the scene then falls back to a
 * default spawn point.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Composes a gameplay scene around a map: sun and camera, the gameplay manager with the stunt
/// combo and trailer-mode switch on the same object, shared sound sources, the spark pool, the
/// checkpoint marker, and the in-race interface (combo panel, coins, pause menu, fade).
/// </summary>
public static class GameplayScene
{
    private const int SparkCount = 8;

    /// <summary>Builds the scene around the map the builder returns (its spawn point and respawn height).</summary>
    public static void Build(Scene scene, Func<MapInstance?> buildMap)
    {
        // Runs before all else, since the steps below read the spawn point, the map data and the
        // sun it may have set. The result may be null, hence the conditional access further down.
        var instance = buildMap();

        // The ground's triangles go into the physics world on a worker from here, while the rest of the
        // scene is built and the renderer uploads it, rather than only once the whole scene stands.
        Physics.BuildStaticsAhead();
        var map = instance?.Data;
        WeatherScene.Attach(instance);
        SpeedEffectsContent.Build();

        // The cars' sounds load with the map, not in the frame the player's car starts; the driver figures
        // that ride in it (and in a race's cars) are built and uploaded with the map too.
        VehicleSettings.LoadAllClips();

        // The skid marks' mesh and material are made with the map rather than by the first slide mid-drive.
        _ = Skidmarks.Instance;
        foreach (var driver in Resources.LoadAll<Template>(DriverInstancer.FigureFolder))
        {
            driver.HoldForScene();
        }

        // The map builder has already run, so a sun it registered is kept and this one is made
        // only when there is none.
        if (RenderSettings.sun is null)
        {
            var sunGo = new GameObject("Sun");
            var sun = sunGo.AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.color = new Color(1f, 0.95f, 0.86f);
            sun.intensity = 1.15f;
            sun.shadows = LightShadows.Soft;
            sunGo.transform.rotation = MathUtil.Euler(48f, -35f, 0f);
            RenderSettings.sun = sun;
        }

        // The right side of ?? runs only when the map has no spawn point, so no spare object is
        // created beside a real one.
        var spawn = instance?.SpawnPoint?.transform ?? new GameObject("DefaultSpawnPoint").transform;
        // Repeats the test so that only the fallback is moved, to one unit above the origin; a
        // map's own spawn point keeps its place.
        if (instance?.SpawnPoint is null)
        {
            spawn.position = new Vector3(0f, 1f, 0f);
        }
        var registry = VehicleSceneManager.Instance;
        // Without map data the registry keeps the respawn height it already has.
        if (map is not null)
        {
            registry.respawnHeight = map.RespawnHeight;
        }

        // Built before the manager object because trailer mode, traffic and photo mode are all
        // handed this camera.
        var follow = BuildCamera(spawn);

        var managerGo = new GameObject("GameplayManager");
        var trailer = managerGo.AddComponent<ManageTrailerMode>();
        trailer.Camera = follow;
        var manager = managerGo.AddComponent<GameplayManager>();
        var stunts = managerGo.AddComponent<StuntManager>();
        manager.DefaultSpawnPoint = spawn;
        manager.gameData = Resources.Load<GameData>(GameData.ResourcePath);
        manager.HoldSelectedCar();
        // The sparks and the sound sources are parented to the manager object, so they belong to
        // its tree and go with it.
        manager.poolingManager = BuildSparkPool(managerGo.transform);
        manager.PlayerCheckPoint = BuildCheckpointMarker(spawn.position);
        manager.RaceMenuSound = BuildMenuSound(managerGo.transform);
        // No clip path is given here: the horn clips go into the manager's list below, and the
        // source itself starts without one.
        manager.trafficEffectSource = Source(managerGo.transform, "TrafficHorn", 0.8f);
        foreach (var path in SoundPaths.TrafficHorns)
        {
            manager.trafficEffectClips.Add(Resources.Load<AudioClip>(path));
        }

        manager.speedTrapSource = Source(managerGo.transform, "SpeedTrap", 0.9f);
        manager.speedTrapClip = Resources.Load<AudioClip>(SoundPaths.SpeedTrap);
        manager.policeChatterSource = Source(managerGo.transform, "PoliceChatter", 0.6f);
        // Only the first chatter path is loaded, and index 0 is read without a check, so the list
        // must hold at least one entry. The source loops once something starts it, as Source turns
        // off playing on awake.
        manager.policeChatterSource.clip = Resources.Load<AudioClip>(SoundPaths.PoliceChatter[0]);
        manager.policeChatterSource.loop = true;

        // Handed the manager after its horn, speed trap and chatter sources are set, so they are
        // there for whatever this step reads from it.
        TrafficScene.Attach(instance, manager, follow.GetComponent<Camera>());
        RaceEvents.Attach(instance);
        DamageContent.AttachRepairStation(instance);
        CarWashContent.AttachStation(instance);

        stunts.StuntPointSource = Source(managerGo.transform, "StuntPoints", 0.35f, SoundPaths.StuntPoints);
        stunts.StuntEndPointSource = Source(managerGo.transform, "StuntBank", 0.8f, SoundPaths.StuntBank);
        stunts.MultiplierPointSource = Source(managerGo.transform, "StuntMultiplier", 0.7f, SoundPaths.StuntMultiplier);
        stunts.BreakPointSource = Source(managerGo.transform, "StuntBreak", 0.8f, SoundPaths.StuntBreak);

        // Sorting orders decide what covers what: this interface is 10, the pause menu 20, the
        // console 60, the picture logo 80, the picture message 85 and the fade 100. A new canvas
        // has to pick its number with these in mind.
        var canvas = HudBuilder.Canvas("InRaceCanvas", 10);
        canvas.scalesWithInterface = true;
        // Trailer mode, the picture taker, photo mode and the shortcuts all get this same canvas
        // object. Whatever is placed under it is hidden along with it; whatever must stay visible
        // needs a canvas of its own.
        trailer.Canvas = canvas.gameObject;
        ComboHud.Build(canvas.transform, stunts);
        DashboardHud.Build(canvas.transform);
        MiniMapScene.Attach(manager, canvas.transform, spawn.position);
        MiniMapScene.PlaceMarkers(instance);
        var pursuit = PursuitHud.Build(canvas.transform);
        // The pattern fails for null and for an empty string alike, so the preview helper is added
        // only when a preview is named.
        if (DrivePreview.Requested() is { Length: > 0 } preview)
        {
            var aid = managerGo.AddComponent<DrivePreview>();
            aid.Wanted = preview;
            aid.Pursuit = pursuit;
        }

        CollectiblesScene.Attach(instance, manager);
        var hint = HudBuilder.Label("Hint", canvas.transform, UIAnchor.BottomLeft, new Vector2(18f, 14f), new Vector2(620f, 20f), string.Empty, 14, HudBuilder.TextDim with { a = 0.8f }, TextAnchor.LowerLeft, bold: false);
        // With the pivot at (0, 0) the label is held by its lower-left corner, so a longer box
        // would extend right and up from the screen corner.
        hint.rectTransform.pivot = new Vector2(0f, 0f);
        hint.gameObject.AddComponent<BindingHints>();
        var captionPlate = HudBuilder.Panel("SoundCaption", canvas.transform, UIAnchor.Bottom, new Vector2(0f, 64f), new Vector2(620f, 40f), HudBuilder.PanelDark, 10f);
        var captions = canvas.gameObject.AddComponent<SoundCaptions>();
        captions.Plate = captionPlate.gameObject;
        captions.Caption = HudBuilder.Label("Text", captionPlate.transform, UIAnchor.Center, Vector2.Zero, new Vector2(600f, 36f), string.Empty, 20, HudBuilder.TextWhite);
        // Has to come before the race buttons, which take its StartScreenshot method as their
        // click handler.
        var screenshot = BuildScreenShoot(managerGo, canvas.gameObject);
        RaceButtonsHud.Build(canvas.transform, screenshot.StartScreenshot);
        ComboHud.Arrange(canvas.transform);
        RoomChatHud.Build(canvas.transform);
        // The pause menu and the settings keep their size whatever the interface scale, so they always fit.
        var menus = HudBuilder.Canvas("PauseCanvas", 20).transform;
        var pause = PauseMenuHud.Build(menus);
        pause.Settings = SettingsScreenHud.Build(menus);
        // Looks up a child named "Panel" under the pause menu's panel object, and both null checks
        // are overridden. Renaming that child in the pause menu's builder would break this line at
        // run time, not at compile time.
        MusicButtonHud.Build(managerGo, pause.Panel!.transform.Find("Panel")!, MusicManager.State.Race, UIAnchor.TopRight, new Vector2(-18f, -18f), 52f);
        var photo = BuildPhotoMode(follow, canvas.gameObject);
        // Added once the things it controls exist, because it receives direct references to them.
        // PhotoMode is null on a mobile platform, where BuildPhotoMode returns nothing.
        var shortcuts = managerGo.AddComponent<InRaceShortcuts>();
        shortcuts.TrailerMode = trailer;
        shortcuts.Screenshot = screenshot;
        shortcuts.PauseMenu = pause;
        // Found by type in the scene and not passed along by a builder, so whatever creates the
        // mini map camera has to run before this line.
        shortcuts.MiniMap = Component.FindFirstObjectByType<MiniMapCameraFOV>();
        shortcuts.PhotoMode = photo;
        shortcuts.Interface = canvas.gameObject;
        // The console comes back as an inactive root, so the shortcuts hold an object they can
        // switch on.
        shortcuts.Console = DevConsoleHud.Build();
        managerGo.AddComponent<RaceButtonActions>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // The fade covers everything, the pause menu included.
        var fadeCanvas = HudBuilder.Canvas("FadeCanvas", 100);
        var fade = HudBuilder.Node("Fade", fadeCanvas.transform).Stretch().gameObject.AddComponent<Image>();
        fade.color = Color.black;
        // The image spans the whole screen above the menus, so it must let the pointer through or
        // it would block them even when faded out.
        fade.raycastTarget = false;
        // The manager and the loading screen share this one image: the manager gets it as its
        // fade, and the loading screen gets it as MapFade so it can follow it.
        manager.Fade = fade;
        var loading = LoadingScreen.Build(fadeCanvas.transform);
        loading.MapFade = fade;
        // Called after MapFade is set, since that is the image to follow. The title shown is
        // worked out from the scene's name.
        loading.FollowMapFade(LoadingScreen.MapTitle(scene.name));

        if (LaunchFlags.AutoDrive)
        {
            // The map passed on may be null here, when the builder returned no instance.
            managerGo.AddComponent<AutoDriver>().Map = map;
            managerGo.AddComponent<ScriptedOnlinePlayer>();
        }
    }

    // The picture taker beside the gameplay manager, with the logo laid over pictures outside trailer mode.
    private static ScreenShoot BuildScreenShoot(GameObject managerGo, GameObject canvas)
    {
        // Three things are gathered on one component: the interface canvas to work with, the
        // shutter sound, and the two overlays built below on canvases outside that interface.
        var shot = managerGo.AddComponent<ScreenShoot>();
        shot.Canvas = canvas;
        shot.Source = Source(managerGo.transform, "Shutter", 1f, SoundPaths.Shutter);
        // Reuses the clip that Source has just loaded, so the picture taker and its audio source
        // hold the same one.
        shot.ScreenShotClip = shot.Source.clip;
        var logoCanvas = HudBuilder.Canvas("ScreenshotLogoCanvas", 80);
        var logo = HudBuilder.Label("Logo", logoCanvas.transform, UIAnchor.BottomRight, new Vector2(-28f, 22f), new Vector2(320f, 44f), "STUNTLINE", 34, HudBuilder.Accent with { a = 0.9f }, TextAnchor.MiddleRight);
        logo.outlineColor = new Color(0f, 0f, 0f, 0.6f);
        logo.outlineWidth = 2f;
        shot.Logo = logoCanvas.gameObject;
        // The logo starts hidden; the picture taker holds the canvas object and so can switch the
        // whole overlay at once.
        logoCanvas.gameObject.SetActive(false);

        // Its own canvas, so the confirmation shows in trailer and photo mode too.
        var messageCanvas = HudBuilder.Canvas("PictureMessageCanvas", 85);
        var plate = HudBuilder.Panel("PictureMessage", messageCanvas.transform, UIAnchor.Top, new Vector2(0f, -70f), new Vector2(640f, 40f), HudBuilder.PanelDark, 12f);
        shot.Message = HudBuilder.Label("Text", plate.transform, UIAnchor.Center, Vector2.Zero, new Vector2(620f, 40f), string.Empty, 18, HudBuilder.TextWhite);
        shot.MessagePanel = plate.gameObject;
        return shot;
    }

    // Photo mode rides on the gameplay camera; the phone build removes it.
    private static PhotoModeController? BuildPhotoMode(VehicleCamera follow, GameObject canvas)
    {
        // Callers must accept null: on a mobile platform nothing is added to the camera at all.
        if (Application.isMobilePlatform)
        {
            return null;
        }

        var photo = follow.gameObject.AddComponent<PhotoModeController>();
        photo.camera = follow.GetComponent<Camera>();
        photo.vehicleCamera = follow;
        photo.Interface = canvas;
        // Every layer except 5, the one HudBuilder puts interface nodes on: 1 << 5 is 32, and the
        // complement clears just that bit.
        photo.layerMask = ~(1 << 5);
        follow.gameObject.AddComponent<DesktopOnlyElement>();
        return photo;
    }

    private static VehicleCamera BuildCamera(Transform spawn)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        // The offset is in world axes and does not turn with the spawn point: the default spawn at
        // (0, 1, 0) puts the camera at (0, 4, -7).
        camGo.transform.position = spawn.position + new Vector3(0f, 3f, -7f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        camGo.AddComponent<CameraOptimization>();
        camGo.AddComponent<AudioListener>();

        // Inside the car the world sounds through the body: the low-pass is on while the view is first person.
        var muffle = camGo.AddComponent<AudioLowPassFilter>();
        muffle.cutoffFrequency = 1400f;
        // Starts switched off. FirstPersonAudioFilter below receives this filter together with
        // both camera components, which is what it needs to tell the view and switch the sound.
        muffle.enabled = false;
        var follow = camGo.AddComponent<VehicleCamera>();
        // Registers the camera with the vehicle registry as the player's, besides returning it to
        // Build.
        VehicleSceneManager.RegisterPlayerCamera(follow);
        var inside = camGo.AddComponent<FirstPersonAudioFilter>();
        inside.LowPassFilter = muffle;
        inside.camera = cam;
        inside.carCamera = follow;
        return follow;
    }

    /// <summary>
    /// Creates all the sparks up front, switched off and listed in the pool, so a contact can reuse
    /// one and need not build a particle system mid-drive. SparkCount is the number of objects made
    /// here.
    /// </summary>
    private static ObjectPoolingManager BuildSparkPool(Transform parent)
    {
        var poolGo = new GameObject("ContactSparks");
        poolGo.transform.SetParent(parent, false);
        var pool = poolGo.AddComponent<ObjectPoolingManager>();
        for (var i = 0; i < SparkCount; i++)
        {
            var spark = new GameObject("Spark" + i);
            spark.transform.SetParent(poolGo.transform, false);
            var ps = spark.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.15f;
            // One burst is short: 260 particles a second for 0.15 seconds is about 39, and the
            // last of them dies 0.35 seconds later, so a spark object is busy for roughly half a
            // second.
            ps.emissionRate = 260f;
            ps.startLifetime = 0.35f;
            ps.startSpeed = 7f;
            ps.startSize = 0.09f;
            ps.gravityModifier = 1.2f;
            ps.shapeAngle = 70f;
            ps.additive = true;
            ps.startColor = new Color(1f, 0.72f, 0.3f, 1f);
            spark.AddComponent<SparkAutoHide>();
            spark.SetActive(false);
            pool.contactSparks.Add(spark);
        }

        return pool;
    }

    /// <summary>
    /// Splits the marker in two: the root holds the position and the component that moves it to the
    /// ground, and the ring is a child with just a mesh and a material, so it follows the root.
    /// </summary>
    private static GameObject BuildCheckpointMarker(Vector3 at)
    {
        var marker = new GameObject("PlayerCheckPoint");
        marker.transform.position = at;
        var ring = new GameObject("Ring");
        ring.transform.SetParent(marker.transform, false);
        ring.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(2.2f, 0.05f, 32);
        var mat = new Material("Standard") { name = "CheckpointGlow", color = new Color(0.2f, 0.85f, 1f, 0.35f) };
        mat.SetColor("_EmissionColor", new Color(0.2f, 0.85f, 1f, 1f));
        mat.renderQueue = 3000;
        ring.AddComponent<MeshRenderer>().sharedMaterial = mat;
        // The probe starts inside the car the marker is moved to, so cars are not ground.
        marker.AddComponent<MoveObjectToGround>().layerMask = ~(1 << CarPhysicsRig.VehicleLayer);
        return marker;
    }

    /// <summary>
    /// Loads each menu sound into the Clips list in the order of the paths, and leaves the source
    /// itself without a clip. Code that picks a clip by index depends on that order.
    /// </summary>
    private static InRaceMenuSound BuildMenuSound(Transform parent)
    {
        var go = new GameObject("InRaceMenuSound");
        go.transform.SetParent(parent, false);
        var sound = go.AddComponent<InRaceMenuSound>();
        sound.Source = go.AddComponent<AudioSource>();
        sound.Source.playOnAwake = false;
        foreach (var path in SoundPaths.InRaceMenuSounds)
        {
            sound.Clips.Add(Resources.Load<AudioClip>(path));
        }

        return sound;
    }

    /// <summary>
    /// Makes a child object with a source that waits to be played. A null path leaves the clip
    /// empty for the caller to fill, as the horn, speed trap and chatter sources do; the stunt and
    /// shutter sounds pass a path and are ready at once.
    /// </summary>
    private static AudioSource Source(Transform parent, string name, float volume, string? clipPath = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.volume = volume;
        // Zero means no positioning in the world, so the volume does not depend on where the
        // camera is.
        s.spatialBlend = 0f;
        if (clipPath is not null)
        {
            s.clip = Resources.Load<AudioClip>(clipPath);
        }

        return s;
    }
}
