using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Plays a clip into the mixer: 2D (the same in both ears) or 3D (panned and faded by distance to the
/// listener, pitched by doppler), with one-shots layered over the main clip. Sources belong to the game
/// thread; the mixer reads them on the same thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>How many one-shots a source layers at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    private AudioClip? mainClip;
    private OneShot[] shots = new OneShot[MaxOneShots];
    private bool registered;
    private bool mainPlaying;
    private bool paused;
    private double mainPosition;

    // Mixer-owned state: smoothed velocity, the last gains (for ramps), cached filter chain.
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal bool HasLastPosition;
    internal float GainLeft;
    internal float GainRight;
    internal bool GainsValid;
    internal AudioFilter[] Filters = [];
    internal int FilterEpoch = -1;

    internal struct OneShot
    {
        public AudioClip? Clip;
        public double Position;
        public float Scale;
        public long Order;
    }

    /// <summary>The main clip. Changing it stops the main clip.</summary>
    public AudioClip? clip
    {
        get => mainClip;
        set
        {
            if (!ReferenceEquals(mainClip, value))
            {
                mainClip = value;
                mainPlaying = false;
                paused = false;
                mainPosition = 0;
            }
        }
    }

    /// <summary>Loudness 0..1.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Playback speed (and pitch) factor, 0..3.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Plays the clip when the source becomes enabled (set it false for sounds started by code).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 plays in both ears equally; 1 places the sound in the world.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;

    public float maxDistance { get; set; } = 500f;

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Linear;

    /// <summary>Scale of the pitch shift caused by relative motion (0 = none).</summary>
    public float dopplerLevel { get; set; } = 1f;

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute { get; set; }

    /// <summary>The volume setting this source follows.</summary>
    public AudioGroup group { get; set; }

    /// <summary>0 is most important, 256 least; when too many sources play, the least important are dropped.</summary>
    public int priority { get; set; } = 128;

    /// <summary>Keeps playing while the listener is paused (interface sounds).</summary>
    public bool ignoreListenerPause { get; set; }

    /// <summary>Skips the filters on the listener's object (music that must not be muffled).</summary>
    public bool bypassListenerEffects { get; set; }

    /// <summary>True while the main clip or any one-shot sounds (false while paused).</summary>
    public bool isPlaying => !paused && (mainPlaying || HasShots);

    /// <summary>Position of the main clip in seconds.</summary>
    public float time
    {
        get => mainClip is null ? 0f : (float)(mainPosition / mainClip.frequency);
        set
        {
            if (mainClip is not null)
            {
                mainPosition = Math.Clamp(value, 0f, mainClip.length) * (double)mainClip.frequency;
            }
        }
    }

    /// <summary>Position of the main clip in sample frames.</summary>
    public int timeSamples
    {
        get => (int)mainPosition;
        set
        {
            if (mainClip is not null)
            {
                mainPosition = Math.Clamp(value, 0, mainClip.samples);
            }
        }
    }

    internal bool MainPlaying => mainPlaying && !paused;

    internal bool Paused => paused;

    internal double MainPosition
    {
        get => mainPosition;
        set => mainPosition = value;
    }

    internal bool HasShots
    {
        get
        {
            for (var i = 0; i < shots.Length; i++)
            {
                if (shots[i].Clip is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal OneShot[] Shots => shots;

    /// <summary>Plays the main clip from its start (or from a position set through <see cref="time"/> while stopped).</summary>
    public void Play()
    {
        if (mainClip is null)
        {
            mainPlaying = false;
            return;
        }

        if (!CanPlay())
        {
            return;
        }

        if (mainPlaying || paused)
        {
            mainPosition = 0;
        }

        mainPlaying = true;
        paused = false;
        EnsureRegistered();
        Runtime.Current.Audio.RaiseStarted(this, mainClip);
    }

    /// <summary>Plays the main clip after a delay in seconds (counted by the mixer's clock).</summary>
    public void PlayDelayed(float delay)
    {
        Play();
        if (mainPlaying && mainClip is not null && delay > 0f)
        {
            mainPosition = -delay * (double)mainClip.frequency;
        }
    }

    /// <summary>Stops the main clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        mainPlaying = false;
        paused = false;
        mainPosition = 0;
        Array.Clear(shots);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (mainPlaying || HasShots)
        {
            paused = true;
        }
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause() => paused = false;

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null)
        {
            Log.Warning($"PlayOneShot on '{Name}' without a clip");
            return;
        }

        if (!CanPlay())
        {
            return;
        }

        var slot = 0;
        var oldest = long.MaxValue;
        for (var i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip is null)
            {
                slot = i;
                break;
            }

            if (shots[i].Order < oldest)
            {
                oldest = shots[i].Order;
                slot = i;
            }
        }

        var order = Runtime.HasCurrent ? Runtime.Current.Audio.NextShotOrder() : 0;
        shots[slot] = new OneShot { Clip = oneShotClip, Position = 0, Scale = volumeScale, Order = order };
        paused = false;
        EnsureRegistered();
        Runtime.Current.Audio.RaiseStarted(this, oneShotClip);
    }

    /// <summary>Plays a clip once at a world position on a temporary object that removes itself afterwards.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }

        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.clip = clip;
        s.Play();
        Destroy(go, clip.length + 0.1f);
    }

    protected override void OnEnable()
    {
        EnsureRegistered();
        if (playOnAwake && mainClip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        if (registered && Runtime.HasCurrent)
        {
            Runtime.Current.Audio.Unregister(this);
        }

        registered = false;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        shots = new OneShot[MaxOneShots];
        registered = false;
        mainPlaying = false;
        paused = false;
        mainPosition = 0;
        HasLastPosition = false;
        Velocity = Vector3.Zero;
        GainsValid = false;
        Filters = [];
        FilterEpoch = -1;
    }

    /// <summary>The main clip ran out (called by the mixer's clock).</summary>
    internal void EndMain()
    {
        mainPlaying = false;
        mainPosition = 0;
    }

    private bool CanPlay()
    {
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy)
        {
            return true;
        }

        Log.Warning($"cannot play a disabled or inactive audio source ('{Name}')");
        return false;
    }

    private void EnsureRegistered()
    {
        if (!registered && !IsDestroyed && enabled && gameObject.activeInHierarchy && Runtime.HasCurrent)
        {
            registered = true;
            Runtime.Current.Audio.Register(this);
        }
    }
}
