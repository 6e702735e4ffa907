/*
 * Runs the game without a window at a fixed frame time. Open starts the modules that accept
 * headless runs and hooks their input step into the runtime, Run ticks until the frame limit, a
 * quit or a stop signal, and Close shuts the modules down. No render callback is set here, so the
 * loop never asks modules to draw.
 */
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>No window, no sound device: frames of 1/60 s as fast as the machine allows.</summary>
internal sealed class HeadlessLoop : IFrameLoop
{
    private const float FrameTime = 1f / 60f;

    private readonly DesktopContext context;
    private readonly ModuleList modules;
    private readonly StopSignal stop;

    public HeadlessLoop(DesktopContext context, IReadOnlyList<IDesktopModule> all, StopSignal stop)
    {
        this.context = context;
        this.stop = stop;
        modules = new ModuleList(all.Where(m => m.RunsHeadless));
    }

    public bool Open()
    {
        if (context.Options.Screenshot is not null)
        {
            Log.Warning("--screenshot needs a window; it is ignored with --headless");
        }

        modules.Init(context);
        var before = modules.BeforeTick;
        context.Runtime.BeforeFrame = before;
        return true;
    }

    public bool Run()
    {
        var limit = context.Options.Frames;
        // A limit of 0 means no limit; with 2, frames run at FramesRun 0 and 1, then the loop
        // ends.
        while ((limit == 0 || context.FramesRun < limit) && !Application.QuitRequested && !stop.Requested)
        {
            context.Runtime.Tick(FrameTime);
            context.LastFrameSeconds = FrameTime;
            context.FramesRun++;
            modules.AfterFrame();
        }

        return true;
    }

    public void Close() => modules.Shutdown();
}
