/*
 * Pins the order in which the runtime calls hooks and resumes coroutines, and how many fixed steps
 * a frame takes. A recording component appends each call to one list; the tests drive frames and
 * compare or count its entries.
 */
using System.Collections;
using Xunit;

namespace Stuntline.Engine.Tests;

public class HookOrderTests : RuntimeFixture
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start()
        {
            Calls.Add("Start");
            StartCoroutine(Routine());
        }

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        /// <summary>
        /// Never ends by itself, and marks two resume points per round: a plain yield and the end
        /// of the frame.
        /// </summary>
        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Calls.Add("Routine");
                yield return WaitForEndOfFrame.Instance;
                Calls.Add("EndOfFrame");
            }
        }
    }

    [Fact]
    public void OneFrameRunsHooksInTheDocumentedOrder()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // Set to give one fixed step per frame. The routine begins in Start but marks nothing
        // until the second frame, between Update and LateUpdate.
        Host.FrameTime = 0.02f;
        Host.Run(2);
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "Routine", "LateUpdate", "EndOfFrame" },
            r.Calls);

        r.Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // Destroy takes effect at once: both closing hooks are in the list before another frame
        // runs.
        EngineObject.Destroy(go);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, r.Calls);
        r.Calls.Clear();
        Host.Run(3);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void ALongFrameAfterDroppingTheBacklogRunsOneStepAndTheNextCatchesUpAsUsual()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Host.Run(1);
        Time.fixedDeltaTime = 0.02f;
        int Steps(float seconds)
        {
            r.Calls.Clear();
            Runtime.Tick(seconds);
            return r.Calls.Count(c => c == "FixedUpdate");
        }

        Time.DropNextFrameBacklog();
        Assert.Equal(1, Steps(0.1f));
        // The dropped frame counts as a single 0.02 step although 0.1 s passed; the next frame
        // takes 0.1 / 0.02 = 5 steps.
        Assert.Equal(0.02, Time.unscaledDeltaTime, 5);
        Assert.Equal(5, Steps(0.1f));

        // A short frame is not stretched to a whole step.
        Time.DropNextFrameBacklog();
        Runtime.Tick(0.005f);
        Assert.Equal(0.005, Time.unscaledDeltaTime, 5);
    }
}
