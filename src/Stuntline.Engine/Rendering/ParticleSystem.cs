using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Billboard particles simulated by the runtime: emitted from the object in a cone around its forward
/// axis, moving in world space, fading at the end of their life. The desktop layer only draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly List<ParticleSystem> Enabled = new();
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float[] ages = Array.Empty<float>();
    private float[] lifetimes = Array.Empty<float>();
    private float[] sizes = Array.Empty<float>();
    private Color[] colors = Array.Empty<Color>();
    private int count;
    private float emitDebt;
    private bool playing;
    private bool started;

    /// <summary>Every enabled particle system on an active object.</summary>
    public static IReadOnlyList<ParticleSystem> allSystems => Enabled;

    public Color startColor { get; set; } = Color.white;

    public MinMaxCurve startSize { get; set; } = 1f;

    public MinMaxCurve startSpeed { get; set; } = 5f;

    public MinMaxCurve startLifetime { get; set; } = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;

    /// <summary>The emission module switch: off stops new particles, live ones finish.</summary>
    public bool emissionEnabled { get; set; } = true;

    public int maxParticles { get; set; } = 1000;

    /// <summary>Cone half-angle in degrees around the forward axis (0 = straight, 90 = hemisphere).</summary>
    public float shapeAngle { get; set; } = 25f;

    /// <summary>Radius of the emitting disc.</summary>
    public float shapeRadius { get; set; } = 0.5f;

    /// <summary>Multiplies gravity (9.81 m/s² down).</summary>
    public float gravityModifier { get; set; }

    /// <summary>Size multiplier reached at the end of life (1 keeps the start size).</summary>
    public float sizeOverLifetime { get; set; } = 1f;

    /// <summary>Emit from the moment the object is first active.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool loop { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds (for non-looping systems).</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Texture of each particle (a soft disc when empty).</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Additive blending (sparks, fire) instead of alpha blending (smoke).</summary>
    public bool additive { get; set; }

    /// <summary>Seconds since the last Play.</summary>
    public float time { get; private set; }

    public bool isPlaying => playing;

    /// <summary>Playing, emission on and within its duration.</summary>
    public bool isEmitting => playing && emissionEnabled && (loop || time < duration);

    public int particleCount => count;

    /// <summary>Starts (or resumes) emitting.</summary>
    public void Play()
    {
        if (!playing)
        {
            time = 0f;
        }

        playing = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitDebt = 0f;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    public void Pause() => playing = false;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (!this.Alive())
        {
            return;
        }

        EnsureCapacity();
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        for (var i = 0; i < n && count < positions.Length; i++)
        {
            var angle = shapeAngle * MathF.PI / 180f;
            var phi = GameRandom.Range(0f, MathF.PI * 2f);
            var tilt = angle * MathF.Sqrt(GameRandom.value);
            var dirLocal = new Vector3(MathF.Sin(tilt) * MathF.Cos(phi), MathF.Sin(tilt) * MathF.Sin(phi), MathF.Cos(tilt));
            var r = shapeRadius * MathF.Sqrt(GameRandom.value);
            var offsetLocal = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);
            positions[count] = origin + Vector3.Transform(offsetLocal, rot);
            velocities[count] = Vector3.Transform(dirLocal, rot) * startSpeed.Draw();
            lifetimes[count] = Math.Max(0.01f, startLifetime.Draw());
            ages[count] = 0f;
            sizes[count] = startSize.Draw();
            colors[count] = startColor;
            count++;
        }
    }

    /// <summary>Advances the simulation (the runtime calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var gravity = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        for (var i = count - 1; i >= 0; i--)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                RemoveAt(i);
                continue;
            }

            velocities[i] += gravity;
            positions[i] += velocities[i] * dt;
        }

        if (playing)
        {
            time += dt;
            if (isEmitting)
            {
                emitDebt += emissionRate * QualitySettings.particleDensity * dt;
                var whole = (int)emitDebt;
                if (whole > 0)
                {
                    emitDebt -= whole;
                    Emit(whole);
                }
            }
            else if (!loop && time >= duration && count == 0)
            {
                playing = false;
            }
        }
    }

    /// <summary>Copies one live particle for drawing: world position, current size and colour (alpha fades out late in life).</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        var life = ages[index] / lifetimes[index];
        position = positions[index];
        size = sizes[index] * (1f + ((sizeOverLifetime - 1f) * life));
        var fade = life < 0.1f ? life / 0.1f : (life > 0.6f ? (1f - life) / 0.4f : 1f);
        var c = colors[index];
        color = c with { a = c.a * Math.Clamp(fade, 0f, 1f) };
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        positions = Array.Empty<Vector3>();
        velocities = Array.Empty<Vector3>();
        ages = Array.Empty<float>();
        lifetimes = Array.Empty<float>();
        sizes = Array.Empty<float>();
        colors = Array.Empty<Color>();
        count = 0;
        emitDebt = 0f;
        playing = false;
        started = false;
    }

    protected override void Start()
    {
        if (playOnAwake && !started)
        {
            Play();
        }

        started = true;
    }

    protected override void Update() => Simulate(Time.deltaTime);

    protected override void OnEnable()
    {
        // The buffers are made when the system is switched on, not at its first particle, which may
        // come in the middle of a drive (the first skid on dirt, the first wreck).
        EnsureCapacity();
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        Stop(clear: true);
    }

    protected override void OnDestroy() => Enabled.Remove(this);

    private void RemoveAt(int i)
    {
        var last = count - 1;
        positions[i] = positions[last];
        velocities[i] = velocities[last];
        ages[i] = ages[last];
        lifetimes[i] = lifetimes[last];
        sizes[i] = sizes[last];
        colors[i] = colors[last];
        count--;
    }

    private void EnsureCapacity()
    {
        var cap = Math.Max(1, maxParticles);
        if (positions.Length == cap)
        {
            return;
        }

        Array.Resize(ref positions, cap);
        Array.Resize(ref velocities, cap);
        Array.Resize(ref ages, cap);
        Array.Resize(ref lifetimes, cap);
        Array.Resize(ref sizes, cap);
        Array.Resize(ref colors, cap);
        count = Math.Min(count, cap);
    }
}
