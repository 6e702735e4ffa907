/*
 * Runs scene loading, template copying and the resource cache against a live runtime. xunit builds
 * a new instance for each test, so the fixture gives it a fresh runtime and the constructor then
 * registers two scenes, Menu as 1 and Freeroam as 2, which both build a "Music" object. Tests
 * either load a scene directly between frames or ask for one from the Render callback, then step
 * the host and look at what survived. Log messages are collected in a list so that failures can be
 * counted. The log subscription, the singleton field and the Awake counter are static, so they
 * must be reset by hand around a test.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class SceneAndTemplateTests : RuntimeFixture
{
    /// <summary>
    /// Filled by OnLog in arrival order. It belongs to one test instance, so the exact counts
    /// asserted below start from an empty list.
    /// </summary>
    private readonly List<(Log.Level Level, string Text)> logged = new();

    public SceneAndTemplateTests()
    {
        Log.ConsoleEnabled = false;
        // Subscribed after the base constructor has run, so whatever the fixture logs while
        // starting up is not counted.
        Log.Message += OnLog;
        Runtime.Scenes.Register(1, "Menu", _ =>
        {
            new GameObject("MenuThing");
            new GameObject("Music").AddComponent<KeptSingleton>();
        });
        // Builds a second "Music" object on purpose. Only this one carries a Marker, which lets a
        // test tell which of the two music objects survived a load from Menu.
        Runtime.Scenes.Register(2, "Freeroam", _ =>
        {
            new GameObject("Road");
            var music = new GameObject("Music");
            music.AddComponent<KeptSingleton>();
            music.AddComponent<Marker>();
        });
    }

    /// <summary>
    /// Undoes the static changes before the runtime goes away. Left subscribed, the static event
    /// would hold on to this instance and keep recording into it during later tests.
    /// </summary>
    public override void Dispose()
    {
        Log.Message -= OnLog;
        Log.ConsoleEnabled = true;
        // The field outlives the runtime, so a singleton from this test would otherwise still be
        // there when the next test's first copy wakes.
        KeptSingleton.Instance = null;
        base.Dispose();
    }

    private void OnLog(Log.Level level, string text) => logged.Add((level, text));

    /// <summary>
    /// Keeps the first instance across loads. The first Awake finds no instance and claims the
    /// field; a later copy finds a living one other than itself, destroys its whole game object and
    /// returns before it can overwrite the field.
    /// </summary>
    private sealed class KeptSingleton : Behaviour
    {
        public static KeptSingleton? Instance;

        protected override void Awake()
        {
            if (Instance.Alive() && Instance != this)
            {
                Destroy(gameObject);
                return;
            }

            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    private sealed class Marker : Behaviour
    {
    }

    private sealed class Loader : Behaviour
    {
        public AsyncOperation? Operation;
        public string? SceneAfterWait;
        /// <summary>
        /// Stays at -1 until the routine gets past its wait, so a negative value means it did not
        /// resume.
        /// </summary>
        public int ResumedFrame = -1;

        /// <summary>
        /// Stores the operation before yielding, so a test can inspect it while the routine is
        /// suspended. The two lines after the yield run only if the routine is still alive once the
        /// load completes.
        /// </summary>
        public IEnumerator Load(string name)
        {
            Operation = SceneManager.LoadSceneAsync(name);
            yield return Operation;
            ResumedFrame = Time.frameCount;
            SceneAfterWait = SceneManager.GetActiveScene().name;
        }
    }

    /// <summary>A car template part that points into its own tree and out of it.</summary>
    private sealed class Wiring : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so the test that counts wake-ups sets it to zero first.
        /// </summary>
        public static int Awakes;
        /// <summary>
        /// Together these fields cover the different copying cases: a direct reference into the
        /// tree, a reference out of it, a list of inner references and a plain value.
        /// </summary>
        public Transform? Wheel;
        public GameObject? Outside;
        public List<Transform> Lights = new();
        public float Tuning;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void AnAsyncLoadCompletesOnALaterFrameAndKeptObjectsSurviveWhileASecondCopyRemovesItself()
    {
        // Between frames a load takes effect at once, which is why the new scene's objects can be
        // looked up on the next line.
        Runtime.LoadScene(1);
        var music = GameObject.Find("Music")!;
        var menuThing = GameObject.Find("MenuThing")!;
        // Created after Menu was loaded and not marked as kept, so it belongs to that scene and
        // goes down with it, taking its waiting routine along.
        var loader = new GameObject("loader").AddComponent<Loader>();
        Host.Run(1);

        // Asked for during frame 2: the scene is replaced when frame 3 ends, not before.
        Runtime.Render = () =>
        {
            // The callback is still installed in frame 3, so without this check it would start
            // another load there.
            if (Time.frameCount == 2)
            {
                loader.StartCoroutine(loader.Load("Freeroam"));
            }
        };
        Host.Run(1);
        Assert.False(loader.Operation!.isDone);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Host.Run(1);

        Assert.True(loader.Operation.isDone);
        Assert.Equal("Freeroam", SceneManager.GetActiveScene().name);
        Assert.True(menuThing.IsDestroyed);
        Assert.True(loader.IsDestroyed);
        Assert.True(loader.ResumedFrame < 0, "the loader was destroyed with its scene, so its routine stopped");

        // The first music object lives on; the one the new scene built destroyed itself.
        Assert.False(music.IsDestroyed);
        Assert.True(music.IsKeptAcrossLoads);
        Assert.Same(music.GetComponent<KeptSingleton>(), KeptSingleton.Instance);
        Assert.Single(Component.FindObjectsByType<KeptSingleton>());
        // No Marker is left, so the surviving music object is the one from Menu and not the copy
        // Freeroam built.
        Assert.Empty(Component.FindObjectsByType<Marker>());
        Assert.NotNull(GameObject.Find("Road"));
    }

    /// <summary>
    /// The counterpart of the test above: here the loader itself is kept, so its routine outlives
    /// the old scene. SceneAfterWait is read right after the yield, so it equals "Freeroam" only if
    /// the routine resumes after the switch and not before it.
    /// </summary>
    [Fact]
    public void AKeptRoutineWaitsForTheLoadAndResumesInTheNewScene()
    {
        Runtime.LoadScene(1);
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader.gameObject);
        loader.StartCoroutine(loader.Load("Freeroam"));
        Host.Run(4);
        Assert.Equal("Freeroam", loader.SceneAfterWait);
        Assert.False(loader.IsDestroyed);
    }

    /// <summary>
    /// Asks for a missing scene in three ways: by name, by index (only 0, 1 and 2 are registered)
    /// and asynchronously. The exact count of three errors shows that each request is reported once
    /// and not again on the following frames.
    /// </summary>
    [Fact]
    public void AnUnknownSceneIsLoggedAndTheCurrentSceneKeepsRunning()
    {
        Runtime.LoadScene(1);
        var thing = GameObject.Find("MenuThing")!;
        SceneManager.LoadScene("NoSuchScene");
        SceneManager.LoadScene(42);
        var op = SceneManager.LoadSceneAsync("AlsoMissing");
        Host.Run(3);

        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(thing.IsDestroyed);
        Assert.Equal(3, logged.Count(l => l.Level == Log.Level.Error && l.Text.Contains("not in the build list", StringComparison.Ordinal)));

        // A routine waiting on a load that cannot happen is not left hanging.
        Assert.True(op.isDone);
    }

    /// <summary>
    /// Contrasts with the asynchronous load: a plain request made in frame 2 is carried out at the
    /// end of frame 2, not frame 3. The assertion inside the callback shows that LoadScene returns
    /// with the old objects still alive, so the code after it can go on using them.
    /// </summary>
    [Fact]
    public void ALoadRequestedDuringAFrameHappensWhenTheFrameEnds()
    {
        Runtime.LoadScene(1);
        var thing = GameObject.Find("MenuThing")!;
        Runtime.Render = () =>
        {
            if (Time.frameCount == 2)
            {
                SceneManager.LoadScene("Freeroam");
                Assert.False(thing.IsDestroyed);
            }
        };
        Host.Run(2);
        Assert.True(thing.IsDestroyed);
        Assert.Equal("Freeroam", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void InstantiatingATemplateCopiesTheTreeRemapsInnerReferencesAndWakesOnlyTheCopy()
    {
        Wiring.Awakes = 0;
        var outside = new GameObject("Outside");
        Resources.RegisterTemplate("Cars/Falcon", () =>
        {
            var root = new GameObject("Falcon");
            var wheel = GameObject.CreateChild(root.transform, "Wheel", new Vector3(1, 0, 2));
            var lamp = GameObject.CreateChild(wheel.transform, "Lamp");
            var w = root.AddComponent<Wiring>();
            w.Wheel = wheel.transform;
            w.Outside = outside;
            w.Lights.Add(lamp.transform);
            w.Tuning = 3.5f;
            return root;
        });

        var template = Resources.LoadTemplate("Cars/Falcon")!;
        Assert.Equal(0, Wiring.Awakes);

        // Moved away from the origin so that the position passed to Instantiate is shown to be in
        // world space: the copy must end up at (0, 5, 0), not at (10, 5, 0).
        var parent = new GameObject("Spawn").transform;
        parent.position = new Vector3(10, 0, 0);
        // Turns local +Z to world +X and local +X to world -Z. The wheel's offset (1, 0, 2)
        // therefore becomes (2, 0, -1), and adding the car's (0, 5, 0) gives the (2, 5, -1)
        // expected below.
        var pose = MathUtil.Euler(0, 90, 0);
        var a = template.Instantiate(new Vector3(0, 5, 0), pose, parent);
        var b = template.Instantiate(new Vector3(0, 9, 0), Quaternion.Identity);
        // One wake-up per copy. The original holds the same component, so a count of three would
        // mean that it had been woken as well.
        Assert.Equal(2, Wiring.Awakes);

        var wa = a.GetComponent<Wiring>()!;
        Assert.Same(a.transform.Find("Wheel"), wa.Wheel);
        Assert.Same(a.transform.Find("Wheel/Lamp"), wa.Lights[0]);
        // The object lies outside the copied tree, so the reference is passed on unchanged instead
        // of being remapped.
        Assert.Same(outside, wa.Outside);
        Assert.Equal(3.5f, wa.Tuning);
        // Comparing the elements would not be enough: with a shared list, adding a light to one
        // car would add it to the other.
        Assert.NotSame(wa.Lights, b.GetComponent<Wiring>()!.Lights);
        Assert.Same(parent, a.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), a.transform.position) < 1e-4f);

        // The wheel sits 1 right and 2 ahead of the car, which faces +X after a 90 degree yaw.
        Assert.True(Vector3.Distance(new Vector3(2, 5, -1), wa.Wheel!.position) < 1e-4f);

        // Copies are independent of each other and of the template.
        EngineObject.Destroy(a);
        Assert.False(b.IsDestroyed);
        Assert.False(template.Original.IsDestroyed);
        Assert.Same(template.Original, Resources.Load<GameObject>("Cars/Falcon"));
    }

    /// <summary>
    /// Holds one of each supported kind of mutable container, plus an asset reference. The
    /// dictionary ignores case so that a test can tell whether the copy kept its comparer.
    /// </summary>
    private sealed class WheelState : Behaviour
    {
        public readonly float[] Slip = new float[4];
        public readonly Dictionary<string, int> Hits = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<int> Touching = new();
        public readonly Queue<int> Recent = new();
        public readonly Stack<int> Undo = new();
        public Material? Paint;
    }

    /// <summary>
    /// Changes only copy a and checks that b still has the template's values. Hits["WALL"]++ works
    /// only if the comparer was copied, since the stored key is "wall"; it takes a to 2 while b
    /// stays at 1. The stack also guards the order: enumerating one runs from the top down, so a
    /// naive copy of 1, 2 would come out reversed and b.Undo.Peek() would give 1 instead of 2.
    /// </summary>
    [Fact]
    public void CopiesOfATemplateDoNotShareTheirStateButShareTheirAssets()
    {
        var paint = new Material("Car");
        Resources.RegisterTemplate("Traffic/TrafficCar0", () =>
        {
            var go = new GameObject("TrafficCar0");
            var w = go.AddComponent<WheelState>();
            w.Paint = paint;
            w.Hits["wall"] = 1;
            w.Undo.Push(1);
            w.Undo.Push(2);
            return go;
        });
        var template = Resources.LoadTemplate("Traffic/TrafficCar0")!;
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<WheelState>()!;
        var b = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<WheelState>()!;

        a.Slip[2] = 0.7f;
        a.Hits["WALL"]++;
        a.Touching.Add(5);
        a.Recent.Enqueue(9);
        a.Undo.Pop();

        Assert.Equal(0f, b.Slip[2]);
        Assert.Equal(1, b.Hits["Wall"]);
        Assert.Equal(2, a.Hits["wall"]);
        Assert.Empty(b.Touching);
        Assert.Empty(b.Recent);
        Assert.Equal(2, b.Undo.Peek());
        Assert.Equal(1, a.Undo.Peek());
        Assert.Same(paint, a.Paint);
        Assert.Same(paint, b.Paint);
    }

    [Fact]
    public void MissingResourcesReturnNullAndAreLogged()
    {
        Resources.Register("Localization/Text/Menu", "Play/Jouer");
        Assert.Null(Resources.LoadTemplate("Cars/Nope"));
        Assert.Null(Resources.Load<string>("Musics/Menu/Music9"));
        // The path exists but holds a string, so asking for the wrong type counts as missing and
        // gives the third warning.
        Assert.Null(Resources.Load<Template>("Localization/Text/Menu"));
        Assert.Equal("Play/Jouer", Resources.Load<string>("Localization/Text/Menu"));
        Assert.Equal(3, logged.Count(l => l.Level == Log.Level.Warning));
        Assert.Contains(logged, l => l.Text.Contains("Cars/Nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// Registers the tracks out of order so that sorting shows. A folder matches only at a path
    /// separator: "Musics/Race" leaves out "Musics/RaceExtra", and "Musics/", which may end in a
    /// slash, leaves out "MusicsOld/Music0".
    /// </summary>
    [Fact]
    public void LoadAllReturnsEverythingUnderAFolderInPathOrder()
    {
        Resources.Register("Musics/Race/Music1", "b");
        Resources.Register("Musics/Race/Music0", "a");
        Resources.Register("Musics/Menu/Music0", "menu");
        Resources.Register("Musics/RaceExtra", "beside the folder");
        Resources.Register("MusicsOld/Music0", "not in the folder");
        Assert.Equal(new[] { "a", "b" }, Resources.LoadAll<string>("Musics/Race"));
        Assert.Equal(new[] { "menu", "a", "b", "beside the folder" }, Resources.LoadAll<string>("Musics/"));
    }

    [Fact]
    public void UnloadingUnusedAssetsNeverDuplicatesWhatIsStillHeldOrInUse()
    {
        var made = 0;
        Resources.Register("Textures/Held", () => new Texture2D(4, 4) { name = "held " + ++made });
        var built = 0;
        Resources.RegisterTemplate("Cars/Busy", () => new GameObject("busy " + ++built));
        Resources.RegisterTemplate("Cars/Idle", () => new GameObject("idle " + ++built));

        // These locals are read again after the unload. For the texture this matters, because
        // being referenced is what keeps it in the cache.
        var held = Resources.Load<Texture2D>("Textures/Held");
        var busy = Resources.LoadTemplate("Cars/Busy")!.Original;
        var idle = Resources.LoadTemplate("Cars/Idle")!.Original;
        // Both templates were loaded just before, so this call only starts a new interval. Busy is
        // loaded again before the second unload and Idle is not, which is the one difference
        // between them.
        Resources.UnloadUnusedAssets();

        // Still referenced: the same texture comes back rather than a second copy.
        Assert.Same(held, Resources.Load<Texture2D>("Textures/Held"));
        Assert.Equal(1, made);

        // A template used since the last unload survives the next one; one left alone is released.
        Assert.Same(busy, Resources.LoadTemplate("Cars/Busy")!.Original);
        Resources.UnloadUnusedAssets();
        Assert.False(busy.IsDestroyed);
        Assert.True(idle.IsDestroyed);
        Assert.NotSame(idle, Resources.LoadTemplate("Cars/Idle")!.Original);
    }

    [Fact]
    public void ATemplateHeldForASceneStaysBuiltThroughUnloadsUntilTheSceneIsReplaced()
    {
        var built = 0;
        Resources.RegisterTemplate("Cars/Rival", () => new GameObject("rival " + ++built));
        var template = Resources.LoadTemplate("Cars/Rival")!;
        // Comes before HoldForScene because replacing the scene ends a hold.
        Runtime.LoadScene(2);
        template.HoldForScene();
        Assert.Equal(1, built);
        var kept = new List<GameObject>();
        Resources.HeldOriginals(kept);
        Assert.Equal(new[] { template.Original }, kept);

        // Music tracks end and release what nobody loaded since: the held car stays.
        Resources.UnloadUnusedAssets();
        // Repeated because a template loaded since the previous unload survives one call anyway;
        // only the second shows that the hold is what keeps it.
        Resources.UnloadUnusedAssets();
        Assert.False(template.Original.IsDestroyed);
        Assert.Equal(1, built);

        // Another scene: it is an ordinary template again.
        Runtime.LoadScene(1);
        kept.Clear();
        Resources.HeldOriginals(kept);
        Assert.Empty(kept);
        Resources.UnloadUnusedAssets();
        // Reading Original after the release runs the factory again, so the same template handle
        // stays usable and the count goes to 2.
        _ = template.Original;
        Assert.Equal(2, built);
    }
}
