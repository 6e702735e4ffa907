/*
 * Checks the background music: the order of the playlist, the player that is kept across scenes,
 * and a volume that follows the stored on/off choice, fades and the car's speed. MusicManager
 * plays the tracks, while a MusicVolumeManager in a scene tells it whether that scene wants menu
 * or race music and stores the player's choice. The tests run a headless host at a fixed 60 frames
 * a second, so fades and track ends fall at predictable times. Resources, settings, time scale and
 * the active car are shared by the whole process, which is why setup and Dispose reset or restore
 * much of it.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class MusicManagerTests : IDisposable
{
    // Short tracks so that a test can hear several of them end.
    private const float TrackSeconds = 0.5f;
    /// <summary>
    /// Half-second tracks therefore last about 30 frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly Runtime runtime;
    private readonly HeadlessHost host;
    /// <summary>
    /// A field initializer runs before the constructor body, so this catches the old store before
    /// the constructor replaces it.
    /// </summary>
    private readonly SettingsStore previousStore = SettingsStore.Current;

    public MusicManagerTests()
    {
        Resources.Clear();
        Application.ResetForTests();
        runtime = new Runtime();
        host = new HeadlessHost(runtime, Frame);
        // A store in memory gives each test a player without saved choices and keeps the machine's
        // real settings untouched.
        SettingsStore.Current = new MemorySettingsStore();
        SceneManager.Register(0, MenuScene.Name, _ => { });
        SceneManager.Register(1, "Lobby", _ => { });
        // The GameplayManager in this scene is what sets it apart from the two empty ones and
        // leads to race music.
        SceneManager.Register(2, "Freeroam", _ => new GameObject("Gameplay").AddComponent<GameplayManager>());
        runtime.LoadScene(0);
        host.Run(1);
        // Registered after the first scene has loaded; the tests about missing tracks clear them
        // again before they create the player.
        RegisterTracks(SoundPaths.MenuMusicPrefix, SoundPaths.MenuMusicCount);
        RegisterTracks(SoundPaths.RaceMusicPrefix, SoundPaths.RaceMusicCount);
    }

    public void Dispose()
    {
        // One test stops game time, and a scale left at 0 would freeze the fades of whatever runs
        // next.
        Time.timeScale = 1f;
        Resources.Clear();
        runtime.Dispose();
        SettingsStore.Current = previousStore;
    }

    [Fact]
    public void MenuPlaylistStartsAfterTheRandomIndexAndWrapsAround()
    {
        // The player moves on before it plays, so a drawn index of 2 out of 3 wraps round and
        // Music0 is heard first.
        SeedRandomSoFirstIndexIs(2, 3);
        var player = MusicSceneHook.EnsurePlayer();
        var heard = new List<string?> { player.Source!.clip?.name };

        // Five tracks need about 120 frames. The limit of 1000 ends the loop if the player gets
        // stuck, and the comparison below then reports the short list.
        while (heard.Count < 5 && Time.frameCount < 1000)
        {
            var before = player.Source.clip;
            host.Run(1);
            if (!ReferenceEquals(before, player.Source.clip))
            {
                heard.Add(player.Source.clip?.name);
            }
        }

        Assert.Equal(["Musics/Menu/Music0", "Musics/Menu/Music1", "Musics/Menu/Music2", "Musics/Menu/Music0", "Musics/Menu/Music1"], heard);
    }

    [Fact]
    public void MissingTrackIsSkippedAtTheNextFrame()
    {
        Resources.Clear();
        Resources.Register("Musics/Menu/Music0", () => Track("Musics/Menu/Music0"));
        Resources.Register("Musics/Menu/Music2", () => Track("Musics/Menu/Music2"));
        // A drawn 0 makes track 1 the first to be tried, and that is the one left out.
        SeedRandomSoFirstIndexIs(0, 3);
        var player = MusicSceneHook.EnsurePlayer();

        // The failed load leaves no clip but keeps the index at 1, so the next frame goes on to
        // track 2 instead of trying 1 again.
        Assert.Null(player.Source!.clip);
        Assert.Equal(1, player.Menuindex);
        host.Run(1);
        Assert.Equal("Musics/Menu/Music2", player.Source.clip?.name);
        Assert.True(player.Source.isPlaying);
    }

    [Fact]
    public void NoLoadableTrackAdvancesOncePerFrameInsteadOfSpinning()
    {
        Resources.Clear();
        var player = MusicSceneHook.EnsurePlayer();
        var start = player.Menuindex;
        host.Run(2);
        // Each frame tries one track and moves on by one, so two frames advance the index by two,
        // wrapped at the length of the list.
        Assert.Equal((start + 2) % player.maxMenuIndex, player.Menuindex);
    }

    [Fact]
    public void KeptPlayerSurvivesSceneLoadsAndASecondCopyRemovesItself()
    {
        MusicSceneHook.Install();
        // Installed twice on purpose: the counts below must still find a single player and a
        // single volume manager.
        MusicSceneHook.Install();
        runtime.LoadScene(MenuScene.Name);
        host.Run(1);
        var first = MusicManager.Instance;
        Assert.NotNull(first);
        Assert.NotNull(Component.FindFirstObjectByType<MusicVolumeManager>());
        var clip = first.Source!.clip;

        // A scene that wants no particular list leaves the music as it is.
        runtime.LoadScene("Lobby");
        host.Run(1);
        runtime.LoadScene(MenuScene.Name);
        host.Run(1);
        Assert.Same(first, MusicManager.Instance);
        Assert.True(first.Alive());
        Assert.Single(Component.FindObjectsByType<MusicManager>());
        Assert.Single(Component.FindObjectsByType<MusicVolumeManager>());
        // Just a few frames have passed, far fewer than the 30 of a track, so a different clip
        // would mean that a scene load restarted the music.
        Assert.Same(clip, first.Source.clip);

        var copy = new GameObject("Second music").AddComponent<MusicManager>();
        // No frame has run since the component was added, so the copy must remove itself at once,
        // and the first player stays the instance.
        Assert.False(copy.Alive());
        Assert.Same(first, MusicManager.Instance);
    }

    [Fact]
    public void GameplaySceneAsksForRaceMusicAndTheMenuForMenuMusic()
    {
        MusicSceneHook.Install();
        runtime.LoadScene("Freeroam");
        host.Run(1);
        var player = MusicManager.Instance!;
        Assert.Equal(MusicManager.State.Race, player.state);
        Assert.Equal(MusicManager.State.Race, MusicVolumeManager.InScene!.state);
        Assert.StartsWith(SoundPaths.RaceMusicPrefix, player.Source!.clip!.name, StringComparison.Ordinal);
        host.RunSeconds(0.5f);
        // With no car to follow, race music settles at its lowest volume of 0.2.
        Assert.Equal(0.2f, player.Source.volume);

        runtime.LoadScene(MenuScene.Name);
        host.RunSeconds(0.5f);
        Assert.Equal(MusicManager.State.Menu, player.state);
        // Covers the two seconds in which the menu music fades in.
        host.RunSeconds(2.1f);
        Assert.Equal(1f, player.Source.volume);
    }

    [Fact]
    public void SwitchingOffInTheMenuFadesOverTwoSecondsAndARaceStaysSilent()
    {
        var player = StartedMenuPlayer();
        var menu = VolumeManager(MusicManager.State.Menu);

        menu.SetMusicVolume(false);
        Assert.Equal(0f, SavedKeys.MusicVolume.Read());
        host.RunSeconds(1.9f);
        // A straight two-second fade stands at 0.05 after 1.9 s and has reached 0 by 2.05 s. The
        // choice itself was stored at once, before the fade.
        Assert.InRange(player.Source!.volume, 0.01f, 0.1f);
        host.RunSeconds(0.15f);
        Assert.Equal(0f, player.Source.volume);

        // The race scene's manager reads the stored choice when it starts.
        var car = PlayerCar(80f);
        VolumeManager(MusicManager.State.Race);
        host.RunSeconds(3f);
        Assert.Equal(0f, player.Source.volume);
        Assert.True(player.IsMusicOff);
        Assert.NotNull(car);
    }

    [Fact]
    public void SwitchingOnInARaceStartsANewTrackAndThenFollowsSpeed()
    {
        var player = StartedMenuPlayer();
        var car = PlayerCar(0f);
        var race = VolumeManager(MusicManager.State.Race);
        race.SetMusicVolume(false);
        host.RunSeconds(2.1f);
        Assert.Equal(0f, player.Source!.volume);

        var before = player.Source.clip;
        // The button call turns the stored off into on. The race track is picked within the call,
        // before any frame runs.
        race.ChangeMusicVolume();
        Assert.Equal(1f, SavedKeys.MusicVolume.Read());
        Assert.Equal(MusicManager.State.Race, player.state);
        Assert.StartsWith(SoundPaths.RaceMusicPrefix, player.Source.clip!.name, StringComparison.Ordinal);
        Assert.NotSame(before, player.Source.clip);

        host.RunSeconds(0.2f);
        // Halfway through the rise the volume is near 0.1, and it reaches the race minimum of 0.2
        // within the next quarter second.
        Assert.InRange(player.Source.volume, 0.05f, 0.15f);
        host.RunSeconds(0.25f);
        Assert.Equal(0.2f, player.Source.volume);
        Assert.Same(car, player.PlayerController);

        // Volume is speed / 80 kept between 0.2 and 1, and the cutoff is 22000 × speed / 80 with a
        // floor of 1500. At 10 the volume would be 0.125 and is raised to 0.2, while the cutoff of
        // 2750 is above its floor.
        foreach (var (speed, volume, cutoff) in new[] { (0f, 0.2f, 1500f), (40f, 0.5f, 11000f), (80f, 1f, 22000f), (150f, 1f, 22000f), (10f, 0.2f, 2750f) })
        {
            car.speed = speed;
            host.Run(1);
            Assert.Equal(volume, player.Source.volume, 3);
            Assert.Equal(cutoff, player.LowPassFilter!.cutoffFrequency, 1);
        }
    }

    [Fact]
    public void SwitchingOffInARaceFadesEvenWhilePausedAndStaysSilentWhileDriving()
    {
        var player = RacePlayerFollowing(PlayerCar(60f));
        // The car drives at 60, and 60 / 80 = 0.75.
        Assert.Equal(0.75f, player.Source!.volume, 3);

        // Switched off from the pause menu, which stops game time: the fade still completes.
        Time.timeScale = 0f;
        VolumeManager(MusicManager.State.Race).SetMusicVolume(false);
        host.RunSeconds(1.6f);
        Assert.Equal(0f, player.Source.volume);
        var car = player.PlayerController!;
        // At this speed the music would be at full volume if the speed still had a say while the
        // music is off.
        car.speed = 120f;
        host.RunSeconds(1f);
        Assert.Equal(0f, player.Source.volume);

        // Back on: the new track rises from silence before the speed takes over again.
        Time.timeScale = 1f;
        VolumeManager(MusicManager.State.Race).SetMusicVolume(true);
        host.RunSeconds(0.2f);
        // The speed would call for 1 at once; a value near 0.1 shows that the fade-in comes first
        // and the speed takes over afterwards.
        Assert.InRange(player.Source.volume, 0.05f, 0.15f);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, player.Source.volume);
        Assert.Same(car, player.PlayerController);
    }

    [Fact]
    public void ReturningToTheMenuFadesOutOpensTheFilterAndFadesInANewMenuTrack()
    {
        var car = PlayerCar(20f);
        var player = RacePlayerFollowing(car);
        // A quarter of the full speed of 80 gives a quarter of 22000.
        Assert.Equal(5500f, player.LowPassFilter!.cutoffFrequency, 1);

        // The race scene goes away with its car, then the menu asks for its list.
        Destroy(car.gameObject);
        VolumeManager(MusicManager.State.Menu);
        host.Run(1);
        // The state changes only once the race track has faded out, so one frame after the request
        // it still says Race.
        Assert.Equal(MusicManager.State.Race, player.state);
        host.RunSeconds(0.5f);
        Assert.Equal(MusicManager.State.Menu, player.state);
        // The menu has no car to drive the cutoff, so the filter must be opened fully or the menu
        // music would stay muffled.
        Assert.Equal(22000f, player.LowPassFilter.cutoffFrequency);
        Assert.StartsWith(SoundPaths.MenuMusicPrefix, player.Source!.clip!.name, StringComparison.Ordinal);
        host.RunSeconds(1.9f);
        Assert.True(player.Source.volume < 1f);
        host.RunSeconds(0.2f);
        Assert.Equal(1f, player.Source.volume);
    }

    [Fact]
    public void DestroyedCarLeavesTheLastVolumeAndCutoff()
    {
        var car = PlayerCar(40f);
        var player = RacePlayerFollowing(car);
        Destroy(car.gameObject);
        host.Run(10);
        // The values for a speed of 40 stay as they were; losing the car must neither throw nor
        // reset them.
        Assert.Equal(0.5f, player.Source!.volume, 3);
        Assert.Equal(11000f, player.LowPassFilter!.cutoffFrequency, 1);
    }

    [Fact]
    public void SwitchingOffKeepsThePlaylistAdvancing()
    {
        var player = StartedMenuPlayer();
        VolumeManager(MusicManager.State.Menu).SetMusicVolume(false);
        var index = player.Menuindex;
        // That is 1.25 s, longer than two tracks, so the index has to move on. Off means silent
        // rather than stopped: the source keeps playing at volume 0.
        host.RunSeconds(TrackSeconds * 2.5f);
        Assert.NotEqual(index, player.Menuindex);
        Assert.True(player.Source!.isPlaying);
    }

    /// <summary>
    /// A missing value, 1 and 2 count as on, so the button switches off; 0 and 0.5 count as off, so
    /// it switches on. What gets written is exactly 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    public void MusicButtonTurnsTheStoredChoiceAround(float? stored, bool expectedOn)
    {
        if (stored is { } v)
        {
            SavedKeys.MusicVolume.Write(v);
        }

        // A player has to exist first, because without one the switch stores nothing.
        StartedMenuPlayer();
        var on = Sprite.Create(new Texture2D(1, 1));
        var off = Sprite.Create(new Texture2D(1, 1));
        var go = new GameObject("Button");
        var icon = go.AddComponent<Image>();
        var manager = go.AddComponent<MusicVolumeManager>();
        manager.MusicOn = on;
        manager.MusicOFF = off;
        manager.MusicIcon = icon;

        // No frame runs before the checks, so the store, the icon and the player must all follow
        // within this call.
        manager.ChangeMusicVolume();
        Assert.Equal(expectedOn ? 1f : 0f, SavedKeys.MusicVolume.Read());
        Assert.Same(expectedOn ? on : off, icon.sprite);
        Assert.Equal(!expectedOn, MusicManager.Instance!.IsMusicOff);
    }

    [Fact]
    public void TheMusicButtonOfTheGarageAndThePauseMenuSwitchesAtOnce()
    {
        StartedMenuPlayer();
        var panel = HudBuilder.Node("Panel", null);
        var manager = MusicButtonHud.Build(new GameObject("Host"), panel.transform, MusicManager.State.Menu, UIAnchor.TopLeft, System.Numerics.Vector2.Zero, 56f);
        var button = panel.transform.Find("MusicButton")!.GetComponent<Button>()!;
        // Nothing is stored yet, which counts as on, so the button starts with the matching icon.
        Assert.Same(manager.MusicOn, manager.MusicIcon!.sprite);

        button.onClick.Invoke();
        Assert.Equal(0f, SavedKeys.MusicVolume.Read());
        Assert.True(MusicManager.Instance!.IsMusicOff);
        Assert.Same(manager.MusicOFF, manager.MusicIcon.sprite);
        button.onClick.Invoke();
        Assert.Equal(1f, SavedKeys.MusicVolume.Read());
        Assert.False(MusicManager.Instance.IsMusicOff);
        Assert.Same(manager.MusicOn, manager.MusicIcon.sprite);
    }

    [Fact]
    public void WithoutAPlayerTheSwitchStoresNothing()
    {
        // No player is created in this test, so there is no music to switch and the key must stay
        // absent.
        new GameObject("Music button").AddComponent<MusicVolumeManager>().SetMusicVolume(false);
        host.Run(1);
        Assert.False(SavedKeys.MusicVolume.Exists);
    }

    private static void RegisterTracks(string prefix, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // A fresh local for each round. The loader runs later, and one that captured i itself
            // would see the value left after the loop.
            var path = prefix + i;
            Resources.Register(path, () => Track(path));
        }
    }

    /// <summary>
    /// The clip carries its resource path as its name, which is how the tests recognise the track
    /// that is playing.
    /// </summary>
    private static AudioClip Track(string name) =>
        AudioClip.Create(name, (int)(TrackSeconds * AudioClip.DefaultFrequency), 2, AudioClip.DefaultFrequency);

    /// <summary>
    /// Tries seeds until one gives the wanted first draw, then sets that seed again so that the
    /// player's next draw repeats it. Call it right before the player is created, since any draw in
    /// between uses the value up. The count must be the one the player draws with, and the index
    /// must lie below it, or the search does not end.
    /// </summary>
    private static void SeedRandomSoFirstIndexIs(int index, int count)
    {
        for (var seed = 1; ; seed++)
        {
            GameRandom.InitState(seed);
            if (GameRandom.Range(0, count) == index)
            {
                GameRandom.InitState(seed);
                return;
            }
        }
    }

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);

    private static MusicVolumeManager VolumeManager(MusicManager.State state)
    {
        var m = new GameObject("Music volume " + state).AddComponent<MusicVolumeManager>();
        // Set before the next frame runs, so that the manager starts with the right list.
        m.state = state;
        return m;
    }

    private static VehicleController PlayerCar(float speed)
    {
        var go = new GameObject("Player car");
        var car = go.AddComponent<VehicleController>();
        // Disabled so that the controller does not replace the speed the test has set.
        car.enabled = false;
        car.speed = speed;
        // This is where the music player finds the car to follow, so create the car before asking
        // for race music.
        VehicleSceneManager.Instance.activePlayerVehicle = car;
        return car;
    }

    /// <summary>A player that has faded its menu music in (or out, when the stored choice is off).</summary>
    private MusicManager StartedMenuPlayer()
    {
        var player = MusicSceneHook.EnsurePlayer();
        VolumeManager(MusicManager.State.Menu);
        // Slightly longer than the two-second menu fade, so the volume has arrived at 1, or at 0
        // if the stored choice is off.
        host.RunSeconds(2.1f);
        Assert.Equal(MusicVolumeManager.StoredMusicOn ? 1f : 0f, player.Source!.volume);
        return player;
    }

    /// <summary>A player whose race music has faded in and follows the given car.</summary>
    private MusicManager RacePlayerFollowing(VehicleController car)
    {
        var player = StartedMenuPlayer();
        VolumeManager(MusicManager.State.Race);
        // Long enough for the menu track to fade out and the race track to fade in.
        host.RunSeconds(2.6f);
        Assert.Same(car, player.PlayerController);
        // One more frame lets the car's speed set the volume and cutoff before the caller reads
        // them.
        host.Run(1);
        return player;
    }
}
