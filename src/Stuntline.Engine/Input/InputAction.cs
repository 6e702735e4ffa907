/*
 * Turns the state of bound controls into the phases, value and callbacks of one action. Enable
 * registers the action with InputActionState; each Process call then resolves the bindings, takes
 * the strongest one and moves the phase on according to the action type. Resolve caches its result
 * in parts for one device version, so a change of mask, device list or override has to reset
 * resolvedVersion. A Part is one plain binding or a whole composite, whose pieces are merged into
 * one vector. Handlers receive a CallbackContext, while polling callers compare stored frame
 * numbers with the current update count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntline.Engine.InputSystem;

/// <summary>
/// A named action bound to device controls. Button actions go started and performed when a bound control
/// is pressed and cancelled when it is released; value actions report every change while actuated.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindingList = new();
    /// <summary>
    /// One entry for each plain binding and one for each composite, rebuilt by Resolve in binding
    /// order.
    /// </summary>
    private readonly List<Part> parts = new();
    /// <summary>
    /// The InputActionState.DeviceVersion that parts was built for; -1 marks parts as stale, so
    /// that the next Resolve rebuilds it.
    /// </summary>
    private int resolvedVersion = -1;
    /// <summary>
    /// This and the next two fields hold the update count at which the event last happened. The
    /// value -1 means not yet, which the polling methods rule out with their test for &gt;= 0.
    /// </summary>
    private int pressedFrame = -1;
    private int releasedFrame = -1;
    private int performedFrame = -1;
    /// <summary>
    /// Set by Enable when a control is already held, and cleared by the first Process that finds
    /// the actuation below the press point. Until then Process returns before it touches the phase
    /// or the value.
    /// </summary>
    private bool waitForRelease;
    private bool pressedState;
    /// <summary>
    /// Holds the value in one form for all types: a button or one-dimensional axis uses X and
    /// leaves Y at zero.
    /// </summary>
    private Vector2 value;

    public InputAction(string? name = null, InputActionType type = InputActionType.Button, string? binding = null, string? expectedControlType = null)
    {
        this.name = name ?? string.Empty;
        this.type = type;
        this.expectedControlType = expectedControlType ?? (type == InputActionType.Button ? "Button" : null);
        if (binding is not null)
        {
            // The name must be set by now, since AddBinding passes it on to the new binding.
            AddBinding(binding);
        }
    }

    public string name { get; }

    public Guid id { get; internal set; } = Guid.NewGuid();

    public InputActionType type { get; }

    public string? expectedControlType { get; internal set; }

    public string? processors { get; internal set; }

    public string? interactions { get; internal set; }

    /// <summary>When false, a control already held when the action is enabled acts only after a release.</summary>
    public bool wantsInitialStateCheck { get; set; }

    public InputActionMap? actionMap { get; internal set; }

    public IReadOnlyList<InputBinding> bindings => bindingList;

    public bool enabled { get; private set; }

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control that drives the action at the moment (null while idle).</summary>
    public InputControl? activeControl { get; private set; }

    public bool triggered => WasPerformedThisFrame();

    public event Action<CallbackContext>? started;

    public event Action<CallbackContext>? performed;

    public event Action<CallbackContext>? canceled;

    /// <summary>Every control the bindings currently resolve to (respecting the asset's mask and devices).</summary>
    public IReadOnlyList<InputControl> controls
    {
        get
        {
            // Resolving first gives a correct list even for an action that was never enabled. A
            // composite contributes the controls of all its pieces.
            Resolve();
            var list = new List<InputControl>();
            foreach (var p in parts)
            {
                list.AddRange(p.Controls);
            }

            return list;
        }
    }

    public void AddBinding(string path, string? groups = null) =>
        bindingList.Add(new InputBinding(path, name, groups) { id = Guid.NewGuid().ToString() });

    internal void AddBinding(InputBinding binding) => bindingList.Add(binding);

    /// <summary>Replaces the path of one binding (by index) until the override is removed; the authored path is kept.</summary>
    public void ApplyBindingOverride(int bindingIndex, string? path)
    {
        // The unsigned cast catches negative indexes with the same test: -1 becomes 4294967295,
        // which is past any count.
        if ((uint)bindingIndex >= (uint)bindingList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(bindingIndex));
        }

        var b = bindingList[bindingIndex];
        b.overridePath = path;
        bindingList[bindingIndex] = b;
        // Without this reset Resolve would keep the controls of the old path until the device
        // version changed.
        resolvedVersion = -1;
    }

    /// <summary>Drops every override of this action.</summary>
    public void RemoveAllBindingOverrides()
    {
        for (var i = 0; i < bindingList.Count; i++)
        {
            if (bindingList[i].overridePath is not null)
            {
                ApplyBindingOverride(i, null);
            }
        }
    }

    public void Enable()
    {
        if (enabled)
        {
            return;
        }

        enabled = true;
        phase = InputActionPhase.Waiting;
        resolvedVersion = -1;
        Resolve();
        // Samples the controls once, after Resolve has rebuilt parts, so that a button already
        // held does not fire at once. With wantsInitialStateCheck set there is no waiting:
        // pressedState starts false and the phase is Waiting, so the held button counts as a new
        // press on the first Process.
        Evaluate(out var actuation, out _, out _);
        waitForRelease = !wantsInitialStateCheck && actuation >= ButtonControl.DefaultPressPoint;
        pressedState = false;
        value = Vector2.Zero;
        InputActionState.Add(this);
    }

    public void Disable()
    {
        if (!enabled)
        {
            return;
        }

        // Cleared before the callback, so a handler that calls Disable again returns at once
        // instead of raising canceled a second time.
        enabled = false;
        InputActionState.Remove(this);
        var wasActive = phase is InputActionPhase.Started or InputActionPhase.Performed;
        if (wasActive)
        {
            phase = InputActionPhase.Canceled;
            // The value, activeControl and pressedState are reset after this call, so the handler
            // still sees the last ones. A release seen by Process differs: there the value is
            // already zero when canceled is raised.
            Raise(canceled, InputActionPhase.Canceled);
        }

        phase = InputActionPhase.Disabled;
        pressedState = false;
        activeControl = null;
        value = Vector2.Zero;
    }

    /// <summary>True while a bound control is held past its press point.</summary>
    public bool IsPressed() => enabled && pressedState;

    public bool WasPressedThisFrame() => pressedFrame == InputSystem.updateCount && pressedFrame >= 0;

    public bool WasReleasedThisFrame() => releasedFrame == InputSystem.updateCount && releasedFrame >= 0;

    public bool WasPerformedThisFrame() => performedFrame == InputSystem.updateCount && performedFrame >= 0;

    /// <summary>The action's value: float, bool or Vector2.</summary>
    public T ReadValue<T>()
        where T : struct => Convert<T>(value, pressedState);

    public override string ToString() => actionMap is null ? name : actionMap.name + "/" + name;

    internal void Invalidate() => resolvedVersion = -1;

    /// <summary>
    /// Advances an enabled action by one update. At most one branch of the type switch acts per
    /// call, so a press and its release are reported by separate calls.
    /// </summary>
    internal void Process()
    {
        if (!enabled)
        {
            return;
        }

        Resolve();
        Evaluate(out var actuation, out var v, out var control);
        var down = actuation >= ButtonControl.DefaultPressPoint;
        if (waitForRelease)
        {
            if (down)
            {
                return;
            }

            waitForRelease = false;
        }

        var frame = InputSystem.updateCount;
        // The edges are found by comparing the old pressedState with the new reading, so this has
        // to run before pressedState is overwritten.
        if (down && !pressedState)
        {
            pressedFrame = frame;
        }
        else if (!down && pressedState)
        {
            releasedFrame = frame;
        }

        // Stored ahead of the callbacks, so a handler that calls IsPressed sees the new state.
        pressedState = down;
        switch (type)
        {
            case InputActionType.Button:
                // A press passes through Started and Performed within one update, and the phase
                // then stays Performed until release, so a held button raises nothing more.
                // performedFrame is set before the callback so that triggered is already true
                // inside it.
                if (down && phase == InputActionPhase.Waiting)
                {
                    value = v;
                    activeControl = control;
                    phase = InputActionPhase.Started;
                    Raise(started, InputActionPhase.Started);
                    phase = InputActionPhase.Performed;
                    performedFrame = frame;
                    Raise(performed, InputActionPhase.Performed);
                }
                else if (!down && phase is InputActionPhase.Started or InputActionPhase.Performed)
                {
                    // The value is zeroed before the callback so handlers read zero, while
                    // activeControl is cleared after it so they can still see which control was
                    // let go.
                    value = Vector2.Zero;
                    phase = InputActionPhase.Canceled;
                    Raise(canceled, InputActionPhase.Canceled);
                    phase = InputActionPhase.Waiting;
                    activeControl = null;
                }
                else if (down)
                {
                    // While the button is held the value follows the control without raising an
                    // event; ReadValue sees a changing trigger, but performed does not repeat.
                    value = v;
                }

                break;
            case InputActionType.Value:
                // Value actions react to actuation above zero, not just past the press point. A
                // stick that reads (0.3, 0), then (0.4, 0), then (0, 0) raises started and
                // performed, then performed, then canceled. An unchanged value raises nothing.
                var actuated = actuation > 0f;
                if (actuated && phase == InputActionPhase.Waiting)
                {
                    value = v;
                    activeControl = control;
                    phase = InputActionPhase.Started;
                    Raise(started, InputActionPhase.Started);
                    phase = InputActionPhase.Performed;
                    performedFrame = frame;
                    Raise(performed, InputActionPhase.Performed);
                }
                else if (actuated && v != value)
                {
                    value = v;
                    activeControl = control;
                    performedFrame = frame;
                    Raise(performed, InputActionPhase.Performed);
                }
                else if (!actuated && phase is InputActionPhase.Started or InputActionPhase.Performed)
                {
                    value = Vector2.Zero;
                    phase = InputActionPhase.Canceled;
                    Raise(canceled, InputActionPhase.Canceled);
                    phase = InputActionPhase.Waiting;
                    activeControl = null;
                }

                break;
            default:
                // The remaining types have no start or cancel step here: each change of value
                // raises performed, including the change back to zero.
                if (v != value)
                {
                    value = v;
                    activeControl = control;
                    phase = InputActionPhase.Performed;
                    performedFrame = frame;
                    Raise(performed, InputActionPhase.Performed);
                }

                break;
        }
    }

    private static T Convert<T>(Vector2 v, bool pressed)
        where T : struct
    {
        // The typeof test makes the reinterpretation valid, because T is then exactly the type of
        // the source, and Unsafe.As avoids boxing. A float read takes X alone, so a value of (0.6,
        // 0.8) reads as 0.6.
        if (typeof(T) == typeof(float))
        {
            var f = v.X;
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(Vector2))
        {
            return Unsafe.As<Vector2, T>(ref v);
        }

        // A bool comes from the pressed flag and not from the vector, so a control moved short of
        // the press point reads false although its float value is above zero.
        if (typeof(T) == typeof(bool))
        {
            return Unsafe.As<bool, T>(ref pressed);
        }

        throw new InvalidOperationException($"an action's value cannot be read as {typeof(T).Name}");
    }

    private void Raise(Action<CallbackContext>? handlers, InputActionPhase p)
    {
        if (handlers is null)
        {
            return;
        }

        var ctx = new CallbackContext(this, p, activeControl, value, pressedState);
        // Handlers are called one at a time because an exception in a plain multicast call would
        // keep the later ones from running. They share one context, so each sees the same
        // snapshot.
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<CallbackContext>)h)(ctx);
            }
            catch (Exception e)
            {
                Log.Error($"input action {this} {p} handler threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Evaluate(out float actuation, out Vector2 v, out InputControl? control)
    {
        actuation = 0f;
        v = Vector2.Zero;
        control = null;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            float a;
            Vector2 pv;
            InputControl? pc;
            if (p.Composite is null)
            {
                Strongest(p.Controls, out a, out pv, out pc);
            }
            else
            {
                p.EvaluateComposite(out a, out pv, out pc);
            }

            // The comparison is strict, so on a tie the earlier binding wins, and with nothing
            // actuated the control stays null.
            if (a > actuation)
            {
                actuation = a;
                v = pv;
                control = pc;
            }
        }
    }

    /// <summary>
    /// Picks the control whose value has the greatest length. A one-dimensional control is placed
    /// in X, so a reading of -0.5 has an actuation of 0.5 and keeps its sign in v. An empty list
    /// gives zero and null.
    /// </summary>
    internal static void Strongest(List<InputControl> list, out float actuation, out Vector2 v, out InputControl? control)
    {
        actuation = 0f;
        v = Vector2.Zero;
        control = null;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Vector2 cv;
            switch (c)
            {
                case StickControl s:
                    cv = s.ReadValue();
                    break;
                case Vector2Control v2:
                    cv = v2.ReadValue();
                    break;
                default:
                    cv = new Vector2(c.ReadValueAsFloat(), 0f);
                    break;
            }

            var a = cv.Length();
            if (a > actuation)
            {
                actuation = a;
                v = cv;
                control = c;
            }
        }
    }

    private void Resolve()
    {
        if (resolvedVersion == InputActionState.DeviceVersion)
        {
            return;
        }

        resolvedVersion = InputActionState.DeviceVersion;
        parts.Clear();
        var asset = actionMap?.asset;
        // The asset's mask and devices take precedence; those of the map apply when the asset sets
        // none or the map has no asset.
        var mask = asset?.bindingMask ?? actionMap?.bindingMask;
        var only = asset?.devices ?? actionMap?.devices;
        Part? composite = null;
        foreach (var b in bindingList)
        {
            if (b.isComposite)
            {
                // A composite header skips the mask test, but its parts are tested one by one. A
                // mask can therefore leave a composite without pieces, which evaluates to zero.
                composite = new Part(b.path ?? b.name ?? string.Empty);
                parts.Add(composite);
                continue;
            }

            if (mask is { } m && !m.Matches(b))
            {
                continue;
            }

            var found = new List<InputControl>(2);
            InputActionState.ResolvePath(b.effectivePath, only, found);
            if (b.isPartOfComposite && composite is not null)
            {
                composite.AddPart(b.name ?? string.Empty, found);
            }
            else
            {
                // A plain binding closes the open composite. A part with no composite before it
                // also lands here and acts as a plain binding.
                composite = null;
                parts.Add(new Part(null) { Controls = found });
            }
        }
    }

    /// <summary>What a handler of started, performed or cancelled receives.</summary>
    public readonly struct CallbackContext
    {
        /// <summary>
        /// Copied when the callback is raised, so a context kept for later still reads the value of
        /// that moment, whatever the action does next.
        /// </summary>
        private readonly Vector2 v;
        private readonly bool pressed;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, Vector2 value, bool pressed)
        {
            this.action = action;
            this.phase = phase;
            this.control = control;
            v = value;
            this.pressed = pressed;
            time = Time.unscaledTimeAsDouble;
        }

        public InputAction action { get; }

        public InputActionPhase phase { get; }

        public InputControl? control { get; }

        public double time { get; }

        public bool started => phase == InputActionPhase.Started;

        public bool performed => phase == InputActionPhase.Performed;

        public bool canceled => phase == InputActionPhase.Canceled;

        public T ReadValue<T>()
            where T : struct => Convert<T>(v, pressed);

        public bool ReadValueAsButton() => pressed;
    }

    /// <summary>
    /// For a plain binding Composite is null and Controls is what gets evaluated. A composite is
    /// evaluated from pieces, and its Controls list just feeds the action's controls property.
    /// </summary>
    private sealed class Part
    {
        private readonly List<(string Name, List<InputControl> Controls)> pieces = new();

        public Part(string? composite) => Composite = composite;

        public string? Composite { get; }

        public List<InputControl> Controls { get; set; } = new();

        public void AddPart(string partName, List<InputControl> found)
        {
            pieces.Add((partName, found));
            Controls.AddRange(found);
        }

        public void EvaluateComposite(out float actuation, out Vector2 v, out InputControl? control)
        {
            float up = 0, down = 0, left = 0, right = 0, neg = 0, pos = 0;
            var modifierHeld = true;
            var hasModifier = false;
            float button = 0;
            control = null;
            for (var i = 0; i < pieces.Count; i++)
            {
                var (partName, list) = pieces[i];
                Strongest(list, out var a, out _, out var c);
                // Reports the first piece in binding order with any actuation, not the strongest.
                // With a modifier listed before its button, that is the modifier's control.
                if (a > 0f && control is null)
                {
                    control = c;
                }

                switch (partName.ToLowerInvariant())
                {
                    case "up":
                        // Pieces that share a name merge to the strongest, so two keys bound to
                        // "up" and held together give 1 and not 2.
                        up = Math.Max(up, a);
                        break;
                    case "down":
                        down = Math.Max(down, a);
                        break;
                    case "left":
                        left = Math.Max(left, a);
                        break;
                    case "right":
                        right = Math.Max(right, a);
                        break;
                    case "negative":
                        neg = Math.Max(neg, a);
                        break;
                    case "positive":
                        pos = Math.Max(pos, a);
                        break;
                    case "modifier":
                        hasModifier = true;
                        // With several modifiers, each one has to reach the press point.
                        modifierHeld &= a >= ButtonControl.DefaultPressPoint;
                        break;
                    default:
                        button = Math.Max(button, a);
                        break;
                }
            }

            var kind = Composite?.ToLowerInvariant() ?? string.Empty;
            if (kind is "1daxis" or "axis")
            {
                // Opposite sides cancel: positive 1 and negative 0.25 give 0.75. The actuation
                // drops the sign, because Evaluate passes over a part whose actuation is not above
                // zero.
                var x = pos - neg;
                v = new Vector2(x, 0f);
                actuation = Math.Abs(x);
            }
            else if (kind is "2dvector" or "dpad")
            {
                v = new Vector2(right - left, up - down);
                // Up and right held together give (1, 1) with length 1.41, which is scaled to
                // about (0.71, 0.71) so that a diagonal is no stronger than a straight direction.
                // Shorter vectors keep their length, so partial stick or trigger input is
                // preserved.
                if (v.LengthSquared() > 1f)
                {
                    v = Vector2.Normalize(v);
                }

                actuation = v.Length();
            }
            else
            {
                // Any other composite kind acts as a button: its value is the strongest piece with
                // no special name, and it drops to zero while a modifier is not held.
                var ok = !hasModifier || modifierHeld;
                v = new Vector2(ok ? button : 0f, 0f);
                actuation = v.X;
            }
        }
    }
}
