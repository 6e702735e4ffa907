namespace Stuntline.Engine;

/// <summary>The mouse cursor's look; the desktop layer obeys these flags every frame.</summary>
public static class Cursor
{
    public static bool visible { get; set; } = true;

    public static CursorLockMode lockState { get; set; } = CursorLockMode.None;
}
