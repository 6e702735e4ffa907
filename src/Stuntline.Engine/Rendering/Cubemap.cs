using System.Numerics;

namespace Stuntline.Engine;

/// <summary>The six faces of a cube map, in the order +X, -X, +Y, -Y, +Z, -Z.</summary>
public enum CubemapFace
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}

/// <summary>
/// A cube of six square pictures, used as a reflection map ("_Cube") and as the environment reflection.
/// It can sit in a material's texture slot like any texture.
/// </summary>
public sealed class Cubemap : Texture2D
{
    private readonly Color[][] faces = new Color[6][];

    public Cubemap(int size)
        : base(size, size)
    {
        for (var i = 0; i < 6; i++)
        {
            faces[i] = new Color[size * size];
        }
    }

    public int size => width;

    /// <summary>Row-major pixels of a face, top row first.</summary>
    public Color[] FacePixels(CubemapFace face) => faces[(int)face];

    public Color GetPixel(CubemapFace face, int x, int y) =>
        faces[(int)face][(Math.Clamp(y, 0, size - 1) * size) + Math.Clamp(x, 0, size - 1)];

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        if ((uint)x < (uint)size && (uint)y < (uint)size)
        {
            faces[(int)face][(y * size) + x] = c;
        }
    }

    /// <summary>The direction a face pixel looks along (left-handed axes).</summary>
    public static Vector3 DirectionOf(CubemapFace face, float u, float v)
    {
        // u, v in -1..1, v up.
        return Vector3.Normalize(face switch
        {
            CubemapFace.PositiveX => new Vector3(1, v, -u),
            CubemapFace.NegativeX => new Vector3(-1, v, u),
            CubemapFace.PositiveY => new Vector3(u, 1, -v),
            CubemapFace.NegativeY => new Vector3(u, -1, v),
            CubemapFace.PositiveZ => new Vector3(u, v, 1),
            _ => new Vector3(-u, v, -1),
        });
    }

    /// <summary>Fills every face from a function of the world direction.</summary>
    public void Fill(Func<Vector3, Color> colorOf)
    {
        for (var f = 0; f < 6; f++)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var u = (((x + 0.5f) / size) * 2f) - 1f;
                    var v = 1f - (((y + 0.5f) / size) * 2f);
                    faces[f][(y * size) + x] = colorOf(DirectionOf((CubemapFace)f, u, v));
                }
            }
        }

        Apply();
    }

    /// <summary>A sky-to-ground gradient environment: zenith colour above, horizon at the middle, ground below.</summary>
    public static Cubemap Gradient(int size, Color zenith, Color horizon, Color ground)
    {
        var cube = new Cubemap(size) { name = "GradientCube" };
        cube.Fill(d => d.Y >= 0 ? Color.Lerp(horizon, zenith, MathF.Pow(d.Y, 0.6f)) : Color.Lerp(horizon, ground, MathF.Pow(-d.Y, 0.4f)));
        return cube;
    }
}
