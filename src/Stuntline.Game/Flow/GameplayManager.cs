using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The one manager of a gameplay scene: picks single player or multiplayer, fades the scene in,
/// spawns the player's car at the checkpoint, keeps the checkpoint, announces the player to the room,
/// and carries the in-race menu's operations and a few shared sound sources.
/// </summary>
public sealed class GameplayManager : Behaviour
{
    public const string AssignPlayerNameRpc = "RPC_AssignPlayerName";

    private const float FirstSpawnDelay = 0.5f;
    private const float FadeInHold = 0.5f;
    private const float FadeInRate = 0.5f;
    private const float FadeOutRate = 0.8f;
    private const float NameTagDelay = 3f;
    private const float MaxSafeRoll = 60f;
    private const float MinSafeRollFromBelow = 300f;
    private const int CheckpointSavedSound = 1;
    private const int CheckpointRefusedSound = 4;
    private const int EliteAccount = (int)AccountType.Elite;
    private const int DesktopPlatform = 0;

    /// <summary>Frames after a spawn in which the world takes at most one physics step however long the frame was.</summary>
    public const int SpawnSettleFrames = 10;

    private const int RoomSpawnLanes = 5;
    private const float RoomSpawnLaneWidth = 3.5f;

    private static readonly Vector3 NetworkSpawnLift = new(0f, 1f, 0f);

    private readonly WaitForSeconds firstSpawnWait = new(FirstSpawnDelay);
    private readonly WaitForSeconds fadeInHold = new(FadeInHold);
    private readonly WaitForSeconds nameTagWait = new(NameTagDelay);
    private RpcHandler? assignNameHandler;

    public static GameplayManager? Instance { get; private set; }

    /// <summary>View id of the manager's own networked identity (carries the name announcements).</summary>
    public int view = 1;
    public int selectedBehaviorIndex = HandlingPresets.Grip;
    public GameData? gameData;
    public ObjectPoolingManager? poolingManager;
    public string PlayerVehicleName = string.Empty;
    public Transform? DefaultSpawnPoint;
    public Image? Fade;
    public GameObject? policeMiniMapEffect;
    public Camera? MiniMapCamera;
    public MiniMapManager? minimapManager;
    public GameObject? PlayerCheckPoint;
    public InRaceMenuSound? RaceMenuSound;
    public AudioSource? trafficEffectSource;
    public List<AudioClip?> trafficEffectClips = new();
    public AudioSource? speedTrapSource;
    public AudioClip? speedTrapClip;
    public AudioSource? policeChatterSource;
    public TrafficManager? trafficManager;
    public bool IsMultiplayerEnabled;

    /// <summary>Raised after every spawn of the player's car.</summary>
    public event Action? OnPlayerCarSpawn;

    private GameData Catalogue => gameData ??= Resources.Load<GameData>(GameData.ResourcePath) ?? new GameData();

    private string Season => Catalogue.SeasonName;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (poolingManager is not null)
        {
            ContactSparks.pool = poolingManager;
        }

        // A map is a room's map exactly when the service has this player in a room; the probe's flag
        // only says a server answered, and a player who picked a map in the garage drives alone.
        IsMultiplayerEnabled = NetworkServices.Current.InRoom;
        if (IsMultiplayerEnabled)
        {
            RoomSession.Ensure();

            // Paint calls of cars already in the room arrive before this player's own car exists.
            CarLiveryLoader.EnsureRouted(NetworkServices.Current);
            assignNameHandler = OnAssignPlayerName;
            NetworkServices.Current.RegisterRpc(AssignPlayerNameRpc, assignNameHandler);
        }

