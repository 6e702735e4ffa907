using System.Reflection;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Reaches components of the garage car that other subsystems add to the templates (reflections,
/// dirt, wipers, the livery editor) by their type name, so the garage works with or without them.
/// </summary>
public static class OptionalComponents
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The first component of the named type on the object or under it, or null.</summary>
    public static Component? FindInChildren(GameObject root, string typeName)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(true))
        {
            if (c.GetType().Name == typeName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of the named type on the object itself, or null.</summary>
    public static Component? Find(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponents<Component>())
        {
            if (c.GetType().Name == typeName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Sets a bool field or property of the named component under the object; false when there is none.</summary>
    public static bool SetFlag(GameObject root, string typeName, string member, bool value)
    {
        if (FindInChildren(root, typeName) is not { } c)
        {
            return false;
        }

        var type = c.GetType();
        if (type.GetField(member, InstanceMembers) is { } f && f.FieldType == typeof(bool))
        {
            f.SetValue(c, value);
            return true;
        }

        if (type.GetProperty(member, InstanceMembers) is { CanWrite: true } p && p.PropertyType == typeof(bool))
        {
            p.SetValue(c, value);
            return true;
        }

        return false;
    }
}
