namespace Stuntline.Engine;

/// <summary>A display mode: width and height in pixels and the refresh rate in hertz.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}
