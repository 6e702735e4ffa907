namespace Stuntline.Engine.UI;

/// <summary>A multicast notification carrying a value (a slider's value, an input field's text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>? listeners;

    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action<T> call) => listeners += call;

    public void RemoveListener(Action<T> call) => listeners -= call;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        var l = listeners;
        if (l is null)
        {
            return;
        }

        if (l.HasSingleTarget)
        {
            Guard(l, value);
            return;
        }

        foreach (var d in l.GetInvocationList())
        {
            Guard((Action<T>)d, value);
        }
    }

    public UIEvent<T> Copy() => new() { listeners = listeners };

    private static void Guard(Action<T> a, T value)
    {
        try
        {
            a(value);
        }
        catch (Exception e)
        {
            Log.Error($"interface listener threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
