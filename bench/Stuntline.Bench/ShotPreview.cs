using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// The window the picture benchmarks take their Freeroam shots in: the map loaded with drawing held back,
/// so the frames between pictures run at simulation speed.
/// </summary>
public static class ShotPreview
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Opens a 1280 × 720 window on Freeroam with a fresh in-memory settings store; <paramref name="draw"/>
    /// is the drawing to hand back for a picture. <paramref name="noon"/> holds the weather at its first preset.
    /// </summary>
    public static RenderPreview OpenFreeroam(string title, bool noon, out Action? draw)
    {
        Log.ConsoleEnabled = false;
        SettingsStore.Current = new MemorySettingsStore();
        if (noon)
        {
            Environment.SetEnvironmentVariable(WeatherScene.ForcePresetVariable, "0");
        }

        var preview = new RenderPreview(1280, 720, title);
        try
        {
            GameSetup.RegisterAll();
            preview.Runtime.LoadScene(SceneRegistry.FreeroamIndex);
        }
        catch
        {
            preview.Dispose();
            throw;
        }

        draw = preview.Runtime.Render;
        preview.Runtime.Render = null;
        return preview;
    }

    /// <summary>Draws <paramref name="frames"/> frames and saves the last one.</summary>
    public static void Shot(RenderPreview preview, Action? draw, string path, int frames)
    {
        preview.Runtime.Render = draw;
        preview.Run(frames, FrameTime);
        preview.Screenshot(path);
        preview.Runtime.Render = null;
    }

    /// <summary>Runs the simulation for about <paramref name="seconds"/> without drawing.</summary>
    public static void Step(RenderPreview preview, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / FrameTime); i++)
        {
            preview.Runtime.Tick(FrameTime);
        }
    }
}
