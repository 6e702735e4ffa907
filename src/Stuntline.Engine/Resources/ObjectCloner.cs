/*
 * Clones a GameObject tree in two passes. Clone has CopyTree build the copy inside the dormant
 * scene, filling a map from each original object to its copy, and then Remap goes through the
 * copied components and redirects their fields by that map. The order matters, because references
 * can be resolved only once the map is complete. After that the copy leaves the template scene,
 * gets its parent or scene and its pose, and is activated last. FindCounterpart works separately,
 * finding a component's twin in a clone by its position in the tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Stuntline.Engine;

/// <summary>
/// Copies an object tree: each component is copied field by field, and references to objects or
/// components inside the copied tree are pointed at their copies. Lists are copied so clones never
/// share mutable state. Hooks of the copy start only after the whole tree exists.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Reflected fields by concrete component type, filled by FieldsOf under a lock on this
    /// dictionary.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies a component without running
    /// its constructor, and reference fields still point at the original's objects until Remap
    /// runs.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var runtime = Runtime.Current;
        // Keys are compared by identity, so two distinct objects can never share an entry,
        // whatever their Equals says.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);

        // Build the copy in the dormant scene so no hook runs while references are still being fixed.
        var copy = runtime.BuildDormant(() => CopyTree(original, map));
        // This cannot be merged into CopyTree: a component on the root may refer to one on a child
        // that is copied later and is not in the map until then.
        foreach (var pair in map)
        {
            if (pair.Value is Component c && c is not Transform)
            {
                Remap(c, map);
            }
        }

        // Leaves the template scene before it is placed, so the copy never ends up as a root of
        // two scenes.
        runtime.TemplateScene.RemoveRoot(copy);
        copy.SetSceneRecursive(null);
        if (parent is not null)
        {
            parent.gameObject.AttachClone(copy);
        }
        else
        {
            var scene = runtime.ActiveScene;
            copy.SetSceneRecursive(scene);
            scene.AddRoot(copy);
        }

        // The pose is applied after parenting because it is a world pose; set earlier, it would be
        // shifted by the parent's own transform. Null leaves the copied pose alone.
        if (position.HasValue)
        {
            copy.transform.position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.transform.rotation = rotation.Value;
        }

        // Without a parent the copy counts as having an active one. Activation comes last, so
        // hooks it starts see the final references, parent and pose.
        var parentActive = parent?.gameObject.activeInHierarchy ?? true;
        copy.ActivateClone(parentActive);
        return copy;
    }

    /// <summary>
    /// Records sibling indices from the component up to the root and replays them downwards in the
    /// clone. For a component on the second child of the root's first child, the path is [1, 0],
    /// read backwards as GetChild(0), then GetChild(1). Both trees must still have the same child
    /// and component order.
    /// </summary>
    public static Component FindCounterpart(Component original, GameObject originalRoot, GameObject cloneRoot)
    {
        var path = new List<int>();
        // The original has to lie under originalRoot, since the climb ends only there.
        for (var t = original.transform; t != originalRoot.transform; t = t.parent!)
        {
            path.Add(t.GetSiblingIndex());
        }

        var target = cloneRoot.transform;
        for (var i = path.Count - 1; i >= 0; i--)
        {
            target = target.GetChild(path[i]);
        }

        var index = IndexOf(original.gameObject.ComponentList, original);
        return target.gameObject.ComponentList[index];
    }

    /// <summary>
    /// Compares by reference, so two components of the same type on one object are told apart;
    /// gives -1 when the component is absent.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Copies one object, its components and then its children recursively, entering each pair in
    /// the map. Components leave here with their references still unresolved.
    /// </summary>
    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.Name)
        {
            tag = source.tag,
            layer = source.layer,
        };
        if (!source.activeSelf)
        {
            copy.SetActiveSelfSilently(false);
        }

        // Both the object and its transform are entered, since a component field may hold either
        // one.
        map[source] = copy;
        map[source.transform] = copy.transform;
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;

        foreach (var c in source.ComponentList)
        {
            // The new GameObject already brought its own Transform, whose local pose was copied
            // above.
            if (c is Transform)
            {
                continue;
            }

            var clone = (Component)CloneMethod.Invoke(c, null)!;
            // State declared in Component and Behaviour is outside what FieldsOf lists, so Remap
            // will not correct it; the reset has to happen here, before the clone is attached.
            clone.ResetForClone();
            copy.AttachDormant(clone);
            map[c] = clone;
        }

        // Children are copied in sibling order, which the index paths of FindCounterpart rely on.
        for (var i = 0; i < source.transform.childCount; i++)
        {
            var child = CopyTree(source.transform.GetChild(i).gameObject, map);
            child.transform.SetParent(copy.transform, false);
        }

        return copy;
    }

    /// <summary>
    /// Replaces what the shallow copy still shares with the original, field by field. The order of
    /// the cases matters: engine arrays must be caught before the general array case, which copies
    /// without looking up the elements.
    /// </summary>
    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null:
                    continue;
                case EngineObject eo:
                    // A reference to something outside the copied tree has no entry and keeps
                    // pointing at the same object.
                    if (map.TryGetValue(eo, out var mapped))
                    {
                        f.SetValue(c, mapped);
                    }

                    break;
                case Array array when IsEngineElement(array.GetType().GetElementType()):
                    // The array is duplicated first, so swapping elements leaves the original's
                    // array untouched. With [inner, outer], where only inner belongs to the tree,
                    // the copy holds [copy of inner, outer].
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m))
                        {
                            copy.SetValue(m, i);
                        }
                    }

                    f.SetValue(c, copy);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    // The count is passed as the capacity; the list starts empty and is filled by
                    // Add.
                    var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        fresh.Add(item is EngineObject eoItem && map.TryGetValue(eoItem, out var mi) ? mi : item);
                    }

                    f.SetValue(c, fresh);
                    break;
                case Array other:
                    // Per-instance state such as one value per wheel must not be shared between copies.
                    f.SetValue(c, other.Clone());
                    break;
                default:
                    // Null means the value stays shared, or was already copied by value with the
                    // component.
                    if (CopyCollection(value) is { } collection)
                    {
                        f.SetValue(c, collection);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// A fresh dictionary, set, queue or stack with the same items, so copies never share their
    /// bookkeeping. Other objects (meshes, materials, clips, tuning records) stay shared on purpose.
    /// </summary>
    private static object? CopyCollection(object value)
    {
        var t = value.GetType();
        if (!t.IsGenericType)
        {
            return null;
        }

        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(Dictionary<,>))
        {
            // The constructor taking a comparer is chosen so lookups behave as before: a
            // dictionary that ignores case would otherwise become case-sensitive in the clone.
            var ctor = t.GetConstructor(new[] { typeof(IDictionary<,>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args[0]) })!;
            return ctor.Invoke(new[] { value, t.GetProperty("Comparer")!.GetValue(value) });
        }

        if (def == typeof(HashSet<>))
        {
            var ctor = t.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args[0]) })!;
            return ctor.Invoke(new[] { value, t.GetProperty("Comparer")!.GetValue(value) });
        }

        if (def == typeof(Queue<>))
        {
            // A queue enumerates from its oldest item, so refilling it in that order keeps the
            // sequence.
            return t.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(args) })!.Invoke(new[] { value });
        }

        if (def == typeof(Stack<>))
        {
            // A stack enumerates from the top; pushing in that order would turn it upside down.
            var items = new List<object?>();
            foreach (var item in (IEnumerable)value)
            {
                items.Add(item);
            }

            var copy = Activator.CreateInstance(t)!;
            var push = t.GetMethod("Push")!;
            // After pushes of 1, 2, 3 the items read 3, 2, 1; walking backwards pushes 1, 2, 3
            // again and leaves 3 on top.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                push.Invoke(copy, new[] { items[i] });
            }

            return copy;
        }

        return null;
    }

    private static bool IsEngineElement(Type? t) => t is not null && typeof(EngineObject).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            // Climbs the hierarchy level by level, because reflection on a derived type does not
            // return the private fields of its base classes. DeclaredOnly keeps inherited fields
            // from being listed twice.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly field of a reference type stays in, as a readonly list would
                    // otherwise be shared with the original. A readonly value was already copied
                    // by MemberwiseClone.
                    if (!f.IsInitOnly || !f.FieldType.IsValueType)
                    {
                        list.Add(f);
                    }
                }
            }

            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }
}
