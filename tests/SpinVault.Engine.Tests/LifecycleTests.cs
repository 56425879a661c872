/*
 * Checks when the engine calls behaviour hooks, and what destruction, deactivation, coroutines and
 * scene loads do to them. Test behaviours write each hook call to a static list, and the tests
 * compare that list before and after stepping the headless host, which separates what happens at
 * once from what waits for a frame. Because the lists are static they outlive a test, so each test
 * using one clears it first. Every test has its own host, disposed at the end.
 */
using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    internal sealed class Probe : Behaviour
    {
        public static readonly List<string> Log = new();
        /// <summary>
        /// Prefixes the log entries; set it before AddComponent, since Awake already uses it.
        /// </summary>
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + ":Awake");
        protected override void OnEnable() => Log.Add(Tag + ":OnEnable");
        protected override void Start() => Log.Add(Tag + ":Start");
        protected override void Update() => Log.Add(Tag + ":Update");
        protected override void LateUpdate() => Log.Add(Tag + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ":OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_stop_when_the_object_goes()
    {
        Probe.Log.Clear();
        var go = new GameObject("a");
        var p = new Probe { Tag = "a" };
        go.AddComponent(p);
        // No step yet: on an active object AddComponent itself runs Awake and OnEnable, while
        // Start waits for the next frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.Log);
        _host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Probe.Log);
        Probe.Log.Clear();
        go.SetActive(false);
        _host.Step();
        // Start, Update and LateUpdate are all missing although a frame ran, as the object was
        // inactive.
        Assert.Equal(new[] { "a:OnDisable" }, Probe.Log);
        Probe.Log.Clear();
        go.SetActive(true);
        Object.Destroy(go);
        Assert.True(go.activeSelf); // destruction waits for the end of the frame
        // Carries out the pending destruction. OnEnable in the expected list comes from switching
        // the object on again, and Start is not repeated.
        _host.Step();
        // Marked for destruction: no more Update or LateUpdate, only the goodbye.
        Assert.Equal(new[] { "a:OnEnable", "a:OnDisable", "a:OnDestroy" }, Probe.Log);
        Assert.False(go.IsAlive);
    }

    /// <summary>Destroys itself (or its object) on waking, as a duplicate manager does.</summary>
    internal sealed class SelfDestroying : Behaviour
    {
        public static readonly List<string> Log = new();
        public string Mode = "";

        /// <summary>
        /// Marks the chosen target while AddComponent is still waking this component, the earliest
        /// point at which it can do so. Mode must be set beforehand, and "parent" needs an object
        /// that has one.
        /// </summary>
        protected override void Awake()
        {
            Log.Add("Awake");
            if (Mode == "component") Destroy(this);
            else if (Mode == "object") Destroy(gameObject);
            else if (Mode == "parent") Destroy(transform.parent!.gameObject);
        }

        protected override void OnEnable() => Log.Add("OnEnable");
        protected override void Start() => Log.Add("Start");
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");
        protected override void OnDisable() => Log.Add("OnDisable");
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void What_is_marked_for_destruction_gets_no_Start_or_Update(string mode)
    {
        SelfDestroying.Log.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var c = new SelfDestroying { Mode = mode };
        child.AddComponent(c);
        _host.Step(2);
        // OnEnable is skipped because the mark is set during Awake, and without it there is no
        // OnDisable either. OnDestroy still runs, as Awake did.
        Assert.Equal(new[] { "Awake", "OnDestroy" }, SelfDestroying.Log);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void A_started_behaviour_whose_parent_is_destroyed_misses_that_frames_updates()
    {
        Probe.Log.Clear();
        var parent = new GameObject("parent");
        new GameObject("child", parent.transform).AddComponent(new Probe { Tag = "c" });
        _host.Step();
        Probe.Log.Clear();
        // Destroyed from another behaviour's Start, before this frame's updates.
        new GameObject("killer").AddComponent(new Killer { Target = parent });
        _host.Step();
        // The killer's Start marks the parent before the updates of the same frame, so the child
        // logs no Update or LateUpdate although it had started a frame earlier.
        Assert.Equal(new[] { "c:OnDisable", "c:OnDestroy" }, Probe.Log);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        protected override void Start() => Destroy(Target);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_switched_on()
    {
        Probe.Log.Clear();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.AddComponent(new Probe { Tag = "c" });
        _host.Step();
        Assert.Empty(Probe.Log);
        parent.SetActive(true);
        // Checked without a step: SetActive on the parent wakes the child's component at once,
        // with the Awake it missed when it was added.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Log);
    }

    internal sealed class Wired : Behaviour
    {
        public GameObject? target;
        public bool sawTarget;
        /// <summary>
        /// Records whether the field was set at the moment of waking; a later assignment does not
        /// change it.
        /// </summary>
        protected override void Awake() => sawTarget = target is not null;
    }

    [Fact]
    public void A_template_wakes_only_after_it_is_built_so_wired_fields_are_set_in_Awake()
    {
        // AddComponent on an active object would normally run Awake at once, before target is
        // assigned. Instantiate holds waking back until the builder returns, so everything wired
        // inside it is visible to Awake.
        var w = Runtime.Instantiate(() =>
        {
            var root = new GameObject("popup");
            var comp = root.AddComponent<Wired>();
            comp.target = new GameObject("panel", root.transform);
            return comp;
        });
        Assert.True(w.sawTarget);
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_coroutines_but_deactivating_the_object_stops_them()
    {
        var go = new GameObject("a");
        var b = go.AddComponent<Wired>();
        var ticks = 0;
        b.StartCoroutine(Forever());
        b.enabled = false;
        _host.Step(3);
        // One tick from StartCoroutine, which runs up to the first yield at once, and one for each
        // of the 3 frames, although the behaviour is disabled.
        Assert.Equal(4, ticks);
        go.SetActive(false);
        _host.Step(3);
        // Still 4 after 3 more frames: the coroutine ended with its object's deactivation.
        Assert.Equal(4, ticks);

        // Never finishes by itself, so a count that stands still means the engine stopped it.
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Persistent_objects_survive_scene_loads_and_others_are_destroyed()
    {
        var events = new List<string>();
        var scenes = _host.Runtime.Scenes;
        scenes.Register(0, "Preloader", _ => new GameObject("manager").AddComponent<Wired>());
        scenes.Register(1, "MainScreen", _ => new GameObject("screen"));
        scenes.activeSceneChanged += (a, b) => events.Add($"changed {a.name}->{b.name}");
        scenes.sceneLoaded += (s, _) => events.Add($"loaded {s.name}");
        // Loads at once, without a frame, so the manager can be looked up on the next line.
        scenes.LoadSceneNow(0);
        var manager = GameObject.Find("manager")!;
        Object.DontDestroyOnLoad(manager);
        // Made while the first scene is active and not marked persistent, so the next load must
        // take it away.
        var temp = new GameObject("temp");
        scenes.LoadScene(1);
        Assert.True(temp.IsAlive); // the load happens at the start of the next frame
        _host.Step();
        Assert.True(manager.IsAlive);
        Assert.False(temp.IsAlive);
        Assert.NotNull(GameObject.Find("screen"));
        Assert.Equal("MainScreen", scenes.activeScene.name);
        // The first change has an empty old name because no scene was active before it. For each
        // load the change is announced before the loaded event.
        Assert.Equal(new[] { "changed ->Preloader", "loaded Preloader", "changed Preloader->MainScreen", "loaded MainScreen" }, events);
    }
}
