/*
 * Turns WASD and arrow keys into two axes that ramp over time, and merges them with gamepad input
 * when read. InputSystem calls Update once per frame after latching devices, which advances the
 * stored keyboard values through KeyTarget and Step. Read then picks the strongest source for one
 * axis without changing the stored values.
 */
namespace Stuntline.Engine.InputSystem;

/// <summary>The smoothed "Horizontal" and "Vertical" axes of the simple input facade.</summary>
internal static class LegacyAxes
{
    // Keyboard axes move toward their target at this rate per second and snap through zero on reversal.
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;

    public static float Horizontal { get; private set; }

    public static float Vertical { get; private set; }

    public static void Update()
    {
        // Unscaled time keeps the ramp running at the same speed whatever the time scale.
        var dt = Time.unscaledDeltaTime;
        Horizontal = Step(Horizontal, KeyTarget(Key.A, Key.LeftArrow, Key.D, Key.RightArrow), dt);
        Vertical = Step(Vertical, KeyTarget(Key.S, Key.DownArrow, Key.W, Key.UpArrow), dt);
    }

    public static void Reset() => Horizontal = Vertical = 0f;

    /// <summary>The strongest of the keyboard axis and every gamepad's stick and d-pad.</summary>
    public static float Read(bool horizontal, bool raw)
    {
        var k = Keyboard.current;
        var keys = raw
            ? (horizontal ? KeyTarget(Key.A, Key.LeftArrow, Key.D, Key.RightArrow) : KeyTarget(Key.S, Key.DownArrow, Key.W, Key.UpArrow))
            : (horizontal ? Horizontal : Vertical);
        // Without a current keyboard its share is zero at once, even if the smoothed value is
        // still falling.
        var best = k is null ? 0f : keys;
        var pads = Gamepad.all;
        for (var i = 0; i < pads.Count; i++)
        {
            var stick = pads[i].leftStick.ReadValue();
            var dpad = pads[i].dpad.ReadValue();
            var s = horizontal ? stick.X : stick.Y;
            var d = horizontal ? dpad.X : dpad.Y;
            // Compares magnitudes and keeps the sign: a keyboard value of 0.3 loses to a stick at
            // -0.7. On a tie the earlier source stays.
            if (Math.Abs(s) > Math.Abs(best))
            {
                best = s;
            }

            if (Math.Abs(d) > Math.Abs(best))
            {
                best = d;
            }
        }

        // Raw mode reduces the winner to -1, 0 or 1, so a stick at -0.4 reads as -1.
        return raw ? Math.Sign(best) * (Math.Abs(best) > 0f ? 1f : 0f) : best;
    }

    /// <summary>
    /// Two keys on the same side count once, and opposite sides held together cancel to 0.
    /// </summary>
    private static float KeyTarget(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        var k = Keyboard.current;
        if (k is null)
        {
            return 0f;
        }

        var t = 0f;
        if (k[pos1].isPressed || k[pos2].isPressed)
        {
            t += 1f;
        }

        if (k[neg1].isPressed || k[neg2].isPressed)
        {
            t -= 1f;
        }

        return t;
    }

    /// <summary>
    /// With dt 0.1 a held key adds 0.3 per step. From -0.6 toward 1, the value drops to 0 first and
    /// returns 0.3.
    /// </summary>
    private static float Step(float v, float target, float dt)
    {
        if (target != 0f)
        {
            if (Math.Sign(target) != Math.Sign(v) && v != 0f)
            {
                v = 0f;
            }

            return Math.Clamp(v + (target * Sensitivity * dt), -1f, 1f);
        }

        var fall = Gravity * dt;
        // Lands exactly on zero once the rest is no larger than one step, instead of overshooting
        // and swinging around it.
        return Math.Abs(v) <= fall ? 0f : v - (Math.Sign(v) * fall);
    }
}
