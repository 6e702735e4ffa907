/*
 * Keeps an ordered list of actions and passes group-wide operations on to each of them. Enabling,
 * disabling and invalidating all walk that list in insertion order, while the enabled flag records
 * only the last group call. Changing the binding mask or the device list stores the new value and
 * then invalidates the actions. Lookups go through FindAction, which the string indexer reuses in
 * its throwing form.
 */
using System.Collections;

namespace Stuntline.Engine.InputSystem;

/// <summary>A named group of actions that is enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> actionList = new();
    private InputBinding? mask;
    private IReadOnlyList<InputDevice>? deviceList;

    public InputActionMap(string name) => this.name = name;

    public string name { get; }

    public Guid id { get; internal set; } = Guid.NewGuid();

    public InputActionAsset? asset { get; internal set; }

    public IReadOnlyList<InputAction> actions => actionList;

    /// <summary>Every binding of every action, in action order.</summary>
    public IEnumerable<InputBinding> bindings => actionList.SelectMany(a => a.bindings);

    public bool enabled { get; private set; }

    public InputBinding? bindingMask
    {
        get => mask;
        set
        {
            // Stored before Invalidate runs, so an action that reads the mask from then on sees
            // the new value.
            mask = value;
            Invalidate();
        }
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => deviceList;
        set
        {
            deviceList = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Throws ArgumentException for an unknown action, so the result is never null here.
    /// </summary>
    public InputAction this[string actionName] => FindAction(actionName, true)!;

    /// <summary>Adds an action (code-built maps); the binding is optional.</summary>
    public InputAction AddAction(string actionName, InputActionType type = InputActionType.Button, string? binding = null)
    {
        var a = new InputAction(actionName, type, binding) { actionMap = this };
        actionList.Add(a);
        // An action added to an already enabled map is enabled at once, since Enable has already
        // made its pass over the list.
        if (enabled)
        {
            a.Enable();
        }

        return a;
    }

    /// <summary>
    /// Takes over an existing action by setting its back reference. Unlike AddAction, it leaves the
    /// action's enabled state alone.
    /// </summary>
    internal void Add(InputAction a)
    {
        a.actionMap = this;
        actionList.Add(a);
    }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in actionList)
        {
            // Names ignore case. Ids are compared with the lowercase hyphenated Guid text after
            // outer braces are trimmed. The first match in insertion order wins.
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.id.ToString() == nameOrId.Trim('{', '}'))
            {
                return a;
            }
        }

        return throwIfNotFound ? throw new ArgumentException($"action map '{name}' has no action '{nameOrId}'", nameof(nameOrId)) : null;
    }

    public void Enable()
    {
        enabled = true;
        foreach (var a in actionList)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        enabled = false;
        foreach (var a in actionList)
        {
            a.Disable();
        }
    }

    /// <summary>
    /// Tests the action's back reference rather than searching the list.
    /// </summary>
    public bool Contains(InputAction action) => action.actionMap == this;

    public IEnumerator<InputAction> GetEnumerator() => actionList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Invalidate()
    {
        foreach (var a in actionList)
        {
            a.Invalidate();
        }
    }

    public override string ToString() => name;
}
