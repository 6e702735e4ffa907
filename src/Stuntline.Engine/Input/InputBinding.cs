namespace Stuntline.Engine.InputSystem;

/// <summary>One binding of an action: a control path ("&lt;Keyboard&gt;/tab"), or a composite and its parts.</summary>
public struct InputBinding : IEquatable<InputBinding>
{
    public InputBinding(string path, string? action = null, string? groups = null)
    {
        this.path = path;
        this.action = action;
        this.groups = groups;
    }

    public string? name { get; set; }

    public string? id { get; set; }

    public string? path { get; set; }

    /// <summary>A path the player chose in place of <see cref="path"/>; null keeps the authored one.</summary>
    public string? overridePath { get; set; }

    /// <summary>The path that is actually resolved: the override when there is one.</summary>
    public readonly string? effectivePath => overridePath ?? path;

    public string? interactions { get; set; }

    public string? processors { get; set; }

    /// <summary>Control scheme groups, ";"-separated.</summary>
    public string? groups { get; set; }

    /// <summary>The action's name inside its map.</summary>
    public string? action { get; set; }

    public bool isComposite { get; set; }

    public bool isPartOfComposite { get; set; }

    /// <summary>A mask that matches bindings of one group.</summary>
    public static InputBinding MaskByGroup(string group) => new() { groups = group };

    /// <summary>True when every field set on this mask equals the binding's (groups: any shared group).</summary>
    public readonly bool Matches(InputBinding binding)
    {
        if (path is not null && !string.Equals(path, binding.path, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (action is not null && !string.Equals(action, binding.action, StringComparison.Ordinal))
        {
            return false;
        }

        if (id is not null && !string.Equals(id, binding.id, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (name is not null && !string.Equals(name, binding.name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (groups is not null)
        {
            if (string.IsNullOrEmpty(binding.groups))
            {
                return false;
            }

            foreach (var g in groups.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                foreach (var b in binding.groups.Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (string.Equals(g, b, StringComparison.OrdinalIgnoreCase))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        return true;
    }

    public readonly bool Equals(InputBinding other) =>
        path == other.path && action == other.action && groups == other.groups && id == other.id && name == other.name &&
        isComposite == other.isComposite && isPartOfComposite == other.isPartOfComposite;

    public override readonly bool Equals(object? obj) => obj is InputBinding b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(path, action, groups, id, name);

    public static bool operator ==(InputBinding a, InputBinding b) => a.Equals(b);

    public static bool operator !=(InputBinding a, InputBinding b) => !a.Equals(b);

    public override readonly string ToString() => isComposite ? $"{name} (composite)" : $"{action}: {path}";
}
