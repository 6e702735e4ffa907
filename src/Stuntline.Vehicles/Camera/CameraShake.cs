using System.Numerics;

namespace Stuntline.Vehicles;

/// <summary>
/// The camera's shake: a trauma level that impacts and landings raise and that fades within about a
/// second, plus a light hum at high speed. It turns into a small offset and tilt each frame from a sum
/// of sines, so it needs no random source and allocates nothing.
/// </summary>
public sealed class CameraShake
{
    /// <summary>Speed from which the road starts to hum through the camera, km/h.</summary>
    public const float SpeedShakeFrom = 130f;

    /// <summary>0..1; the shake grows with its square, so small knocks stay small.</summary>
    public float trauma;

    /// <summary>Largest offset, metres, and tilt, degrees, at full trauma.</summary>
    public float maxOffset = 0.22f;
    public float maxTilt = 2.6f;

    private float time;

    /// <summary>The position offset of the last step, in the camera's own axes.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>The tilt of the last step in degrees (pitch, yaw, roll).</summary>
    public Vector3 Tilt { get; private set; }

    /// <summary>A contact at a relative speed (m/s): a kerb tap barely shows, a wall at speed jolts hard.</summary>
    public void AddImpact(float relativeSpeed) => Add(Math.Clamp((relativeSpeed - 3f) / 22f, 0f, 0.9f));

    /// <summary>A landing at a vertical speed (m/s, positive downwards).</summary>
    public void AddLanding(float fallSpeed) => Add(Math.Clamp((fallSpeed - 3f) / 14f, 0f, 0.7f));

    private void Add(float amount) => trauma = MathF.Min(1f, trauma + amount);

    /// <summary>Advances the shake by a frame at a road speed.</summary>
    public void Step(float dt, float speedKmh)
    {
        time += dt;
        trauma = MathF.Max(0f, trauma - (dt * 1.4f));
        var hum = Math.Clamp((speedKmh - SpeedShakeFrom) / 220f, 0f, 1f) * 0.16f;
        var amount = (trauma * trauma) + hum;
        if (amount <= 0f)
        {
            Offset = Vector3.Zero;
            Tilt = Vector3.Zero;
            return;
        }

        // Incommensurate frequencies so the pattern never visibly repeats.
        var t = time;
        var x = (MathF.Sin(t * 23.1f) * 0.6f) + (MathF.Sin((t * 41.7f) + 1.3f) * 0.4f);
        var y = (MathF.Sin((t * 29.3f) + 0.7f) * 0.6f) + (MathF.Sin((t * 53.9f) + 2.1f) * 0.4f);
        var r = (MathF.Sin((t * 17.9f) + 2.9f) * 0.7f) + (MathF.Sin((t * 47.3f) + 0.4f) * 0.3f);
        Offset = new Vector3(x, y, 0f) * (maxOffset * amount);
        Tilt = new Vector3(y, x, r) * (maxTilt * amount);
    }
}
