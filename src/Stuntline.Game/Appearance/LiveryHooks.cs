using System.Reflection;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Calls set-up methods of car components that other subsystems add (reflections, dirt, particle tint) by name.</summary>
public static class LiveryHooks
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Calls (or starts, when it is a routine) the named method with the given arguments; false when the component has no such method.</summary>
    public static bool Call(Component component, string method, params object?[] args)
    {
        foreach (var m in component.GetType().GetMethods(InstanceMembers))
        {
            if (m.Name == method && m.GetParameters().Length == args.Length)
            {
                // A set-up written as a routine runs on its own component.
                if (m.Invoke(component, args) is System.Collections.IEnumerator routine && component is Behaviour b)
                {
                    b.StartCoroutine(routine);
                }

                return true;
            }
        }

        return false;
    }
}
