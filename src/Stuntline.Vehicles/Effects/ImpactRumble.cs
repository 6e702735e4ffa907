using Stuntline.Engine.InputSystem;

namespace Stuntline.Vehicles;

/// <summary>
/// The gamepad's answer to what the player's car feels: a knock on the light motor for a scrape, both
/// motors for a crash or a hard landing, sized like the camera's jolt and scaled by the rumble setting.
/// </summary>
public static class ImpactRumble
{
    /// <summary>The motor speeds and time for a contact at a relative speed (m/s); zero below a light tap.</summary>
    public static (float Low, float High, float Seconds) ForImpact(float relativeSpeed)
    {
        var t = Math.Clamp((relativeSpeed - 3f) / 22f, 0f, 1f);
        return t <= 0f ? default : (t * t, 0.35f + (0.65f * t), 0.12f + (0.3f * t));
    }

    /// <summary>The motor speeds and time for a landing at a fall speed (m/s, positive downwards).</summary>
    public static (float Low, float High, float Seconds) ForLanding(float fallSpeed)
    {
        var t = Math.Clamp((fallSpeed - 3f) / 14f, 0f, 1f);
        return t <= 0f ? default : (0.3f + (0.7f * t), 0.2f * t, 0.15f + (0.2f * t));
    }

    public static void Impact(float relativeSpeed) => Play(ForImpact(relativeSpeed));

    public static void Landing(float fallSpeed) => Play(ForLanding(fallSpeed));

    private static void Play((float Low, float High, float Seconds) r)
    {
        var scale = VehicleSettings.rumble;
        if (scale > 0f && r.Seconds > 0f)
        {
            Gamepad.Rumble(r.Low * scale, r.High * scale, r.Seconds);
        }
    }
}
