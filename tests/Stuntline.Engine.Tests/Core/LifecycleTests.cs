/*
 * Pins when components awake, start, update and are torn down, including under inactive parents
 * and when a hook throws. Small private components either write to a shared journal, count their
 * updates, or add or destroy something in the middle of a frame. Tests then run an exact number of
 * frames and compare the whole journal, so an extra, missing or misplaced hook fails them.
 */
using Xunit;

namespace Stuntline.Engine.Tests;

public class LifecycleTests : RuntimeFixture
{
    /// <summary>
    /// Static, so that probes created anywhere in a test write to one sequence.
    /// </summary>
    private static readonly List<string> Journal = new();

    private class Probe : Behaviour
    {
        public string Tag = "p";

        protected override void Awake() => Journal.Add(Tag + ".Awake");

        protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");

        protected override void Start() => Journal.Add(Tag + ".Start");

        protected override void Update() => Journal.Add(Tag + ".Update");

        protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");

        protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
    }

    /// <summary>
    /// Adds a single probe from inside its own Update, to show what happens to a component born in
    /// the middle of a frame.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;

        protected override void Update()
        {
            if (Spawned is null)
            {
                Journal.Add("spawn");
                Spawned = gameObject.AddComponent<Probe>();
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Update()
        {
            // Counted before the throw, so the number shows that the hook is called again after it
            // has failed.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Victim;

        protected override void Update() => Destroy(Victim);
    }

    /// <summary>
    /// The test framework builds a new instance for each test, so this clears what the previous one
    /// left in the static journal.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    [Fact]
    public void AComponentAddedDuringAFrameStartsBeforeItsFirstUpdateOnTheNextFrame()
    {
        var s = new GameObject("spawner").AddComponent<Spawner>();
        Host.Run(1);
        // Awake and OnEnable run inside AddComponent; Start and Update wait for the next frame.
        Assert.Equal(new[] { "spawn", "p.Awake", "p.OnEnable" }, Journal);

        Host.Run(2);
        Assert.Equal(new[] { "spawn", "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update" }, Journal);
        Assert.NotNull(s.Spawned);
    }

    [Fact]
    public void ActivationEnableAndDestroyFireTheirHooksOncePerChange()
    {
        var parent = new GameObject("parent");
        // The parent is switched off before the child joins it, so the probe is added to an object
        // that is inactive through its parent only.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();

        // Nothing runs under an inactive parent, not even Awake.
        Host.Run(1);
        Assert.Empty(Journal);

        parent.SetActive(true);
        Host.Run(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Journal);

        Journal.Clear();
        p.enabled = false;
        // Setting the same value again is no change and must not fire a second OnDisable.
        p.enabled = false;
        Host.Run(1);
        parent.SetActive(false);
        // Enabled again under an inactive parent, the probe gets no OnEnable until the parent
        // returns.
        p.enabled = true;
        Host.Run(1);
        Assert.Equal(new[] { "p.OnDisable" }, Journal);

        parent.SetActive(true);
        Host.Run(1);
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update" }, Journal);

        // Start ran once, and destroying the parent tears the child down at once.
        Journal.Clear();
        EngineObject.Destroy(parent);
        // No frame has run since Destroy, so the child's hooks fired inside that call.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Journal);
        Assert.True(child.IsDestroyed);
        Assert.False(p.Alive());
        Host.Run(2);
        Assert.Equal(2, Journal.Count);
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameStartsWhenEnabledAgain()
    {
        var p = new GameObject("late").AddComponent<Probe>();
        // Start is still owed here. It does not run while the probe is disabled, and the enabling
        // frame runs it before the first Update.
        p.enabled = false;
        Host.Run(2);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, Journal);
        p.enabled = true;
        Host.Run(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start", "p.Update" }, Journal);
    }

    [Fact]
    public void AnObjectDestroyedByAnEarlierComponentGetsNoMoreHooksThatFrame()
    {
        var victim = new GameObject("victim");
        var killer = new GameObject("killer").AddComponent<Killer>();
        // The tag is set after AddComponent has already run Awake and OnEnable, so those two are
        // written as \"p\"; the journal is cleared before the part that counts.
        victim.AddComponent<Probe>().Tag = "v";
        Host.Run(1);
        Journal.Clear();

        // The killer was registered first, so it runs first in the frame.
        killer.Victim = victim;
        Host.Run(1);
        // There is no \"v.Update\", although the victim was alive when the frame began.
        Assert.Equal(new[] { "v.OnDisable", "v.OnDestroy" }, Journal);
    }

    [Fact]
    public void DestroyAfterADelayWaitsScaledTime()
    {
        var go = new GameObject("debris");
        go.AddComponent<Probe>();
        EngineObject.Destroy(go, 0.5f);
        // At 60 frames a second, 29 frames are about 0.483 s, just short of the delay.
        Host.Run(29);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 0f;
        // Two seconds of frames pass with time frozen and must not count towards the delay.
        Host.Run(120);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 1f;
        // Two more frames make 31 of scaled time, about 0.517 s, which is past 0.5.
        Host.Run(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void AThrowingHookIsLoggedWithComponentAndObjectAndTheOthersKeepRunning()
    {
        var errors = new List<string>();
        void OnLog(Log.Level l, string m)
        {
            if (l == Log.Level.Error)
            {
                errors.Add(m);
            }
        }

        Log.Message += OnLog;
        // Keeps the expected errors off the console. Both this switch and the handler belong to
        // the static log, so the finally block must undo them or later tests would be affected.
        Log.ConsoleEnabled = false;
        try
        {
            // One counter is registered on each side of the thrower, to show that a failure stops
            // neither earlier nor later components.
            var before = new GameObject("before").AddComponent<Counter>();
            var thrower = new GameObject("Ramp 7").AddComponent<Thrower>();
            var after = new GameObject("after").AddComponent<Counter>();
            Host.Run(3);

            Assert.Equal(3, thrower.Updates);
            Assert.Equal(3, before.Updates);
            Assert.Equal(3, after.Updates);
            // One error per frame: the failing component is neither switched off nor silenced
            // after its first throw.
            Assert.Equal(3, errors.Count);
            Assert.Contains("Update of Thrower on 'Ramp 7'", errors[0], StringComparison.Ordinal);
            Assert.Contains("boom", errors[0], StringComparison.Ordinal);
        }
        finally
        {
            Log.Message -= OnLog;
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void FindByTypeWalksChildrenAndParentsAndFindByNameSkipsInactiveObjects()
    {
        var car = new GameObject("Car");
        var body = GameObject.CreateChild(car.transform, "Body");
        var wheel = GameObject.CreateChild(body.transform, "Wheel");
        var counter = wheel.AddComponent<Counter>();
        var probe = car.AddComponent<Probe>();

        // The counter sits two levels down, so the search must go beyond direct children.
        Assert.Same(counter, car.GetComponentInChildren<Counter>());
        Assert.Same(probe, wheel.GetComponentInParent<Probe>());
        Assert.Same(wheel, GameObject.Find("Wheel"));
        // A name with slashes is followed as a path from the root object.
        Assert.Same(wheel, GameObject.Find("Car/Body/Wheel"));

        // The wheel's own flag stays on; it becomes inactive through its parent, and that alone
        // hides it from the default searches.
        body.SetActive(false);
        Assert.Null(car.GetComponentInChildren<Counter>());
        Assert.Same(counter, car.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Null(GameObject.Find("Wheel"));
        Assert.Same(counter, Component.FindFirstObjectByType<Counter>(includeInactive: true));
    }
}
