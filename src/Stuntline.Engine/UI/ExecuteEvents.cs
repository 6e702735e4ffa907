namespace Stuntline.Engine.UI;

/// <summary>Finds and calls event handlers on objects and up their hierarchy. Only enabled handlers on active objects receive events.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler of a kind on one object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData? data, Action<T, PointerEventData?> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
        {
            return false;
        }

        var any = false;
        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T handler && ShouldSend(list[i]))
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Error($"{typeof(T).Name} on '{target.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }

                if (target.IsDestroyed)
                {
                    break;
                }
            }
        }

        return any;
    }

    /// <summary>The object itself or the nearest parent with a handler of a kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start)
        where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (CanHandle<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>Calls the handler nearest up the hierarchy and returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData? data, Action<T, PointerEventData?> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, data, call);
        }

        return target;
    }

    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy)
        {
            return false;
        }

        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T && ShouldSend(list[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ShouldSend(Component c) => c is not Behaviour b || b.isActiveAndEnabled;
}
