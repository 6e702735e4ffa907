/*
 * Finds by reflection which per-frame hooks a behaviour type overrides and caches the mask per
 * type, so later instances of that type skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stuntline.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "Update"))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            mask |= HookMask.FixedUpdate;
        }

        if (Overrides(type, "LateUpdate"))
        {
            mask |= HookMask.LateUpdate;
        }

        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // The lookup yields the most derived parameterless method, so a declaring type of
        // Behaviour means nothing overrode it. An override inherited from a class between
        // Behaviour and this type still counts.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
