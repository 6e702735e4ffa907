using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The leaderboard's platform pictures, white on clear so the row can tint them: a desktop screen (code 0) and a phone (any other code).</summary>
public static class PlatformIconArt
{
    public const int Size = 96;

    /// <summary>Both pictures in platform order.</summary>
    public static List<Sprite?> Sprites() => new() { Sprite.Create(Desktop()), Sprite.Create(Phone()) };

    public static Texture2D Desktop() => Draw("PlatformDesktop", p =>
    {
        var screen = Ring(RoundedBox(p, new Vector2(48f, 40f), new Vector2(38f, 26f), 5f), 6f);
        var neck = RoundedBox(p, new Vector2(48f, 73f), new Vector2(6f, 8f), 1f);
        var foot = RoundedBox(p, new Vector2(48f, 83f), new Vector2(20f, 4f), 3f);
        return MathF.Min(screen, MathF.Min(neck, foot));
    });

    public static Texture2D Phone() => Draw("PlatformPhone", p =>
    {
        var body = Ring(RoundedBox(p, new Vector2(48f, 48f), new Vector2(22f, 40f), 7f), 5.5f);
        var button = Vector2.Distance(p, new Vector2(48f, 78f)) - 4f;
        return MathF.Min(body, button);
    });

    // A band of the given thickness along the inside of a shape's edge.
    private static float Ring(float d, float thickness) => MathF.Max(d, -(d + thickness));

    private static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static Texture2D Draw(string name, Func<Vector2, float> distance)
    {
        var tex = new Texture2D(Size, Size) { name = name, Repeat = false };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var a = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        tex.Apply();
        return tex;
    }
}
