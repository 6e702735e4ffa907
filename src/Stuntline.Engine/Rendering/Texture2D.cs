namespace Stuntline.Engine;

/// <summary>An RGBA picture held in memory (row 0 is the top row).</summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }

        this.width = width;
        this.height = height;
        Pixels = new Color[width * height];
    }

    public string name { get; set; } = "Texture";

    public int width { get; }

    public int height { get; }

    /// <summary>Row-major pixels, top row first.</summary>
    public Color[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public bool Repeat { get; set; } = true;

    public Color GetPixel(int x, int y) => Pixels[(Math.Clamp(y, 0, height - 1) * width) + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            Pixels[(y * width) + x] = c;
        }
    }

    /// <summary>Bilinear sample at texture coordinates in 0..1 (wrapping).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = ((u % 1f) + 1f) % 1f * width - 0.5f;
        var fy = ((v % 1f) + 1f) % 1f * height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void Apply() => Version++;
}
