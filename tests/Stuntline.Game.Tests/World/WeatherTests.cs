/*
 * Tests the weather in two halves: the WeatherTimer, which advances a stored clock and derives a
 * preset from it, and the WeatherManager, which reads the stored preset and applies it to fog,
 * sky, sun, roads and materials. The two meet in the store, under the key Weather.
 * WeatherScenes.Build makes a small map for the manager, and RoomService plays the network,
 * recording sent calls and delivering them only when a test calls Receive. Store values and the
 * network service have to be set before the frames in which the manager applies its preset.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class WeatherTests : GameplayFixture
{
    // Coarse frames: a game minute is 600 of them.
    private void Seconds(float seconds)
    {
        // The small margin is there to keep rounding in the running sum from adding one tick too
        // many. A wait of 1.5 s is 15 ticks.
        for (var t = 0f; t < seconds - 1e-3f; t += 0.1f)
        {
            Runtime.Tick(0.1f);
        }
    }

    /// <summary>
    /// The clock runs from 0 to 59 and wraps, and the preset is the time divided by ten, rounded
    /// down: 49 goes to 50 and preset 5, while 59 goes to 0 and preset 0.
    /// </summary>
    [Theory]
    [InlineData(59, 0, 0)]
    [InlineData(9, 10, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(49, 50, 5)]
    public void EachMinuteAdvancesTheClockAndStoresThePreset(int saved, int expectedTime, int expectedWeather)
    {
        Store.SetInt("WeatherTime", saved);
        Store.SetInt("ElapsedTimeForReview", 4);
        // Created after the store is filled, because the timer continues from the saved time.
        var timer = WeatherTimer.Ensure();
        Seconds(59f);
        Assert.Equal(saved, timer.time);
        // One second short of the minute nothing has been written, so the store changes just when
        // the clock does.
        Assert.False(Store.HasKey("Weather"));

        Seconds(1.5f);
        Assert.Equal(expectedTime, timer.time);
        Assert.Equal(expectedTime, Store.GetInt("WeatherTime", -1));
        Assert.Equal(expectedWeather, Store.GetInt("Weather", -1));
        Assert.Equal(5, Store.GetInt("ElapsedTimeForReview", -1));
    }

    /// <summary>
    /// A manual step that leaves the range 0 to 59 on either side starts again at 0 and drops the
    /// excess: 57 + 5 gives 0, not 2, and 3 - 10 gives 0 as well. 54 + 5 is still inside and stays
    /// 59.
    /// </summary>
    [Theory]
    [InlineData(57, 5, 0, 0)]
    [InlineData(20, 5, 25, 2)]
    [InlineData(54, 5, 59, 5)]
    [InlineData(59, 1, 0, 0)]
    [InlineData(3, -10, 0, 0)]
    public void ManualAdvanceRestartsTheCycleWithoutARemainder(int start, int minutes, int expectedTime, int expectedWeather)
    {
        Store.SetInt("WeatherTime", start);
        var timer = WeatherTimer.Ensure();
        // Lets the timer start and take over the saved time before it is advanced by hand.
        Frame();
        timer.IncreaseTimeManually(minutes);
        Assert.Equal(expectedTime, timer.time);
        Assert.Equal(expectedTime, Store.GetInt("WeatherTime", -1));
        Assert.Equal(expectedWeather, Store.GetInt("Weather", -1));
    }

    [Fact]
    public void OneClockSurvivesSceneChangesAndASecondOneRemovesItself()
    {
        GameSetup.RegisterAll();
        // These scenes have empty builders, so a clock found after loading one was brought by the
        // load itself.
        SceneManager.Register(7, "Other", _ => { });
        SceneManager.Register(8, "Third", _ => { });

        // Any scene load brings the clock, the first one included.
        Runtime.LoadScene(8);
        Frame();
        var timer = WeatherTimer.Instance;
        Assert.True(timer.Alive());
        // The newcomer has to give way, so that the running time is not lost to a fresh instance.
        var extra = new GameObject("Extra").AddComponent<WeatherTimer>();
        Frame();
        Assert.False(extra.Alive());

        Runtime.LoadScene(7);
        Frame(2);
        Assert.Same(timer, WeatherTimer.Instance);
        Assert.True(timer!.Alive());
    }

    /// <summary>
    /// Covers a dry preset, rain on shiny roads and rain without the shine, which shows that the
    /// two effects are chosen separately.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, true, true)]
    [InlineData(5, true, false)]
    public void TheStoredPresetIsAppliedOnceTheFirstFrameIsOver(int preset, bool rain, bool shiny)
    {
        Store.SetInt("Weather", preset);
        var scene = WeatherScenes.Build();
        var changes = 0;
        // Subscribed before the first frame runs, so an early or repeated application would be
        // counted too.
        scene.Manager.OnWeatherChange += () => changes++;
        Frame(2);

        var w = WeatherContent.Presets[preset];
        Assert.Equal(preset, scene.Manager.index);
        Assert.Equal(1, changes);
        Assert.Equal(w.FogColor, RenderSettings.fogColor);
        Assert.Equal(w.AmbientColor, RenderSettings.ambientSkyColor);
        Assert.Same(w.SkyMaterial, RenderSettings.skybox);
        // The manager sets the sky to an exposure of 1 whatever value the material was authored
        // with.
        Assert.Equal(1f, w.SkyMaterial.GetFloat("_Exposure"));
        Assert.Equal(w.SunIntensity, RenderSettings.sun!.intensity);
        Assert.Equal(rain, scene.Manager.RainEffect!.activeSelf);
        Assert.Equal(rain, scene.Manager.ThunderSystem!.gameObject.activeSelf);
        // Assert.Same needs RoadSurfaces to hand back the same objects on each call, listed in the
        // order of the presets.
        Assert.Same(WeatherScene.RoadSurfaces()[preset], scene.RoadCollider.sharedMaterial);
        Assert.Equal(shiny ? 0.25f : 0.03f, scene.Road.GetFloat("_Shininess"));
        Assert.Equal(shiny ? 0.8f : 0f, scene.Road.GetFloat("_CubeIntensity"));
        Assert.Equal(shiny ? 0.9f : 0.5f, scene.Terrain.GetColor("_SpecColor").r);
        Assert.Same(w.SkyReflection, scene.Road.GetTexture("_Cube"));
        // The building has an emission map ready in either case; the preset decides whether the
        // material gets it.
        Assert.Equal(w.UseMaterialEmission, scene.Building.GetTexture("_EmissionMap") is not null);
        Assert.Equal(w.AmbientColor, scene.Leaves.GetColor("_Color"));
    }

    [Fact]
    public void ClearRoadsKeepTheStockFrictionAndWetRoadsAreSlicker()
    {
        var surfaces = WeatherScene.RoadSurfaces();
        Assert.Equal(WeatherScene.ClearRoadFriction, surfaces[0].dynamicFriction, 4);
        Assert.True(surfaces[3].dynamicFriction < surfaces[0].dynamicFriction);
        Assert.True(surfaces[3].staticFriction < surfaces[0].staticFriction);
    }

    [Fact]
    public void FoggyPresetsPullTheFogIn()
    {
        Store.SetInt("Weather", 4);
        WeatherScenes.Build();
        Frame(2);
        // A start below zero means that, with linear fog, things right at the camera are already
        // fogged by 80 / 545, about 15 per cent.
        Assert.Equal((-80f, 465f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    [Fact]
    public void AFixedSceneKeepsItsOwnPreset()
    {
        Store.SetInt("Weather", 2);
        // The index given here has to win over the 2 in the store.
        var fixedScene = WeatherScenes.Build(fixedIndex: 4);
        Frame(2);
        Assert.Equal(4, fixedScene.Manager.index);
        Assert.Equal(WeatherContent.Presets[4].FogColor, RenderSettings.fogColor);
    }

    [Fact]
    public void AnOutOfRangeStoredPresetFallsBackToTheLastOne()
    {
        Store.SetInt("Weather", 42);
        var scene = WeatherScenes.Build();
        Frame(2);
        // The six presets are numbered 0 to 5, so 42 ends at 5 instead of failing on the lookup.
        Assert.Equal(5, scene.Manager.index);
    }

    /// <summary>
    /// The third case gives the master a scene with a preset of its own. That preset is sent in
    /// place of the stored 3.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, null)]
    [InlineData(true, 1)]
    public void InARoomOnlyTheMasterSendsItsPresetToEveryone(bool master, int? fixedIndex)
    {
        Store.SetBool("InternetConnectionActive", true);
        Store.SetInt("Weather", 3);
        var room = new RoomService { Master = master };
        NetworkServices.Current = room;
        var scene = WeatherScenes.Build(fixedIndex);
        var changes = 0;
        scene.Manager.OnWeatherChange += () => changes++;
        Frame(2);

        // Nothing is applied before the call comes back from the server.
        Assert.Equal(0, changes);
        if (master)
        {
            var sent = Assert.Single(room.Sent);
            Assert.Equal(("RPC_SetupWeather", RpcTarget.AllBufferedViaServer), (sent.Name, sent.Target));
            Assert.Equal(fixedIndex ?? 3, sent.Args[0]);
        }
        else
        {
            Assert.Empty(room.Sent);
        }

        // The delivered 2 differs from the 3 in the store and from the fixed 1, so the result can
        // only come from the call. It is applied for master and guest alike, even in a fixed
        // scene.
        room.Receive("RPC_SetupWeather", 2);
        Assert.Equal(1, changes);
        Assert.Equal(2, scene.Manager.index);
        Assert.Equal(WeatherContent.Presets[2].FogColor, RenderSettings.fogColor);
    }

    [Fact]
    public void OutsideARoomThePlayerAppliesTheirOwnPresetWhateverTheProbeSaid()
    {
        Store.SetBool("InternetConnectionActive", true);
        Store.SetInt("Weather", 1);
        // Still reports a connection but no room. Had the manager looked at the connection or the
        // stored flag alone, this guest would wait for a call that does not come.
        var room = new RoomService { Master = false, InRoom = false };
        NetworkServices.Current = room;
        var scene = WeatherScenes.Build();
        Frame(2);
        Assert.Empty(room.Sent);
        Assert.Equal(1, scene.Manager.index);
        Assert.Equal(WeatherContent.Presets[1].FogColor, RenderSettings.fogColor);
    }

    [Fact]
    public void APeersBadPresetIsIgnored()
    {
        Store.SetBool("InternetConnectionActive", true);
        var room = new RoomService { Master = false };
        NetworkServices.Current = room;
        var scene = WeatherScenes.Build();
        Frame(2);
        // One value is outside the presets and the next has the wrong type. Neither may change the
        // index or reach the render settings, hence the missing skybox below.
        room.Receive("RPC_SetupWeather", 9);
        room.Receive("RPC_SetupWeather", "3");
        Assert.Equal(0, scene.Manager.index);
        Assert.Null(RenderSettings.skybox);
    }

    [Fact]
    public void ThunderFlashesTheSunAndSkyAndRestoresThem()
    {
        // A fixed seed keeps the random part of the thunder the same from run to run.
        GameRandom.InitState(5);
        Store.SetInt("Weather", 5);
        var scene = WeatherScenes.Build();
        // 4410 samples at 44100 a second make a silent clip of 0.1 s. Being that short, it has to
        // be looked for in each frame of the loop below.
        scene.Manager.ThunderClips.Add(AudioClip.Create("Thunder", new float[4410], 1, 44100));
        var w = WeatherContent.Presets[5];
        Frame(2);

        // The base exposure is the preset's own, taken before the scene set it to 1.
        var baseExposure = WeatherScenes.AuthoredExposure(5);
        var sun = RenderSettings.sun!;
        var maxFactor = 0f;
        var flashed = false;
        var played = false;
        // Watches 11 s frame by frame, since a flash may come at different moments and last only
        // briefly.
        for (var i = 0; i < 60 * 11; i++)
        {
            Frame();
            var f = sun.intensity / w.SunIntensity;
            maxFactor = MathF.Max(maxFactor, f);
            if (f > 1.001f)
            {
                flashed = true;
                // Sun and sky must flash by the same factor. The sky is scaled from its authored
                // exposure, not from the 1 it was set to when the preset was applied.
                Assert.Equal(f * baseExposure, w.SkyMaterial.GetFloat("_Exposure"), 3);
            }

            played |= scene.Manager.ThunderSource!.isPlaying;
        }

        Assert.True(flashed && played);
        // The flash brightens the sun up to four times and at no point goes further; the lower
        // bound holds by itself, as the search starts at 0 and a flash has been seen.
        Assert.InRange(maxFactor, 1f, 4f);
        Assert.True(scene.Manager.ThunderSource!.gameObject.activeSelf);
    }

    [Fact]
    public void PresetsWithoutThunderHideTheThunderSound()
    {
        Store.SetInt("Weather", 3);
        var scene = WeatherScenes.Build();
        Frame(2);
        // Preset 3 shows the ThunderSystem object, as tested above, but not the ThunderSource, so
        // the two are switched by different rules.
        Assert.False(scene.Manager.ThunderSource!.gameObject.activeSelf);
    }
}

/// <summary>A weather manager over a tiny map: one road collider and one material of each kind.</summary>
internal sealed class WeatherScenes
{
    /// <summary>
    /// Read once, on first use, and kept for the whole run. The values have to be taken before a
    /// manager writes 1 into the shared sky materials, because they could not be recovered
    /// afterwards.
    /// </summary>
    private static readonly float[] Exposures = WeatherContent.Presets.Select(p => p.SkyMaterial.GetFloat("_Exposure")).ToArray();

    private WeatherScenes(WeatherManager manager, Collider roadCollider)
    {
        Manager = manager;
        RoadCollider = roadCollider;
    }

    public WeatherManager Manager { get; }

    public Collider RoadCollider { get; }

    public Material Road { get; } = new("Road");

    public Material Terrain { get; } = new("Terrain");

    public Material Building { get; } = new("Building");

    public Material Leaves { get; } = new("Leaves");

    public static float AuthoredExposure(int preset) => Exposures[preset];

    /// <summary>
    /// Builds the map and fills the manager's lists but runs no frame, so the caller can still
    /// subscribe or change settings before the preset is applied. Pass fixedIndex to give the scene
    /// its own preset in place of the stored one.
    /// </summary>
    public static WeatherScenes Build(int? fixedIndex = null)
    {
        // Presets are shared content: start each test from the authored exposure.
        for (var i = 0; i < Exposures.Length; i++)
        {
            WeatherContent.Presets[i].SkyMaterial.SetFloat("_Exposure", Exposures[i]);
        }

        var roads = new GameObject("Roads");
        var piece = new GameObject("Piece");
        // The collider hangs below the container, since the manager is given just the container
        // and has to find the road pieces under it.
        piece.transform.SetParent(roads.transform, false);
        var collider = piece.AddComponent<BoxCollider>();
        var manager = WeatherScene.Attach(null);
        manager.RoadContainer = roads;
        var scene = new WeatherScenes(manager, collider);
        manager.RoadMaterials.Add(scene.Road);
        manager.TerrainMaterials.Add(scene.Terrain);
        manager.AlphaMaterials.Add(scene.Leaves);
        // A tiny texture is enough, as the tests only ask whether an emission map is set.
        manager.BuildMaterials.Add(new WeatherManager.BuildMaterial { mat = scene.Building, EmiMap = new Texture2D(2, 2) });
        // Both values are needed: the flag makes the manager keep its index, and the index says
        // which preset that is. With null the manager is left to read the store.
        if (fixedIndex is int f)
        {
            manager.FixedIndex = true;
            manager.index = f;
        }

        return scene;
    }
}

/// <summary>A connected room whose master flag the test sets; sent calls are recorded.</summary>
internal sealed class RoomService : INetworkService
{
    /// <summary>
    /// Holds one handler for each name, so a later registration under the same name replaces the
    /// earlier one.
    /// </summary>
    private readonly Dictionary<string, RpcHandler> handlers = new();

    public bool Master { get; set; }

    /// <summary>
    /// Stays true even when InRoom is set to false, which lets a test tell being connected from
    /// being in a room.
    /// </summary>
    public bool IsConnected => true;

    public bool InRoom { get; set; } = true;

    public bool IsMasterClient => Master;

    public string NickName { get; set; } = "Tester";

    public int PlayerCount => 2;

    public List<(int ViewId, string Name, RpcTarget Target, object?[] Args)> Sent { get; } = new();

    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation) => null;

    public void Destroy(GameObject networkedObject)
    {
    }

    public int ViewIdOf(GameObject obj) => 0;

    public GameObject? FindView(int viewId) => null;

    public bool IsMine(GameObject obj) => false;

    /// <summary>
    /// Records the call and delivers nothing, not even to the sender. This is what lets a test look
    /// at the state between sending and receiving.
    /// </summary>
    public void Rpc(int viewId, string name, RpcTarget target, params object?[] args) => Sent.Add((viewId, name, target, args));

    public void RegisterRpc(string name, RpcHandler handler) => handlers[name] = handler;

    public void UnregisterRpc(string name, RpcHandler handler) => handlers.Remove(name);

    /// <summary>
    /// Plays the server by running the registered handler directly. The manager must have
    /// registered by then, so run a frame first; an unknown name throws.
    /// </summary>
    public void Receive(string name, params object?[] args) => handlers[name](2, args);

    public void Disconnect()
    {
    }
}
