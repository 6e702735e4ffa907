using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The one music player of the run: plays the menu or the race playlist track after track, fades
/// between them when a scene asks for the other list, and in a race lets the player car's speed open
/// the volume and the low-pass filter. Kept across scene loads; a second copy removes itself.
/// </summary>
public sealed class MusicManager : Behaviour
{
    /// <summary>Volume change per second of every fade (a full fade takes two seconds).</summary>
    public const float FadeSpeed = 0.5f;

    /// <summary>Volume race music settles at before the car's speed takes over.</summary>
    public const float RaceBaseVolume = 0.2f;

    /// <summary>Speed (km/h) at which race music is at full volume with the filter open.</summary>
    public const float FullSpeed = 80f;

    /// <summary>Cutoff of the open filter (Hz).</summary>
    public const float OpenCutoff = 22000f;

    /// <summary>Lowest cutoff race music is muffled to (Hz).</summary>
    public const float ClosedCutoff = 1500f;

    /// <summary>The playlists.</summary>
    public enum State
    {
        Menu = 0,
        Race = 1,
    }

    public AudioSource? Source;
    private AudioLowPassFilter? lowPassFilter;
    public State state;
    public int Menuindex;
    public int maxMenuIndex = SoundPaths.MenuMusicCount;
    public int Raceindex;
    public int maxRaceIndex = SoundPaths.RaceMusicCount;
    public VehicleController? PlayerController;

    private bool activated;
    private bool musicOff;
    private Coroutine? playlist;

    /// <summary>The music player of the run, or null before it exists.</summary>
    public static MusicManager? Instance { get; private set; }

    /// <summary>True from <see cref="FadeMusicToZero"/> until music is switched on again.</summary>
    public bool IsMusicOff => musicOff;

    /// <summary>The low-pass filter the music plays through (null when the object has none).</summary>
    public AudioLowPassFilter? LowPassFilter => lowPassFilter;

    /// <summary>Fades out, changes to the given playlist with a new track and fades that in.</summary>
    public void SwitchStateMusic(State s)
    {
        StopMusicRoutines();
        musicOff = false;

        // The car is taken again once the new list has faded in; until then speed must not fight the fade.
        PlayerController = null;
        StartCoroutine(SwitchStateMusicProcess(s));
    }

    /// <summary>Fades the music to silence; the playlist keeps running underneath.</summary>
    public void FadeMusicToZero()
    {
        StopMusicRoutines();
        musicOff = true;
        StartPlaylist(false);
        StartCoroutine(FadeToZero());
    }

    /// <summary>Fades the music in to full volume without changing track.</summary>
    public void FadeMusicToOne()
    {
        StopMusicRoutines();
        musicOff = false;
        StartPlaylist(false);
        StartCoroutine(FadeToOne());
    }

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        if (activated || IsDestroyed || Instance != this)
        {
            return;
        }

        activated = true;
        Source ??= GetComponent<AudioSource>();
        if (Source is not null)
        {
            // The music is not in the car: the first-person muffle leaves it alone.
            Source.bypassListenerEffects = true;
        }
        lowPassFilter = GetComponent<AudioLowPassFilter>();
        Menuindex = maxMenuIndex > 0 ? GameRandom.Range(0, maxMenuIndex) : 0;
        Raceindex = maxRaceIndex > 0 ? GameRandom.Range(0, maxRaceIndex) : 0;
        StartPlaylist(true);
    }

    protected override void Update()
    {
        if (state != State.Race || musicOff || Source is null || !PlayerController.Alive())
        {
            return;
        }

        var t = PlayerController.speed / FullSpeed;
        Source.volume = Math.Clamp(t, RaceBaseVolume, 1f);
        if (lowPassFilter is not null)
        {
            lowPassFilter.cutoffFrequency = Math.Clamp(t * OpenCutoff, ClosedCutoff, OpenCutoff);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void StopMusicRoutines()
    {
        StopAllCoroutines();
        playlist = null;
    }

    private void StartPlaylist(bool skip)
    {
        if (playlist is not null)
        {
            StopCoroutine(playlist);
        }

        playlist = StartCoroutine(Playlist(skip));
    }

    private IEnumerator Playlist(bool Skip)
    {
        if (Skip)
        {
            Advance();
        }

        while (true)
        {
            // At least one frame per track: a list whose tracks all fail to load must not spin in one frame.
            do
            {
                yield return null;
            }
            while (Source is not null && Source.isPlaying);

            Advance();
            Resources.UnloadUnusedAssets();

            // The track that ended is megabytes on the large object heap, which a game that allocates
            // nothing per frame would never collect: free it now, in the background.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    /// <summary>Moves the current list to its next track and starts it.</summary>
    private void Advance()
    {
        string path;
        if (state == State.Menu)
        {
            Menuindex = Menuindex + 1 < maxMenuIndex ? Menuindex + 1 : 0;
            path = SoundPaths.MenuMusicPrefix + Menuindex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            Raceindex = Raceindex + 1 < maxRaceIndex ? Raceindex + 1 : 0;
            path = SoundPaths.RaceMusicPrefix + Raceindex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (Source is null)
        {
            return;
        }

        // A track that cannot be loaded leaves the source empty, so the next frame moves on.
        Source.clip = Resources.Load<AudioClip>(path);
        if (Source.clip is not null)
        {
            Source.Play();
            Log.Info($"music: playing '{path}' ({Source.clip.length:0} s)");
        }
    }

    // Fades count real time: the pause menu stops game time, and switching music off there must still fade.
    private static float FadeStep => FadeSpeed * Time.unscaledDeltaTime;

    private IEnumerator FadeToZero()
    {
        if (Source is null)
        {
            yield break;
        }

        while (Source.volume > 0f)
        {
            Source.volume -= FadeStep;
            yield return null;
        }

        Source.volume = 0f;
    }

    private IEnumerator FadeToOne()
    {
        if (Source is null)
        {
            yield break;
        }

        while (Source.volume < 1f)
        {
            Source.volume += FadeStep;
            yield return null;
        }

        Source.volume = 1f;
    }

    private IEnumerator SwitchStateMusicProcess(State s)
    {
        if (Source is null)
        {
            state = s;
            yield break;
        }

        while (Source.volume > 0f)
        {
            Source.volume -= FadeStep;
            yield return null;
        }

        Source.volume = 0f;
        state = s;
        if (s == State.Menu && lowPassFilter is not null)
        {
            lowPassFilter.cutoffFrequency = OpenCutoff;
        }

        StartPlaylist(true);

        var target = s == State.Menu ? 1f : RaceBaseVolume;
        while (Source.volume < target)
        {
            Source.volume += FadeStep;
            yield return null;
        }

        Source.volume = target;
        if (s == State.Race)
        {
            PlayerController = VehicleSceneManager.Existing?.activePlayerVehicle;
        }
    }
}
