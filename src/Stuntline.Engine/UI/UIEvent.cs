namespace Stuntline.Engine.UI;

/// <summary>A multicast notification of an interface element (a click, a new value).</summary>
public sealed class UIEvent
{
    private Action? listeners;

    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action call) => listeners += call;

    public void RemoveListener(Action call) => listeners -= call;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var l = listeners;
        if (l is null)
        {
            return;
        }

        if (l.HasSingleTarget)
        {
            Guard(l);
            return;
        }

        foreach (var d in l.GetInvocationList())
        {
            Guard((Action)d);
        }
    }

    /// <summary>An independent copy with the same listeners (templates hand clones their own events).</summary>
    public UIEvent Copy() => new() { listeners = listeners };

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"interface listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
