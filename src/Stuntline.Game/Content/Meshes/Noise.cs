namespace Stuntline.Game;

/// <summary>Hash-based value noise for textures and terrain: the same inputs always give the same value.</summary>
public static class Noise
{
    /// <summary>A hash of a lattice point to 0..1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393) + (uint)(y * 668265263) + (uint)(seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Value(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        tx = tx * tx * (3f - (2f * tx));
        ty = ty * ty * (3f - (2f * ty));
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + ((b - a) * tx) + ((c - a) * ty) + ((a - b - c + d) * tx * ty);
    }

    /// <summary>Value noise with wrap-around at <paramref name="period"/> lattice cells (for tiling textures).</summary>
    public static float Tiled(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        tx = tx * tx * (3f - (2f * tx));
        ty = ty * ty * (3f - (2f * ty));
        int W(int v) => ((v % period) + period) % period;
        var a = Hash(W(x0), W(y0), seed);
        var b = Hash(W(x0 + 1), W(y0), seed);
        var c = Hash(W(x0), W(y0 + 1), seed);
        var d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + ((b - a) * tx) + ((c - a) * ty) + ((a - b - c + d) * tx * ty);
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, roughly 0..1.</summary>
    public static float Fractal(float x, float y, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + (i * 131)) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    /// <summary>Tiling fractal noise over a texture of <paramref name="period"/> cells at the first octave.</summary>
    public static float FractalTiled(float x, float y, int period, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Tiled(x, y, period, seed + (i * 131)) * amp;
            norm += amp;
            x *= 2f;
            y *= 2f;
            period *= 2;
            amp *= 0.5f;
        }

        return sum / norm;
    }
}
