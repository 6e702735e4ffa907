namespace Stuntline.Engine;

/// <summary>
/// The registry of resource paths ("Cars/Falcon", "Localization/Text/Menu", "GameData"): templates,
/// textures, sounds, texts and data records, each made on first load.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Func<object>? Factory;
        public object? Value;
        public WeakReference<object>? Released;
        public Template? Template;
        public int Loads;
        public int LoadsAtLastUnload;
        public bool Unheld;
    }

    /// <summary>Registers a template object under a path.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder) =>
        Entries[path] = new Entry { Template = new Template(path, builder) };

    /// <summary>Registers an asset (texture, clip, text, data record) made on first load.</summary>
    public static void Register(string path, Func<object> factory) => Entries[path] = new Entry { Factory = factory };

    /// <summary>
    /// Registers a large asset (a music track) that the registry never holds itself: a load while
    /// something still uses it returns that same object, otherwise it is made again. So a track that has
    /// stopped playing is freed rather than kept beside the next one.
    /// </summary>
    public static void RegisterUnheld(string path, Func<object> factory) => Entries[path] = new Entry { Factory = factory, Unheld = true };

    /// <summary>Registers an asset that already exists.</summary>
    public static void Register(string path, object asset) => Entries[path] = new Entry { Value = asset };

    public static bool Exists(string path) => Entries.ContainsKey(path);

    /// <summary>Loads a resource; a missing path or a wrong type returns null and is logged.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (!Entries.TryGetValue(path, out var e))
        {
            Log.Warning($"Resources: nothing is registered at '{path}'");
            return null;
        }

        e.Loads++;
        object? value;
        if (e.Template is not null)
        {
            value = typeof(T) == typeof(Template) ? e.Template : e.Template.Original;
        }
        else
        {
            if (e.Value is null && e.Released is not null && e.Released.TryGetTarget(out var kept))
            {
                // Released but still referenced somewhere: hand out the same object, never a duplicate.
                e.Value = kept;
                e.Released = null;
            }

            if (e.Value is null && e.Factory is not null)
            {
                try
                {
                    e.Value = e.Factory();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Resources: making '{path}' failed");
                    return null;
                }
            }

            value = e.Value;
            if (e.Unheld && value is not null)
            {
                e.Released = new WeakReference<object>(value);
                e.Value = null;
            }
        }

        if (value is T t)
        {
            return t;
        }

        Log.Warning($"Resources: '{path}' is a {value?.GetType().Name ?? "null"}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>The template registered at a path, or null (logged) when there is none.</summary>
    public static Template? LoadTemplate(string path) => Load<Template>(path);

    /// <summary>Every resource of a type directly or deeper under a folder, in path order.</summary>
    public static T[] LoadAll<T>(string folder)
        where T : class
    {
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var paths = Entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        var list = new List<T>(paths.Count);
        foreach (var p in paths)
        {
            var e = Entries[p];
            if (e.Template is not null && typeof(T) != typeof(GameObject) && typeof(T) != typeof(Template))
            {
                continue;
            }

            var v = Load<T>(p);
            if (v is not null)
            {
                list.Add(v);
            }
        }

        return list.ToArray();
    }

    /// <summary>The built originals of the templates kept for the loaded scene, written into a list.</summary>
    public static void HeldOriginals(List<GameObject> into)
    {
        foreach (var e in Entries.Values)
        {
            if (e.Template is { IsHeld: true, IsBuilt: true } t)
            {
                into.Add(t.Original);
            }
        }
    }

    /// <summary>Every registered path under a folder.</summary>
    public static string[] PathsUnder(string folder)
    {
        var prefix = folder.EndsWith('/') ? folder : folder + "/";
        return Entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Drops made assets and dormant templates; they are made again on the next load.</summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var e in Entries.Values)
        {
            if (e.Factory is not null && e.Value is not null)
            {
                // The registry lets go; the collector frees the asset once nothing else holds it, and a
                // later load gets the same object back while something still does.
                e.Released = new WeakReference<object>(e.Value);
                e.Value = null;
            }

            // A template loaded since the last unload is in use (its copies are being made); keep it.
            if (e.Template is not null && e.Loads == e.LoadsAtLastUnload && !e.Template.IsHeld)
            {
                e.Template.Release();
            }

            e.LoadsAtLastUnload = e.Loads;
        }
    }

    /// <summary>Forgets every registration (tests start from an empty registry).</summary>
    public static void Clear()
    {
        foreach (var e in Entries.Values)
        {
            e.Template?.Release();
        }

        Entries.Clear();
    }
}
