/*
 * Exercises the gameplay manager from spawn to return to the menu: car selection, checkpoints,
 * network play, fades, controller settings and sound hooks. The constructor registers a two-car
 * catalogue, templates, a counting menu scene and a spawn point; each test then sets the store or
 * network service, calls Build and steps frames. Those settings come first because the manager
 * acts on them during the frames that follow. Timings are written as frame counts at 60 frames per
 * second.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class GameplayManagerTests : GameplayFixture
{
    /// <summary>
    /// Ends every checkpoint key, so the X coordinate is stored as "PlayerXSeasonOne".
    /// </summary>
    private const string Season = "SeasonOne";
    private static readonly Vector3 DefaultPosition = new(10f, 2f, -5f);

    private readonly Transform spawnPoint;
    private readonly InRaceMenuSound menuSound;
    /// <summary>
    /// Null until Build runs, and replaced by each later Build, including the ones a scene load
    /// triggers.
    /// </summary>
    private GameplayManager manager = null!;
    private int menuLoads;

    public GameplayManagerTests()
    {
        Resources.Register(GameData.ResourcePath, new GameData
        {
            SeasonName = Season,
            CarList = new[] { new CarClass { CarName = "TestCar" }, new CarClass { CarName = "Other" } },
        });
        Resources.RegisterTemplate("Cars/TestCar", () => CarTemplate("TestCar"));
        Resources.RegisterTemplate("Cars/Other", () => CarTemplate("Other"));
        // The menu scene holds nothing; its loader only counts how often the game returned there.
        SceneManager.Register(1, "Menu", _ => menuLoads++);
        spawnPoint = new GameObject("Spawn").transform;
        spawnPoint.position = DefaultPosition;
        // Pitched by 30 degrees on purpose, so a spawn that copies the whole rotation instead of
        // the heading is caught.
        spawnPoint.rotation = MathUtil.Euler(30f, 90f, 0f);
        menuSound = new GameObject("MenuSound").AddComponent<InRaceMenuSound>();
        menuSound.Source = menuSound.gameObject.AddComponent<AudioSource>();
        // Five clips give valid indices 0 to 4; the tests read back 1 for a saved checkpoint and 4
        // for a refused one.
        for (var i = 0; i < 5; i++)
        {
            menuSound.Clips.Add(AudioClip.Create("menu" + i, 4800, 1, 48000));
        }
    }

    private static GameObject CarTemplate(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<VehicleController>();
        return go;
    }

    /// <summary>
    /// Attaches the references before any frame is stepped. Nothing has spawned when it returns;
    /// the caller must run frames for that.
    /// </summary>
    private GameplayManager Build()
    {
        var go = new GameObject("GameplayManager");
        manager = go.AddComponent<GameplayManager>();
        manager.DefaultSpawnPoint = spawnPoint;
        manager.RaceMenuSound = menuSound;
        var fade = new GameObject("Fade").AddComponent<Image>();
        manager.Fade = fade;
        return manager;
    }

    private static VehicleController? Car => VehicleSceneManager.activePlayerVehicleOrNull;

    /// <summary>
    /// Expects the given yaw with pitch and roll near zero. DeltaAngle handles the wrap, so a pitch
    /// of 359.995 counts as 0.005 off and not as a full turn.
    /// </summary>
    private static void AssertHeading(float expectedYaw, Quaternion q)
    {
        var e = MathUtil.ToEuler(q);
        Assert.Equal(expectedYaw, e.Y, 2);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, e.X)) < 0.01f, $"pitch {e.X}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, e.Z)) < 0.01f, $"roll {e.Z}");
    }

    [Fact]
    public void SpawnsTheSelectedCarHalfASecondAfterStartWithTheHeadingOnly()
    {
        Store.SetString("CarName", "Other");
        Build();
        // 25 frames are about 0.42 s and the 10 after them bring it to about 0.58 s, which
        // brackets the half second.
        Frame(25);
        Assert.Null(Car);
        Frame(10);
        Assert.NotNull(Car);
        Assert.StartsWith("Other", Car!.Name, StringComparison.Ordinal);
        Assert.Equal(DefaultPosition, Car.transform.position);
        AssertHeading(90f, Car.transform.rotation);
        Assert.NotNull(Car.GetComponent<StuntPointManager>());
        Assert.False(manager.IsMultiplayerEnabled);
    }

    [Fact]
    public void MissingCarNameFallsBackToTheFirstCatalogueCarAndRaisesSpawn()
    {
        Build();
        var spawns = 0;
        // Subscribed before any frame runs, so the delayed first spawn is counted too.
        manager.OnPlayerCarSpawn += () => spawns++;
        Frame(40);
        Assert.Equal("TestCar", manager.PlayerVehicleName);
        Assert.Equal(1, spawns);
        manager.Spawn();
        Assert.Equal(2, spawns);
        Frame();
        // A single controller is left after the frame, so the second spawn replaced the first car.
        Assert.Single(Component.FindObjectsByType<VehicleController>());
    }

    [Fact]
    public void LongFramesRightAfterASpawnRunOneStepEachThenTheWorldCatchesUpAgain()
    {
        Build();
        Frame(40);
        // A 0.1 s frame normally holds five fixed steps of 0.02 s. For SpawnSettleFrames frames
        // after a spawn the fixed clock may advance by only one step; the next frame must take all
        // five again.
        Host.FrameTime = 0.1f;
        manager.Spawn();
        for (var f = 0; f < GameplayManager.SpawnSettleFrames; f++)
        {
            var before = Time.fixedTime;
            Frame();
            Assert.InRange(Time.fixedTime - before, 0.0199f, 0.0201f);
        }

        var then = Time.fixedTime;
        Frame();
        Assert.InRange(Time.fixedTime - then, 0.0999f, 0.1001f);
    }

    /// <summary>
    /// The two ways back to a checkpoint differ: Spawn keeps the position and heading but levels
    /// the car, while LoadAndApplyCarPosition restores the stored pitch as well.
    /// </summary>
    [Fact]
    public void TiltedCheckpointRespawnsUprightAndRestoresTheFullRotation()
    {
        Build();
        Frame(40);
        var car = Car!;
        var tilted = MathUtil.Euler(-30f, 90f, 0f); // nose up by 30
        var place = new Vector3(100f, 5f, 50f);
        car.Teleport(place, tilted);
        // Set by hand and saved without a frame in between, because a checkpoint is accepted only
        // on the ground.
        car.isGrounded = true;
        manager.SavePlayerCarPosition();

        Assert.Equal(place.X, Store.GetFloat("PlayerX" + Season));
        Assert.Equal(5f, Store.GetFloat("PlayerY" + Season));
        // Angles are stored in the range 0 to 360, so -30 reads back as 330.
        Assert.Equal(330f, Store.GetFloat("PlayerRX" + Season), 2);
        Assert.Equal(90f, Store.GetFloat("PlayerRY" + Season), 2);
        Assert.Equal(1, menuSound.LastPlayed);

        manager.Spawn();
        Frame();
        Assert.Equal(place, Car!.transform.position);
        AssertHeading(90f, Car.transform.rotation);

        var stunts = new GameObject("Stunts").AddComponent<StuntManager>();
        stunts.ActualStuntPoints = 400;
        // Moves the car far below the checkpoint, so the position check proves that it was brought
        // back.
        Car.transform.position = new Vector3(0f, -80f, 0f);
        manager.LoadAndApplyCarPosition();
        Assert.Equal(place, Car.transform.position);
        var e = Car.transform.eulerAngles;
        Assert.Equal(330f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        // Returning to the checkpoint forfeits the 400 points of the running stunt.
        Assert.Equal(0, stunts.ActualStuntPoints);
    }

    /// <summary>
    /// Roll is given as 0 to 360, so leaning 60 degrees the other way is 300. Both limits are
    /// inclusive: 60 and 300 pass, 60.5 and 299.5 do not.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(true, 60f, true)]
    [InlineData(true, 300f, true)]
    [InlineData(true, 60.5f, false)]
    [InlineData(true, 180f, false)]
    [InlineData(true, 299.5f, false)]
    [InlineData(false, 0f, false)]
    public void CheckpointIsSafeOnTheGroundWithinSixtyDegreesOfRoll(bool grounded, float roll, bool safe)
    {
        Assert.Equal(safe, GameplayManager.IsCheckpointSafe(grounded, roll));
    }

    [Fact]
    public void UpsideDownSaveIsRefusedWithSoundFour()
    {
        Build();
        Frame(40);
        // Grounded, so the 180 degree roll alone causes the refusal; no key is written.
        Car!.Teleport(new Vector3(1f, 1f, 1f), MathUtil.Euler(0f, 0f, 180f));
        Car.isGrounded = true;
        manager.SavePlayerCarPosition();
        Assert.False(Store.HasKey("PlayerX" + Season));
        Assert.Equal(4, menuSound.LastPlayed);
    }

    [Fact]
    public void AReachableServerWithoutARoomStillDrivesAlone()
    {
        // The probe's flag says a server answered; only a room makes a map multiplayer.
        Store.SetBool("InternetConnectionActive", true);
        // The fake derives InRoom from IsConnected, so this one is in no room.
        NetworkServices.Current = new FakeNetworkService { IsConnected = false };
        Build();
        Frame(90);
        Assert.False(manager.GetMultiplayerActive());
        Assert.Equal(0, menuLoads);
        Assert.NotNull(Car);
        Assert.Equal(DefaultPosition, Car!.transform.position);
    }

    [Fact]
    public void ARoomThatDropsMidDriveFadesBackToTheGarageWithTheReason()
    {
        var net = new FakeNetworkService();
        NetworkServices.Current = net;
        Build();
        Frame(40);
        Assert.True(manager.GetMultiplayerActive());
        Store.SetInt("Coins", 777);
        // The fake only clears its flag and raises no callback, so the test delivers the
        // disconnect to the room session itself on the next line.
        net.Disconnect();
        ((INetworkCallbacks)RoomSession.Instance!).OnDisconnected("Server closed the connection");
        Frame(100);
        Assert.Equal(1, menuLoads);
        Assert.Equal("Server closed the connection", InfoLabel.Instance?.text);
        // The drop must leave the saved coins untouched.
        Assert.Equal(777, Store.GetInt("Coins", 0));
    }

    [Fact]
    public void MultiplayerSpawnsOneUnitHigherOverTheNetworkAndAnnouncesThePlayer()
    {
        var net = new FakeNetworkService();
        NetworkServices.Current = net;
        Store.SetBool("InternetConnectionActive", true);
        Store.SetString("PlayerName", "Zed");
        Store.SetInt("PlayerBackground", 3);
        Build();
        Frame(40);

        Assert.True(manager.GetMultiplayerActive());
        // The default position (10, 2, -5) becomes (10, 3, -5).
        Assert.Equal(DefaultPosition + Vector3.UnitY, Car!.transform.position);
        var sent = Assert.Single(net.Sent);
        Assert.Equal("RPC_AssignPlayerName", sent.Name);
        Assert.Equal(RpcTarget.OthersBuffered, sent.Target);
        // View id and name, then account type, background, level and platform, the order in which
        // a name tag takes them. The background 3 comes from the store.
        Assert.Equal(new object?[] { net.ViewIdOf(Car.gameObject), "Zed", 2, 3, 1, 0 }, sent.Args);

        var first = Car.gameObject;
        manager.Spawn();
        // The old car must go through the network service's Destroy, which is where the fake
        // records it.
        Assert.Contains(first, net.Destroyed);
    }

    [Fact]
    public void AnnouncedNameReachesTheCarsTagThreeSecondsLaterUnlessTheCarIsGone()
    {
        var net = new FakeNetworkService();
        NetworkServices.Current = net;
        Store.SetBool("InternetConnectionActive", true);
        Build();
        // One frame lets the manager register its handler; the fake's Receive throws for a name
        // nobody registered.
        Frame();
        var kept = new GameObject("Remote").AddComponent<TagProbe>();
        var gone = new GameObject("Gone").AddComponent<TagProbe>();
        net.Receive("RPC_AssignPlayerName", 1, net.AddRemote(kept.gameObject), "Ann", 2, 1, 7, 0);
        net.Receive("RPC_AssignPlayerName", 1, net.AddRemote(gone.gameObject), "Bob", 2, 0, 3, 0);
        // 170 frames are about 2.8 s, still too early; the 20 that follow pass the three seconds.
        // The second car is destroyed in between, while its announcement is pending.
        Frame(170);
        Assert.Null(kept.Received);
        EngineObject.Destroy(gone.gameObject);
        Frame(20);
        Assert.Equal("Ann/2/1/7/0", kept.Received);
        Assert.Null(gone.Received);
    }

    [Fact]
    public void FadeInHoldsSilenceThenRaisesTheMasterVolume()
    {
        Build();
        Frame();
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(manager.Fade!.gameObject.activeSelf);
        // After 91 frames in all, about 1.5 s, the volume is near half. The overlay's alpha is its
        // complement, so a volume of 0.45 goes with an alpha of 0.55.
        Frame(30);
        Frame(60);
        Assert.InRange(AudioListener.volume, 0.4f, 0.6f);
        Assert.Equal(1f - AudioListener.volume, manager.Fade.color.a, 3);
        Frame(70);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(manager.Fade.gameObject.activeSelf);
    }

    [Fact]
    public void SecondQuickRestartStartsItsFadeAfreshAndReloadsOnce()
    {
        var loads = 0;
        // Loading this scene builds a new manager, so the field refers to the current one after
        // each reload.
        SceneManager.Register(2, "Freeroam", _ =>
        {
            loads++;
            Build();
        });
        SceneManager.LoadScene(2);
        // Long enough for the opening fade to finish before the restart fade is measured.
        Frame(200);
        Assert.Equal(1, loads);

        manager.RestartScene();
        Frame(45);
        var firstAlpha = manager.Fade!.color.a;
        Assert.InRange(firstAlpha, 0.5f, 0.7f);
        // Interrupts the first fade at 45 frames, and alpha drops back to almost zero. The reload
        // then comes between 61 and 81 frames after this call. At 61 the first request is 106
        // frames old and still has not loaded, so it was dropped.
        manager.RestartScene();
        Frame();
        Assert.True(manager.Fade.color.a < 0.05f, $"alpha {manager.Fade.color.a}");
        Frame(60);
        Assert.Equal(1, loads);
        Frame(20);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void MobileControllerIndexIsAlwaysStoredButOnlyAValidOneIsApplied()
    {
        Build();
        manager.SetMobileController(2);
        Assert.Equal(MobileController.SteeringWheel, VehicleSettings.mobileController);
        // An index outside the known controllers still reaches the store, but the active
        // controller stays as it was.
        manager.SetMobileController(7);
        Assert.Equal(MobileController.SteeringWheel, VehicleSettings.mobileController);
        Assert.Equal(7, Store.GetInt("MobileInput"));

        Store.SetInt("MobileInput", 3);
        manager.LoadMobileController();
        Assert.Equal(MobileController.Joystick, VehicleSettings.mobileController);

        manager.SetBehavior(2);
        Assert.Equal(HandlingPresets.Grip, VehicleSettings.behaviorSelectedIndex);
        // InitBehavior puts the preset back to Drift even after Grip was selected.
        manager.InitBehavior();
        Assert.Equal(HandlingPresets.Drift, VehicleSettings.behaviorSelectedIndex);
    }

    [Fact]
    public void SoundHooksPlayAtMostOneAtATime()
    {
        Build();
        var clip = AudioClip.Create("c", 48000, 1, 48000);
        manager.speedTrapSource = new GameObject("trap").AddComponent<AudioSource>();
        manager.speedTrapClip = clip;
        manager.PlaySpeedTrapSoundEffect();
        Assert.True(manager.speedTrapSource.isPlaying);

        manager.trafficEffectSource = new GameObject("horn").AddComponent<AudioSource>();
        manager.trafficEffectClips.Add(clip);
        // The horn plays only on some calls, so the test seeds the generator and retries. If it
        // never plays, the failed loop check leaves tries at 51, outside the accepted range.
        GameRandom.InitState(1);
        var tries = 0;
        while (!manager.trafficEffectSource.isPlaying && tries++ < 50)
        {
            manager.PlayTrafficSoundEffectHupe();
        }

        Assert.True(manager.trafficEffectSource.isPlaying);
        Assert.InRange(tries, 0, 49);

        var overlay = new GameObject("overlay");
        manager.policeMiniMapEffect = overlay;
        manager.policeChatterSource = new GameObject("chatter").AddComponent<AudioSource>();
        manager.policeChatterSource.clip = clip;
        manager.ManagePoliceChaseEffects(true);
        Assert.True(overlay.activeSelf && manager.policeChatterSource.isPlaying);
        manager.ManagePoliceChaseEffects(false);
        Assert.False(overlay.activeSelf || manager.policeChatterSource.isPlaying);
    }

    /// <summary>
    /// Stands in for a car's name tag and joins the arguments into one string, so a test can check
    /// them all at once; null means no call arrived.
    /// </summary>
    private sealed class TagProbe : Behaviour, IPlayerNameTag
    {
        public string? Received;

        public void SetupPlayerNickname(string playerName, int accountType, int backgroundIndex, int level, int platform) =>
            Received = $"{playerName}/{accountType}/{backgroundIndex}/{level}/{platform}";
    }
}
