using System.Collections;

namespace Stuntline.Engine;

/// <summary>
/// A component with the runtime's hooks. Override the hooks you need; the runtime only ticks
/// the ones a type actually overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;
    private bool awoken;
    private bool started;
    private bool live;
    private List<Coroutine>? routines;

    // Positions in the runtime's hook lists (update, fixed update, late update); -1 when not listed.
    internal int SlotUpdate = -1;
    internal int SlotFixed = -1;
    internal int SlotLate = -1;

    /// <summary>An enabled behaviour on an active object receives its hooks.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            if (IsDestroyed || !awoken || !gameObject.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                GoLive();
            }
            else
            {
                GoDormant();
            }
        }
    }

    public bool isActiveAndEnabled => live;

    internal bool HasStarted => started;

    internal HookMask Hooks => HookMasks.Of(GetType());

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>A contact began between a collider of this object and another.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Another collider entered a trigger volume of this object, or this object entered one.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Another collider left a trigger volume of this object, or this object left one.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: '{Name}' ({GetType().Name}) is inactive or destroyed");
            var dead = new Coroutine(this, routine);
            dead.Finish();
            return dead;
        }

        var co = new Coroutine(this, routine);
        (routines ??= new List<Coroutine>(2)).Add(co);
        Runtime.Current.Routines.Start(co);
        return co;
    }

    /// <summary>Stops one routine and cancels its pending wait.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this)
        {
            return;
        }

        routine.Finish();
        routines?.Remove(routine);
    }

    /// <summary>Stops every routine of this component and cancels their pending waits.</summary>
    public void StopAllCoroutines()
    {
        if (routines is null)
        {
            return;
        }

        for (var i = 0; i < routines.Count; i++)
        {
            routines[i].Finish();
        }

        routines.Clear();
    }

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void ForgetRoutine(Coroutine co) => routines?.Remove(co);

    /// <summary>Calls a method of this component by name after a delay (scaled time).</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Error($"Invoke: {GetType().Name} has no method '{methodName}'");
            return;
        }

        StartCoroutine(InvokeLater(method, delaySeconds));
    }

    private IEnumerator InvokeLater(System.Reflection.MethodInfo method, float delay)
    {
        yield return new WaitForSeconds(delay);
        method.Invoke(this, null);
    }

    internal override void OnObjectActivated()
    {
        if (!awoken)
        {
            awoken = true;
            Runtime.Current.SafeCall(this, "Awake", static b => b.Awake());
            if (IsDestroyed || !gameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (isEnabled && !live)
        {
            GoLive();
        }
    }

    internal override void OnObjectDeactivated()
    {
        if (live)
        {
            GoDormant();
        }

        // An inactive object's routines stop, as they would when it is destroyed.
        StopAllCoroutines();
    }

    internal override void OnRemoved(bool wasActive)
    {
        if (live)
        {
            GoDormant();
        }

        StopAllCoroutines();
        IsDestroyed = true;

        // A behaviour that never woke (a dormant template part) was never known to any runtime;
        // releasing a template after its runtime has gone must not need one.
        if (awoken)
        {
            Runtime.Current.Hooks.Unregister(this);
            Runtime.Current.SafeCall(this, "OnDestroy", static b => b.OnDestroy());
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        awoken = false;
        started = false;
        live = false;
        routines = null;
        SlotUpdate = SlotFixed = SlotLate = -1;
    }

    internal void RunStart()
    {
        if (started || !live)
        {
            return;
        }

        started = true;
        Runtime.Current.SafeCall(this, "Start", static b => b.Start());
    }

    private void GoLive()
    {
        live = true;
        Runtime.Current.SafeCall(this, "OnEnable", static b => b.OnEnable());
        if (!live || IsDestroyed)
        {
            return;
        }

        Runtime.Current.Hooks.Register(this);
        if (!started)
        {
            Runtime.Current.QueueStart(this);
        }
    }

    private void GoDormant()
    {
        live = false;
        Runtime.Current.Hooks.Unregister(this);
        Runtime.Current.SafeCall(this, "OnDisable", static b => b.OnDisable());
    }
}
