using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Every map of the game by scene name: its data and its builder.</summary>
public static class MapCatalog
{
    public static readonly (string Name, Func<MapData> Data, Func<MapInstance> Build)[] All =
    {
        (FreeroamMap.Name, () => FreeroamMap.Data, () => FreeroamMap.Build()),
        (HighlandsMap.Name, () => HighlandsMap.Data, () => HighlandsMap.Build()),
    };

    /// <summary>True when a scene name is one of the maps (nothing is laid out to answer).</summary>
    public static bool IsMap(string? sceneName) => All.Any(m => m.Name == sceneName);

    /// <summary>The blueprint of a map by scene name, or null.</summary>
    public static MapBlueprint? BlueprintOf(string sceneName) => sceneName switch
    {
        FreeroamMap.Name => FreeroamMap.Blueprint,
        HighlandsMap.Name => HighlandsMap.Blueprint,
        _ => null,
    };

    /// <summary>
    /// Lays out a map's blueprint on a worker thread, makes its materials and merged static meshes, and traces
    /// its sky reflection (a scene name that is no map does nothing). All are pure data made from fixed seeds;
    /// whoever asks first waits for the one being made. The content must be registered before this.
    /// </summary>
    public static void PrepareInBackground(string? sceneName)
    {
        Func<MapBlueprint>? layout = sceneName switch
        {
            FreeroamMap.Name => () => FreeroamMap.Blueprint,
            HighlandsMap.Name => () => HighlandsMap.Blueprint,
            _ => null,
        };
        if (layout is null)
        {
            return;
        }

        var thread = new Thread(() =>
        {
            // The static world first: the map's builder waits for it, while the reflection is only needed after.
            MapBuilder.BuildStaticsAhead(layout);
            try
            {
                // The sky's reflection of the town is traced from the layout alone; the scene then only paints it.
                SkylineReflection.TraceAhead(layout().Data);
            }
            catch (Exception e)
            {
                // The builder lays it out again on the main thread and reports there.
                Log.Warning($"laying out {sceneName} ahead failed: {e.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "map layout",
        };
        thread.Start();
    }

    /// <summary>The data of a map by scene name, or null.</summary>
    public static MapData? DataOf(string sceneName)
    {
        foreach (var (name, data, _) in All)
        {
            if (name == sceneName)
            {
                return data();
            }
        }

        return null;
    }

    /// <summary>Builds the map of a scene name under a parent, or returns null when no map has that name.</summary>
    public static MapInstance? Build(string sceneName, Transform? parent = null)
    {
        foreach (var (name, _, build) in All)
        {
            if (name == sceneName)
            {
                var map = build();
                if (parent is not null)
                {
                    map.Root.transform.SetParent(parent, false);
                }

                return map;
            }
        }

        return null;
    }
}
