using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The leaderboard's platform pictures, white on clear so the row can tint them: a desktop screen (code 0) and a phone (any other code).</summary>
public static class PlatformIconArt
{
    public const int Size = StuntIconArt.Size;

    /// <summary>Both pictures in platform order.</summary>
    public static List<Sprite?> Sprites() => new() { Sprite.Create(Desktop()), Sprite.Create(Phone()) };

    public static Texture2D Desktop() => StuntIconArt.Draw("PlatformDesktop", (p, _) =>
    {
        var screen = Ring(StuntIconArt.RoundedBox(p, new Vector2(48f, 40f), new Vector2(38f, 26f), 5f), 6f);
        var neck = StuntIconArt.RoundedBox(p, new Vector2(48f, 73f), new Vector2(6f, 8f), 1f);
        var foot = StuntIconArt.RoundedBox(p, new Vector2(48f, 83f), new Vector2(20f, 4f), 3f);
        return MathF.Min(screen, MathF.Min(neck, foot));
    });

    public static Texture2D Phone() => StuntIconArt.Draw("PlatformPhone", (p, _) =>
    {
        var body = Ring(StuntIconArt.RoundedBox(p, new Vector2(48f, 48f), new Vector2(22f, 40f), 7f), 5.5f);
        var button = Vector2.Distance(p, new Vector2(48f, 78f)) - 4f;
        return MathF.Min(body, button);
    });

    // A band of the given thickness along the inside of a shape's edge.
    private static float Ring(float d, float thickness) => MathF.Max(d, -(d + thickness));
}
