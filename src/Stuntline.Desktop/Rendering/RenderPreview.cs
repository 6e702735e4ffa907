using System.Diagnostics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// A bare window loop around the renderer: opens a window, runs a runtime whose scene a caller sets up,
/// draws a number of frames and can save a screenshot. Used by the render benchmark and the render tests.
/// </summary>
public sealed class RenderPreview : IDisposable
{
    private readonly SceneRenderer renderer = new();
    private readonly Stopwatch clock = new();

    public RenderPreview(int width, int height, string title = "Stuntline", bool vsync = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Runtime = new Runtime();
        QualitySettings.vSyncCount = vsync ? 1 : 0;
        Runtime.Render = () =>
        {
            Raylib.BeginDrawing();
            var t0 = clock.Elapsed.TotalMilliseconds;
            renderer.Draw();
            var t1 = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            DrawMilliseconds.Add(t1 - t0);
            PresentMilliseconds.Add(clock.Elapsed.TotalMilliseconds - t1);
        };
        renderer.Init();
    }

    public Runtime Runtime { get; }

    public SceneRenderer Renderer => renderer;

    /// <summary>Milliseconds each frame took, wall clock, for the frames run so far.</summary>
    public List<double> FrameMilliseconds { get; } = new();

    /// <summary>Milliseconds spent issuing the frame's drawing (CPU side).</summary>
    public List<double> DrawMilliseconds { get; } = new();

    /// <summary>Milliseconds spent presenting (waiting for the GL to finish the frame).</summary>
    public List<double> PresentMilliseconds { get; } = new();

    /// <summary>Runs frames with the real frame time (or a fixed one) and records their cost.</summary>
    public void Run(int frames, float? fixedDelta = null)
    {
        clock.Restart();
        var last = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = fixedDelta ?? (float)Math.Clamp(now - last, 0.0001, 0.1);
            last = now;
            var before = clock.Elapsed.TotalMilliseconds;
            Runtime.Tick(dt);
            FrameMilliseconds.Add(clock.Elapsed.TotalMilliseconds - before);
        }
    }

    /// <summary>Runs one more frame and saves it as a PNG (24-bit RGB), with or without the interface.</summary>
    public Stuntline.Engine.Texture2D Screenshot(string? path, bool includeInterface = true)
    {
        Stuntline.Engine.Texture2D? shot = null;
        ScreenCapture.Request(includeInterface, t => shot = t);
        Runtime.Tick(1f / 60f);
        if (shot is null)
        {
            throw new InvalidOperationException("the renderer did not fulfil the screenshot request");
        }

        if (path is not null)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageConversion.EncodeToPNG(shot, includeAlpha: false));
        }

        return shot;
    }

    public void Dispose()
    {
        renderer.Dispose();
        Runtime.Dispose();
        Raylib.CloseWindow();
    }
}
