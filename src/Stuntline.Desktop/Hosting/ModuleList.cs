/*
 * Fans each stage of a frame loop out to a fixed array of modules. Both loops call Init once, pass
 * BeforeTick to the runtime as its before-frame hook, call AfterFrame after each tick and Shutdown
 * at close; only the window loop calls Draw. Each call has its own try block, so one module's
 * exception is logged and the next module still gets its turn.
 */
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>Calls the desktop modules in order, logging (not throwing) a module's failure.</summary>
internal sealed class ModuleList
{
    private readonly IDesktopModule[] modules;

    /// <summary>
    /// Copied to an array, so a lazy filter such as the headless one runs once and the order stays
    /// fixed.
    /// </summary>
    public ModuleList(IEnumerable<IDesktopModule> modules) => this.modules = modules.ToArray();

    public int Count => modules.Length;

    public void Init(DesktopContext context)
    {
        foreach (var m in modules)
        {
            try
            {
                m.Init(context);
            }
            catch (Exception e)
            {
                // The module stays in the list: after a failed Init it still gets the frame calls
                // and Shutdown.
                Log.Exception(e, $"desktop module {m.Name}: Init failed");
            }
        }
    }

    public void BeforeTick()
    {
        for (var i = 0; i < modules.Length; i++)
        {
            try
            {
                modules[i].BeforeTick();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"desktop module {modules[i].Name}: BeforeTick failed");
            }
        }
    }

    public void Draw()
    {
        for (var i = 0; i < modules.Length; i++)
        {
            try
            {
                modules[i].Draw();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"desktop module {modules[i].Name}: Draw failed");
            }
        }
    }

    public void AfterFrame()
    {
        for (var i = 0; i < modules.Length; i++)
        {
            try
            {
                modules[i].AfterFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"desktop module {modules[i].Name}: AfterFrame failed");
            }
        }
    }

    public void Shutdown()
    {
        // Backwards, so a module is shut down before the ones that were initialised ahead of it.
        for (var i = modules.Length - 1; i >= 0; i--)
        {
            try
            {
                modules[i].Shutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"desktop module {modules[i].Name}: Shutdown failed");
            }
        }
    }
}
