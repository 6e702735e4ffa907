using System.Diagnostics;
using Raylib_cs;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// The Raylib window: real-time frames (capped by the runtime), Alt+Enter full screen, the last-frame screenshot.
/// A frame is handed to the GL when the runtime's frame is done but shown (swapped) only as the next frame
/// starts to draw: on a software GL the rasterizer threads finish the picture while the next frame's
/// physics and game code run, instead of the main thread waiting for them at the swap.
/// </summary>
internal sealed class WindowLoop : IFrameLoop
{
    private static readonly Raylib_cs.Color ClearColour = new(38, 44, 56, 255);

    private readonly DesktopContext context;
    private readonly ModuleList modules;
    private readonly StopSignal stop;
    private readonly Action render;
    private RaylibScreen? screen;
    private bool open;
    private bool drawing;
    private bool presentPending;
    private long paced;

    public WindowLoop(DesktopContext context, IReadOnlyList<IDesktopModule> all, StopSignal stop)
    {
        this.context = context;
        this.stop = stop;
        modules = new ModuleList(all);
        render = Render;
    }

    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, Application.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display? --headless runs without one)");
            return false;
        }

        open = true;

        // Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        screen = new RaylibScreen();
        Screen.Backend = screen;

        modules.Init(context);
        FramePresenter.SwapPending = Present;
        context.Runtime.BeforeFrame = modules.BeforeTick;
        context.Runtime.Render = render;
        return true;
    }

    public bool Run()
    {
        var limit = context.Options.Frames;
        var last = Stopwatch.GetTimestamp();
        var ok = true;
        while (true)
        {
            var quit = Raylib.WindowShouldClose() || Application.QuitRequested || stop.Requested;
            if (quit)
            {
                if (context.Options.Screenshot is { } shot && context.FramesRun > 0)
                {
                    // Quit before the frame limit: draw the world as it stands once more and keep that.
                    FramePresenter.ShowOwnPicture = true;
                    BeginFrame();
                    modules.Draw();
                    ok &= WriteScreenshot(shot);
                    Rlgl.DrawRenderBatchActive();
                    presentPending = true;
                }

                Present();
                break;
            }

            if ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter))
            {
                Screen.fullScreen = !Screen.fullScreen;
            }

            var now = Stopwatch.GetTimestamp();
            var seconds = context.FramesRun == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            context.LastFrameSeconds = seconds;

            drawing = false;
            FramePresenter.ShowOwnPicture = limit > 0 && context.FramesRun + 1 >= limit;
            context.Runtime.Tick(seconds);
            if (!drawing)
            {
                // The runtime's drawing step did not run (it threw before it): still show a frame.
                BeginFrame(ownSwap: true);
            }

            context.FramesRun++;
            var lastFrame = limit > 0 && context.FramesRun >= limit;
            if (lastFrame && context.Options.Screenshot is { } path)
            {
                ok &= WriteScreenshot(path);
            }

            EndFrame(lastFrame);
            modules.AfterFrame();
            if (lastFrame)
            {
                break;
            }
        }

        return ok;
    }

    public void Close()
    {
        FramePresenter.SwapPending = null;
        FramePresenter.RendererSwaps = false;
        modules.Shutdown();
        Screen.Backend = new MemoryScreenBackend();
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
    }

    private static bool WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--screenshot: cannot create the folder of '{full}': {e.Message}");
            return false;
        }

        // Everything batched so far must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var written = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (written)
        {
            Log.Info($"screenshot written to {full}");
        }
        else
        {
            Log.Error($"--screenshot: could not write '{full}'");
        }

        return written;
    }

    /// <summary>Hands the frame to the GL; it is shown now (the last frame) or as the next one starts drawing.</summary>
    private void EndFrame(bool last)
    {
        Rlgl.DrawRenderBatchActive();
        presentPending = true;
        if (RenderPasses.PresentLate && !last)
        {
            GlSync.Flush();
        }
        else
        {
            Present();
        }

        Pace();
        Raylib.PollInputEvents();
    }

    private void Present()
    {
        if (!presentPending)
        {
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        presentPending = false;
        context.LastPresentMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Holds the frame rate to the game's cap (raylib's own wait lives in EndDrawing, which this loop does not call).</summary>
    private void Pace()
    {
        var target = RaylibScreen.TargetFrameSeconds;
        var now = Stopwatch.GetTimestamp();
        if (target > 0 && paced != 0)
        {
            var left = target - Stopwatch.GetElapsedTime(paced, now).TotalSeconds;
            if (left > 0)
            {
                Raylib.WaitTime(left);
                now = Stopwatch.GetTimestamp();
            }
        }

        paced = now;
    }

    /// <summary>Starts a frame's drawing; true when the renderer was left to swap the waiting frame itself.</summary>
    private bool BeginFrame(bool ownSwap = false)
    {
        drawing = true;
        if (FramePresenter.RendererSwaps && !ownSwap)
        {
            // The renderer swaps the waiting frame and clears the window when it first draws onto it.
            Raylib.BeginDrawing();
            return true;
        }

        Present();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColour);
        return false;
    }

    private void Render()
    {
        var rendererSwaps = BeginFrame();
        modules.Draw();
        if (rendererSwaps && presentPending)
        {
            // The renderer failed before it swapped: show what there is and swap in the loop again, so a
            // renderer that keeps failing cannot freeze the window.
            FramePresenter.RendererSwaps = false;
            Present();
        }
    }
}