        StartCoroutine(FadeIn());
        LoadMobileController();
        PlayerVehicleName = SelectedCarName();
        if (VehicleSceneManager.activePlayerVehicleOrNull is null)
        {
            StartCoroutine(SpawnLater());
        }
    }

    protected override void OnDisable() => StopAndHideFade();

    protected override void OnDestroy()
    {
        if (assignNameHandler is not null)
        {
            NetworkServices.Current.UnregisterRpc(AssignPlayerNameRpc, assignNameHandler);
        }

        if (ReferenceEquals(ContactSparks.pool, poolingManager))
        {
            ContactSparks.pool = null;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Builds the selected car with the scene, behind the loading screen, so the spawn only copies it
    /// and the renderer has its meshes uploaded before it first comes into view.
    /// </summary>
    public void HoldSelectedCar() => Resources.LoadTemplate(CarPath(SelectedCarName()))?.HoldForScene();

    private string SelectedCarName()
    {
        var first = Catalogue.CarList.Length > 0 ? Catalogue.CarList[0].CarName : string.Empty;
        return SavedKeys.CarName.Read(first);
    }

    /// <summary>
    /// The first frames with a new car draw, set up and settle things for the first time and run long. If
    /// each caught up on the time it took, the next would run several physics steps and be longer still;
    /// instead the world goes a little slower than the clock for those few frames, while the fade still
    /// covers them, and keeps pace again after.
    /// </summary>
    private IEnumerator SettleAfterSpawn()
    {
        for (var i = 0; i < SpawnSettleFrames; i++)
        {
            Time.DropNextFrameBacklog();
            yield return null;
        }
    }

    private IEnumerator SpawnLater()
    {
        yield return firstSpawnWait;
        Spawn();
    }

    /// <summary>(Re)spawns the player's car at the checkpoint, or at the default spawn point, upright.</summary>
    public void Spawn()
    {
        ReadCheckpoint(out var position, out var rotation);
        var heading = HeadingOnly(rotation);
        var net = NetworkServices.Current;
        var old = VehicleSceneManager.activePlayerVehicleOrNull;
        VehicleController? car;
        if (IsMultiplayerEnabled)
        {
            if (old is not null)
            {
                net.Destroy(old.gameObject);
            }

            var go = net.Instantiate(CarPath(PlayerVehicleName), position + NetworkSpawnLift + RoomSpawnOffset(net.LocalActorNumber, heading), heading);
            car = go?.GetComponent<VehicleController>();
            if (car is null)
            {
                Log.Error($"networked car '{PlayerVehicleName}' could not be created");
                return;
            }

            VehicleSceneManager.RegisterPlayerVehicle(car, true, true);
            minimapManager?.EnableOtherPlayerPointer(net.ViewIdOf(car.gameObject));
            net.Rpc(
                view,
                AssignPlayerNameRpc,
                RpcTarget.OthersBuffered,
                net.ViewIdOf(car.gameObject),
                SavedKeys.PlayerName.Read(),
                EliteAccount,
                SavedKeys.PlayerBackground.Read(),
                SavedKeys.PlayerLevelForNameTag.Read(),
                DesktopPlatform);
        }
        else
        {
            if (old is not null)
            {
                VehicleSceneManager.DeRegisterPlayerVehicle();
                Destroy(old.gameObject);
            }

            var template = Resources.LoadTemplate(CarPath(PlayerVehicleName));
            if (template is null)
            {
                Log.Error($"no car template for '{PlayerVehicleName}'");
                return;
            }

            car = VehicleSceneManager.SpawnVehicle(template, position, heading, true, true, true);
            if (car is null)
            {
                return;
            }
        }

        minimapManager?.SetLocalPlayer(car.gameObject, car);
        if (car.GetComponent<StuntPointManager>() is null)
        {
            // Every drivable car feeds the combo; a template without the feeder still scores.
            car.gameObject.AddComponent<StuntPointManager>();
        }

        UpdatePlayerCheckpointPosition(car.transform);
        OnPlayerCarSpawn?.Invoke();

        // Making the car took this frame's time; the world should not rush the next frame through it.
        Time.DropNextFrameBacklog();
        StartCoroutine(SettleAfterSpawn());
    }

    /// <summary>Stores the checkpoint at the car's place when it stands safely on its wheels.</summary>
    public void SavePlayerCarPosition()
    {
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is null)
        {
            return;
        }

        if (!IsCheckpointSafe(car))
        {
            RaceMenuSound?.PlaySound(CheckpointRefusedSound);
            return;
        }

        var p = car.transform.position;
        var e = car.transform.eulerAngles;
        SavedKeys.PlayerX(Season).Write(p.X);
        SavedKeys.PlayerY(Season).Write(p.Y);
        SavedKeys.PlayerZ(Season).Write(p.Z);
        SavedKeys.PlayerRX(Season).Write(e.X);
        SavedKeys.PlayerRY(Season).Write(e.Y);
        SavedKeys.PlayerRZ(Season).Write(e.Z);
        UpdatePlayerCheckpointPosition(car.transform);
        RaceMenuSound?.PlaySound(CheckpointSavedSound);
    }

    /// <summary>True when the car is on the ground and rolled by no more than 60 degrees either way.</summary>
    public static bool IsCheckpointSafe(VehicleController car) => IsCheckpointSafe(car.isGrounded, car.transform.eulerAngles.Z);

    /// <summary>The checkpoint rule on its inputs: grounded, and a roll (0..360) outside the open range 60..300.</summary>
    public static bool IsCheckpointSafe(bool grounded, float roll) => grounded && !(roll > MaxSafeRoll && roll < MinSafeRollFromBelow);

    /// <summary>Puts the car back at the checkpoint with its full saved rotation and drops the unbanked combo.</summary>
    public void LoadAndApplyCarPosition()
    {
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is null)
        {
            return;
        }

        ReadCheckpoint(out var position, out var rotation);
        car.Teleport(position, rotation);
        StuntManager.Instance?.BreakPoints(HitPoint.HitPointType.reset, 0);
    }

    /// <summary>Moves the checkpoint marker to the car, upright, and snaps it to the ground.</summary>
    public void UpdatePlayerCheckpointPosition(Transform car)
    {
        if (PlayerCheckPoint is null)
        {
            return;
        }

        PlayerCheckPoint.transform.position = car.position;
        PlayerCheckPoint.transform.eulerAngles = new Vector3(0f, car.eulerAngles.Y, 0f);
        PlayerCheckPoint.GetComponent<MoveObjectToGround>()?.MoveToGround();
    }

    /// <summary>Fades out and loads this scene again.</summary>
    public void RestartScene()
    {
        StopAndHideFade();
        StartCoroutine(RestartFade());
    }

    /// <summary>Fades out and goes back to the garage.</summary>
    public void StartReturnToMenu()
    {
        StopAndHideFade();
        StartCoroutine(ReturnToMenuFade());
    }

    /// <summary>Quits the application at once.</summary>
    public void Quit() => Application.Quit();

    /// <summary>Remembers a handling preset for <see cref="InitBehavior"/>.</summary>
    public void SetBehavior(int index) => selectedBehaviorIndex = index;

    /// <summary>Applies the remembered handling preset to the vehicle package.</summary>
    public void InitBehavior() => VehicleSettings.SetBehavior(selectedBehaviorIndex);

    /// <summary>Selects where the driving input comes from.</summary>
    public void SetController(int index) => VehicleSettings.SetController(index);

    /// <summary>Sets the graphics quality level.</summary>
    public void SetQuality(int index) => GameSettings.Quality.Set(Math.Clamp(index, 0, GameSettings.QualityLines.Length - 1));

    /// <summary>Selects an on-screen control scheme (0..3; others leave it) and always stores the index.</summary>
    public void SetMobileController(int index)
    {
        VehicleSettings.SetMobileController(index);
        SavedKeys.MobileInput.Write(index);
    }

    /// <summary>Re-applies the stored on-screen control scheme.</summary>
    public void LoadMobileController() => SetMobileController(SavedKeys.MobileInput.Read());

    /// <summary>A traffic driver honks back, at most one horn at a time and only every other request.</summary>
    public void PlayTrafficSoundEffectHupe()
    {
        if (trafficEffectSource is null || trafficEffectSource.isPlaying)
        {
            return;
        }

        if (GameRandom.Range(0, 2) != 1 || trafficEffectClips.Count == 0)
        {
            return;
        }

        trafficEffectSource.clip = trafficEffectClips[GameRandom.Range(0, trafficEffectClips.Count)];
        trafficEffectSource.Play();
    }

    /// <summary>The speed-trap flash sound, unless it is already playing.</summary>
    public void PlaySpeedTrapSoundEffect()
    {
        if (speedTrapSource is null || speedTrapSource.isPlaying)
        {
            return;
        }

        speedTrapSource.clip = speedTrapClip;
        speedTrapSource.Play();
        SoundCaptions.Show(MenuTexts.Say(MenuTexts.Line.SpeedTrapCaption));
    }

    /// <summary>Police radio and the minimap's chase overlay on or off.</summary>
    public void ManagePoliceChaseEffects(bool b)
    {
        if (policeChatterSource is not null)
        {
            if (b)
            {
                policeChatterSource.Play();
                SoundCaptions.Show(MenuTexts.Say(MenuTexts.Line.PoliceRadioCaption));
            }
            else
            {
                policeChatterSource.Stop();
            }
        }

        policeMiniMapEffect?.SetActive(b);
    }

    /// <summary>Catalogue index of a car name: the last match wins, 0 when none matches.</summary>
    public int GetCarIdFromName(string name) => Catalogue.GetCarIdFromName(name);

    public bool GetMultiplayerActive() => IsMultiplayerEnabled;

    /// <summary>Another player announced a car: set up its name tag three seconds later, if it still exists.</summary>
    public void RPC_AssignPlayerName(int playerCar, string playerName, int accountType, int backgroundIndex, int level, int platform) =>
        StartCoroutine(AssignPlayerName(playerCar, playerName, accountType, backgroundIndex, level, platform));

    /// <summary>The room's connection dropped during the drive: say so and go back to the garage.</summary>
    public void OnRoomConnectionLost(string reason)
    {
        Log.Warning("room connection lost: " + reason);
        InfoLabel.Display(reason, 4f);
        StartReturnToMenu();
    }

    private void OnAssignPlayerName(int viewId, object?[] args)
    {
        if (args is not [int car, string name, int account, int background, int level, int platform]
            || car <= 0 || account is < (int)AccountType.Lite or > (int)AccountType.Elite || platform < 0 || level < 0)
        {
            Log.Warning($"{AssignPlayerNameRpc}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        // A tag is announced by the car's owner alone; anyone else would be naming somebody else's car.
        if (!NetworkServices.Current.SentByOwnerOf(car))
        {
            Log.Warning($"{AssignPlayerNameRpc}: ignored a call for car {car} from player {NetworkServices.Current.RpcSender}, who does not own it");
            return;
        }

        RPC_AssignPlayerName(car, ChatText.NickName(name), account, background, level, platform);
    }

    private IEnumerator AssignPlayerName(int playerCar, string playerName, int accountType, int backgroundIndex, int level, int platform)
    {
        yield return nameTagWait;
        var car = NetworkServices.Current.FindView(playerCar);
        if (!car.Alive())
        {
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        if (!car.Alive())
        {
            yield break;
        }

        car.GetComponentInChildren<IPlayerNameTag>(true)?.SetupPlayerNickname(playerName, accountType, backgroundIndex, level, platform);
    }

    private static string CarPath(string carName) => "Cars/" + carName;

    /// <summary>
    /// Players of one room start side by side rather than inside each other's cars: each actor number
    /// takes its own lane to the right of the spawn point (the first player keeps the point itself).
    /// </summary>
    public static Vector3 RoomSpawnOffset(int actorNumber, Quaternion heading)
    {
        var lane = actorNumber <= 1 ? 0 : (actorNumber - 1) % RoomSpawnLanes;
        return Vector3.Transform(Vector3.UnitX, heading) * (lane * RoomSpawnLaneWidth);
    }

    /// <summary>Keeps the heading of a rotation and drops its pitch and roll.</summary>
    public static Quaternion HeadingOnly(Quaternion q)
    {
        var h = new Quaternion(0f, q.Y, 0f, q.W);
        var len = h.Length();
        return len < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(h);
    }

    private void ReadCheckpoint(out Vector3 position, out Quaternion rotation)
    {
        if (SavedKeys.PlayerX(Season).Exists)
        {
            position = new Vector3(SavedKeys.PlayerX(Season).Read(), SavedKeys.PlayerY(Season).Read(), SavedKeys.PlayerZ(Season).Read());
            rotation = MathUtil.Euler(SavedKeys.PlayerRX(Season).Read(), SavedKeys.PlayerRY(Season).Read(), SavedKeys.PlayerRZ(Season).Read());
            return;
        }

        position = DefaultSpawnPoint?.position ?? Vector3.Zero;
        rotation = DefaultSpawnPoint?.rotation ?? Quaternion.Identity;
    }

    private void StopAndHideFade()
    {
        StopAllCoroutines();
        if (Fade is not null)
        {
            Fade.color = Color.black;
            Fade.gameObject.SetActive(false);
        }
    }

    private void SetFade(float alpha)
    {
        if (Fade is not null)
        {
            Fade.color = Fade.color with { a = alpha };
        }

        AudioListener.volume = 1f - alpha;
    }

    private IEnumerator FadeIn()
    {
        Fade?.gameObject.SetActive(true);
        AudioListener.volume = 0f;
        yield return fadeInHold;
        var alpha = 1f;
        SetFade(alpha);
        while (alpha > 0f)
        {
            alpha -= FadeInRate * Time.deltaTime;
            SetFade(alpha);
            yield return null;
        }

        Fade?.gameObject.SetActive(false);
        AudioListener.volume = 1f;
    }

    private IEnumerator FadeOut()
    {
        var alpha = 0f;
        Fade?.gameObject.SetActive(true);
        SetFade(alpha);
        while (alpha < 1f)
        {
            alpha += FadeOutRate * Time.deltaTime;
            SetFade(Math.Min(alpha, 1f));
            yield return null;
        }

        SetFade(1f);
        AudioListener.volume = 0f;
    }

    private IEnumerator ReturnToMenuFade()
    {
        yield return FadeOut();
        SceneManager.LoadSceneAsync("Menu");
    }

    private IEnumerator RestartFade()
    {
        yield return FadeOut();
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }
}
