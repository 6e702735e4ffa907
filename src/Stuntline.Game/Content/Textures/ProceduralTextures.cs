/*
 * Paints textures one texel at a time from plain arithmetic and seeded noise, and hands them out
 * by path. Register ties each path to a painter and has to run before Get, which throws for a path
 * nobody registered. Most painters are small functions from texel coordinates to a colour, driven
 * by the shared loop in Paint; the scratches and the two paved roads fill their own pixels
 * instead. Randomness comes only from coordinate hashes, tiled noise and one seeded generator, so
 * a repaint gives the same picture. Facades are painted twice, as colour and as emission, from the
 * same window test, which keeps the lit areas aligned with the glass.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Every texture of the game, painted in code from fixed seeds.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Each path is both the key given to Resources and the name written on the painted texture, so
    /// a new texture needs a constant here and a matching line in Register.
    /// </summary>
    public const string Flakes = "Textures/Flakes";
    public const string DirtMap = "Textures/Dirt/DirtMap";
    public const string DirtAlbedo = "Textures/Dirt/DirtAlbedo";
    public const string ScratchAlbedo = "Textures/Scratch/ScratchAlbedo";
    public const string RoadTwoLane = "Textures/Road/TwoLane";
    public const string RoadHighway = "Textures/Road/Highway";
    public const string RoadDirt = "Textures/Road/DirtTrack";
    public const string Grass = "Textures/Ground/Grass";
    public const string GroundDirt = "Textures/Ground/Dirt";
    public const string Rock = "Textures/Ground/Rock";
    public const string Sidewalk = "Textures/Ground/Sidewalk";
    public const string Concrete = "Textures/Ground/Concrete";
    public const string Facade = "Textures/Building/Facade";
    public const string FacadeEmission = "Textures/Building/FacadeEmission";
    public const string BrickFacade = "Textures/Building/BrickFacade";
    public const string BrickFacadeEmission = "Textures/Building/BrickFacadeEmission";
    public const string RampStripes = "Textures/Props/RampStripes";
    public const string Checker = "Textures/Props/Checker";
    public const string HeadlightGlow = "Textures/Car/LightEmission";

    /// <summary>The money board's glow: four stripes (post, rim, face, emblem) read at their centres, u = 0.125, 0.375, 0.625, 0.875.</summary>
    public const string CoinGlow = "Textures/Props/CoinGlow";
    public const string Leaves = "Textures/Foliage/Leaves";
    public const string DarkLeaves = "Textures/Foliage/DarkLeaves";

    /// <summary>Registers every texture path (each is painted on first load).</summary>
    public static void Register()
    {
        // The lambdas only capture what to paint; no pixel work happens while registering.
        Resources.Register(Flakes, () => Paint(Flakes, 128, 128, FlakePixel));
        Resources.Register(DirtMap, () => Paint(DirtMap, 128, 128, DirtMapPixel));
        Resources.Register(DirtAlbedo, () => Paint(DirtAlbedo, 128, 128, DirtAlbedoPixel));
        Resources.Register(ScratchAlbedo, () => Scratches());
        Resources.Register(RoadTwoLane, () => Road(RoadTwoLane, false));
        Resources.Register(RoadHighway, () => Road(RoadHighway, true));
        Resources.Register(RoadDirt, () => Paint(RoadDirt, 128, 128, DirtTrackPixel));
        Resources.Register(Grass, () => Paint(Grass, 128, 128, GrassPixel));
        Resources.Register(GroundDirt, () => Paint(GroundDirt, 128, 128, (x, y) => Earth(x, y, 128, 17, 1f)));
        Resources.Register(Rock, () => Paint(Rock, 128, 128, RockPixel));
        Resources.Register(Sidewalk, () => Paint(Sidewalk, 64, 64, SidewalkPixel));
        Resources.Register(Concrete, () => Paint(Concrete, 128, 128, ConcretePixel));
        Resources.Register(Facade, () => FacadeTexture(false));
        Resources.Register(FacadeEmission, () => FacadeTexture(true));
        Resources.Register(BrickFacade, () => BrickTexture(false));
        Resources.Register(BrickFacadeEmission, () => BrickTexture(true));
        // Diagonal bands 16 texels wide: x + y = 20 gives band 1, which is odd and therefore
        // black. The pattern repeats every 32 texels, which divides 64, so the stripes continue
        // across tile borders.
        Resources.Register(RampStripes, () => Paint(RampStripes, 64, 64, (x, y) => ((x + y) / 16 % 2 == 0) ? Color.FromHex("#F2C21B") : Color.FromHex("#1A1A1A")));
        // Squares of 8 texels; an even sum of column and row is white. Eight squares fit each way,
        // an even number, so the colours still alternate where tiles meet.
        Resources.Register(Checker, () => Paint(Checker, 64, 64, (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? Color.white : new Color(0.05f, 0.05f, 0.05f)));
        Resources.Register(HeadlightGlow, () => Paint(HeadlightGlow, 32, 32, (x, y) => new Color(1f, 0.97f, 0.9f)));
        Resources.Register(CoinGlow, () => Paint(CoinGlow, 64, 4, CoinGlowPixel));

        // Foliage carries its green in the texture: the weather tints the leaves with the sky's ambient colour.
        Resources.Register(Leaves, () => Paint(Leaves, 16, 16, (x, y) => LeafPixel(x, y, 1f)));
        Resources.Register(DarkLeaves, () => Paint(DarkLeaves, 16, 16, (x, y) => LeafPixel(x, y, 0.75f)));
    }

    /// <summary>The texture at a path (painted on first use).</summary>
    public static Texture2D Get(string path) => Resources.Load<Texture2D>(path) ?? throw new InvalidOperationException($"texture {path} is not registered");

    /// <summary>
    /// The painted width of 64 gives four stripes of 16 texels, so x / 16 runs 0 to 3 and the
    /// default arm is the last stripe. The sampling centres fall at x = 8, 24, 40 and 56, well away
    /// from the stripe borders, so filtering does not mix neighbours.
    /// </summary>
    private static Color CoinGlowPixel(int x, int y) => (x / 16) switch
    {
        0 => Color.black,
        1 => new Color(0.35f, 0.25f, 0.04f),
        2 => new Color(0.18f, 0.1f, 0.01f),
        _ => new Color(0.5f, 0.4f, 0.12f),
    };

    /// <summary>
    /// Calls the painter once per texel, row by row, and stores the result at y * w + x. The
    /// painters divide by fixed sizes of their own, so the w and h passed here must agree with the
    /// numbers inside the painter.
    /// </summary>
    private static Texture2D Paint(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(w, h) { name = name };
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                px[(y * w) + x] = pixel(x, y);
            }
        }

        // Apply comes after the last write, because changes to the pixel array reach the usable
        // texture only through it.
        t.Apply();
        return t;
    }

    private static Color FlakePixel(int x, int y)
    {
        // A hash above 0.93 becomes a full white flake; the rest is a dim grey from 0.45 up to
        // about 0.64, which leaves a clear gap between flakes and background.
        var n = Noise.Hash(x, y, 5);
        var s = n > 0.93f ? 1f : 0.45f + (n * 0.2f);
        return new Color(s, s, s, 1f);
    }

    // The dirt mask: grime collects low on the body and in blotches (uv v runs bottom 1 .. top 0).
    private static Color DirtMapPixel(int x, int y)
    {
        var low = y / 127f;
        var blot = Noise.FractalTiled(x / 16f, y / 16f, 8, 4, 21);
        // The height ramp goes from -0.35 at y = 0 to 0.85 at y = 127, and the blotches shift it
        // by up to 0.45 either way for noise between 0 and 1. With middling noise of 0.5 the mask
        // stays at zero until about y = 37. The clamp is needed because both ends can leave 0..1.
        var m = Math.Clamp((low * 1.2f) - 0.35f + ((blot - 0.5f) * 0.9f), 0f, 1f);
        return new Color(m, m, m, 1f);
    }

    private static Color DirtAlbedoPixel(int x, int y)
    {
        var n = Noise.FractalTiled(x / 8f, y / 8f, 16, 4, 33);
        return new Color(0.36f + (n * 0.18f), 0.27f + (n * 0.12f), 0.17f + (n * 0.08f), 1f);
    }

    /// <summary>
    /// Draws 70 short strokes on a transparent grey ground; alpha marks where a scratch is. The
    /// generator is read in a fixed sequence, four values per stroke and one per step, so an added
    /// or reordered draw changes every stroke after it.
    /// </summary>
    private static Texture2D Scratches()
    {
        var t = new Texture2D(128, 128) { name = ScratchAlbedo };
        var rnd = new ContentRandom(77);
        for (var i = 0; i < t.Pixels.Length; i++)
        {
            // The ground has alpha 0 but still a light grey colour, so filtered stroke edges blend
            // towards grey instead of black.
            t.Pixels[i] = new Color(0.75f, 0.75f, 0.75f, 0f);
        }

        for (var s = 0; s < 70; s++)
        {
            var x = rnd.Range(0f, 128f);
            var y = rnd.Range(0f, 128f);
            // The angle is in radians, so strokes lean at most about 29 degrees from the x axis.
            var ang = rnd.Range(-0.5f, 0.5f);
            var len = rnd.Range(8f, 40f);
            for (var k = 0; k < len; k++)
            {
                // The mask wraps strokes round the border so the texture tiles, and it also
                // handles negative values: y = 2, angle -0.5 and k = 20 give -7.59, cut to -7, and
                // -7 & 127 is 121. It works only because the size is a power of two.
                var px = (int)(x + (MathF.Cos(ang) * k)) & 127;
                var py = (int)(y + (MathF.Sin(ang) * k)) & 127;
                var g = 0.6f + (rnd.Value * 0.35f);
                t.Pixels[(py * 128) + px] = new Color(g, g, g, 1f);
            }
        }

        t.Apply();
        return t;
    }

    private static Color Asphalt(int x, int y, int period)
    {
        // Coordinates are divided by 4, so the noise must repeat after period / 4 cells for the
        // tile to join up: 32 cells for the 128 texels that Road passes.
        var n = Noise.FractalTiled(x / 4f, y / 4f, period / 4, 3, 3);
        var grain = Noise.Hash(x, y, 9) * 0.06f;
        var g = 0.16f + (n * 0.08f) + grain;
        return new Color(g, g, g * 1.04f, 1f);
    }

    // Across the road u runs 0..1 from the left edge to the right edge; one tile is 12 m along it.
    private static Texture2D Road(string name, bool highway)
    {
        const int w = 128;
        const int h = 128;
        var t = new Texture2D(w, h) { name = name };
        var white = new Color(0.92f, 0.92f, 0.9f);
        var yellow = new Color(0.95f, 0.75f, 0.12f);
        for (var y = 0; y < h; y++)
        {
            // Two dashes per tile: 28 texels painted, 36 bare. At 12 m per 128 texels that is
            // about 2.6 m of paint in every 6 m.
            var dashOn = y % 64 < 28;
            for (var x = 0; x < w; x++)
            {
                var c = Asphalt(x, y, 128);
                // Taken at the texel's centre, which keeps the markings symmetrical about the
                // middle of the road.
                var u = (x + 0.5f) / w;
                // Each edge line is three texels wide, x = 3 to 5 on the left and 122 to 124 on
                // the right.
                var edge = u is > 0.025f and < 0.05f || u is > 0.95f and < 0.975f;
                if (edge)
                {
                    c = white;
                }
                else if (highway)
                {
                    // The bands are so narrow that each yellow line is a single texel, x = 62 and
                    // x = 65, with two asphalt texels between. Narrowing them, or changing the
                    // texture width, can make a line vanish.
                    if (u is > 0.485f and < 0.495f || u is > 0.505f and < 0.515f)
                    {
                        c = yellow;
                    }
                    else if (dashOn && (u is > 0.245f and < 0.26f || u is > 0.74f and < 0.755f))
                    {
                        c = white;
                    }
                }
                else if (dashOn && u is > 0.49f and < 0.51f)
                {
                    c = white;
                }

                // Tyre wear darkens the wheel tracks a little.
                var lane = highway ? (u * 4f) % 1f : (u * 2f) % 1f;
                // lane is the position within one lane, 0 to 1, with four lanes on the highway and
                // two otherwise; at u = 0.32 on the highway it is 0.28, inside the first wheel
                // track. The painted lines all lie outside these bands, so they keep full
                // brightness.
                if (lane is > 0.2f and < 0.35f || lane is > 0.65f and < 0.8f)
                {
                    c *= 0.93f;
                    // Alpha is put back to 1 so that the wear changes only the colour.
                    c = c with { a = 1f };
                }

                t.Pixels[(y * w) + x] = c;
            }
        }

        t.Apply();
        return t;
    }

    // A packed, darker racing line with two wheel ruts; u runs across the track.
    private static Color DirtTrackPixel(int x, int y)
    {
        var u = (x + 0.5f) / 128f;
        // Two bell curves centred on u = 0.32 and 0.68; each is 1 at its centre and falls to about
        // 0.37 at 0.05 away.
        var rut = MathF.Exp(-MathF.Pow((u - 0.32f) / 0.05f, 2f)) + MathF.Exp(-MathF.Pow((u - 0.68f) / 0.05f, 2f));
        // The argument turns positive only beyond about 0.36 from the middle and reaches about 0.3
        // at the border, so just the outer strips brighten, and only partly.
        var edge = MathUtil.SmoothStep(0f, 1f, MathF.Abs(u - 0.5f) * 2.2f - 0.8f);
        // k scales the whole earth colour: about 0.58 in the middle of a rut against 0.68 on the
        // plain track.
        var k = 0.68f - (rut * 0.1f) + (edge * 0.25f);
        return Earth(x, y, 128, 11, k);
    }

    private static Color LeafPixel(int x, int y, float shade)
    {
        var n = Noise.Hash(x, y, 71) * 0.08f;
        // One noise value is added to all three channels, so leaves vary in brightness more than
        // in hue; shade then scales the result, 0.75 for the dark leaves.
        return new Color((0.40f + n) * shade, (0.74f + n) * shade, (0.30f + n) * shade, 1f);
    }

    private static Color GrassPixel(int x, int y)
    {
        var n = Noise.FractalTiled(x / 8f, y / 8f, 16, 4, 41);
        // Kept dark: under a full sun and sky light a brighter green reads as plastic.
        var blade = Noise.Hash(x, y, 43) * 0.06f;
        // The fine blade noise goes fully into red, less into green and not into blue, so bright
        // blades lean towards yellow.
        return new Color(0.15f + (n * 0.08f) + blade, 0.26f + (n * 0.12f) + (blade * 0.8f), 0.09f + (n * 0.04f), 1f);
    }

    /// <summary>
    /// Shared by the dirt ground and the dirt track. size must be the painted texture size, since
    /// size / 8 is the repeat count that lets the noise tile; pebbles use seed + 1 so that they do
    /// not follow the soil pattern.
    /// </summary>
    private static Color Earth(int x, int y, int size, int seed, float k)
    {
        var n = Noise.FractalTiled(x / 8f, y / 8f, size / 8, 4, seed);
        var pebble = Noise.Hash(x, y, seed + 1) > 0.96f ? 0.12f : 0f;
        return new Color((0.45f + (n * 0.16f) + pebble) * k, (0.33f + (n * 0.12f) + pebble) * k, (0.21f + (n * 0.08f) + pebble) * k, 1f);
    }

    private static Color RockPixel(int x, int y)
    {
        var n = Noise.FractalTiled(x / 8f, y / 8f, 16, 5, 51);
        // Layers about 38 texels apart; adding the noise to the phase makes them waver instead of
        // running straight.
        var strata = 0.5f + (0.5f * MathF.Sin((y / 6f) + (n * 4f)));
        var g = 0.38f + (n * 0.22f) + (strata * 0.06f);
        return new Color(g * 1.05f, g * 0.95f, g * 0.85f, 1f);
    }

    private static Color ConcretePixel(int x, int y)
    {
        var n = Noise.FractalTiled(x / 8f, y / 8f, 16, 4, 63);
        // On a 128 texture this is true only for x = 0 or y = 0, one joint line each way per tile.
        // The joint replaces the fine noise, while the broad stain darkens slab and joint alike.
        var joint = x % 128 < 1 || y % 128 < 1;
        var stain = Noise.FractalTiled(x / 32f, y / 32f, 4, 2, 65);
        var g = (joint ? 0.36f : 0.5f + (n * 0.12f)) - (stain * 0.08f);
        return new Color(g, g * 0.99f, g * 0.96f, 1f);
    }

    private static Color SidewalkPixel(int x, int y)
    {
        // Joints at 0 and 32 cut the 64-texel tile into four slabs.
        var joint = x % 32 == 0 || y % 32 == 0;
        var n = Noise.Hash(x, y, 61) * 0.05f;
        var g = joint ? 0.42f : 0.62f + n;
        return new Color(g, g, g * 0.98f, 1f);
    }

    private const int FacadeSize = 256;
    /// <summary>
    /// One window bay is 32 texels, and the window limits in both facade painters are measured
    /// inside it.
    /// </summary>
    private const int Bay = FacadeSize / 8;

    // Brick walls with narrow windows in pairs and a ledge under each floor; lit windows are seeded too.
    private static Texture2D BrickTexture(bool emission) =>
        Paint(emission ? BrickFacadeEmission : BrickFacade, FacadeSize, FacadeSize, (x, y) => BrickPixel(x, y, emission));

    // 8 x 8 window bays per tile; the emission map lights a fixed, seeded half of the windows.
    private static Texture2D FacadeTexture(bool emission) =>
        Paint(emission ? FacadeEmission : Facade, FacadeSize, FacadeSize, (x, y) => FacadePixel(x, y, emission));

    private static Color BrickPixel(int x, int y, bool emission)
    {
        var bx = x / Bay;
        var by = y / Bay;
        var lx = x % Bay;
        var ly = y % Bay;
        // Two panes per bay, 7 texels wide and 17 high. The colour and emission passes both use
        // this test, so a changed limit moves glass and glow together.
        var window = (lx is >= 7 and < 14 || lx is >= 18 and < 25) && ly >= 9 && ly < Bay - 6;
        if (emission)
        {
            var warm = Noise.Hash(bx, by, 173);
            // The hash takes the bay and not the texel, so a whole bay is lit or dark and both of
            // its windows share one state and one tint.
            return window && Noise.Hash(bx, by, 171) > 0.5f ? new Color(1f, 0.72f + (warm * 0.2f), 0.4f + (warm * 0.25f)) : Color.black;
        }

        if (window)
        {
            var sky = 1f - (ly / (float)Bay);
            return new Color(0.16f + (sky * 0.15f), 0.2f + (sky * 0.18f), 0.25f + (sky * 0.2f));
        }

        if (ly < 3)
        {
            return new Color(0.8f, 0.78f, 0.74f);
        }

        var row = y / 4;
        // Courses are 4 texels high and bricks 8 wide. Odd rows shift by half a brick, so upright
        // joints lie at x = 0, 8, 16 in even rows and at 4, 12, 20 in odd ones.
        var mortar = y % 4 == 0 || ((x + ((row % 2) * 4)) % 8) == 0;
        var n = Noise.Hash(x / 8, row, 179) * 0.1f;
        return mortar ? new Color(0.78f, 0.76f, 0.72f) : new Color(0.62f + n, 0.34f + (n * 0.5f), 0.26f + (n * 0.4f));
    }

    private static Color FacadePixel(int x, int y, bool emission)
    {
        var bx = x / Bay;
        var by = y / Bay;
        var lx = x % Bay;
        var ly = y % Bay;
        // One window of 22 by 21 texels per bay, again shared by colour and emission.
        var window = lx >= 5 && lx < Bay - 5 && ly >= 7 && ly < Bay - 4;
        if (emission)
        {
            var warm = Noise.Hash(bx, by, 73);
            return window && Noise.Hash(bx, by, 71) > 0.45f ? new Color(1f, 0.78f + (warm * 0.15f), 0.45f + (warm * 0.3f)) : Color.black;
        }

        if (window)
        {
            var sky = 1f - (ly / (float)Bay);
            // A single column at lx = 16 forms the window bar; the glass beside it gets darker as
            // ly grows, from about 0.78 of the sky term at ly = 7 to 0.16 at ly = 27.
            return lx == Bay / 2 ? new Color(0.3f, 0.3f, 0.32f) : new Color(0.18f + (sky * 0.2f), 0.24f + (sky * 0.22f), 0.30f + (sky * 0.25f));
        }

        var n = Noise.Hash(x, y, 79) * 0.05f;
        var ledge = ly < 3 ? 0.1f : 0f;
        return new Color(0.85f + n - ledge, 0.85f + n - ledge, 0.85f + n - ledge);
    }
}
