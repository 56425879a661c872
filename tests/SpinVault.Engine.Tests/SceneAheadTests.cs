using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>Scenes built ahead of their load, a part at a time, and loads at a given time.</summary>
public sealed class SceneAheadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Behaviour
    {
        public List<string>? log;
        public string tag = "";
        public Probe? wiredTo;
        protected override void Awake() => log?.Add(tag + ":Awake" + (wiredTo is null ? "" : " sees " + wiredTo.tag));
        protected override void OnEnable() => log?.Add(tag + ":OnEnable");
        protected override void Start() => log?.Add(tag + ":Start in " + Runtime.Require().Scenes.activeScene.name);
        protected override void OnDestroy() => log?.Add(tag + ":OnDestroy");
    }

    private Probe Add(GameObject go, string tag, Probe? wiredTo = null) => (Probe)go.AddComponent(new Probe { log = _log, tag = tag, wiredTo = wiredTo });

    /// <summary>
    /// Three parts: a screen with a switched-off child, then a component on the screen made after
    /// its children and wired to one of them, then a second root (an overlay).
    /// </summary>
    private IEnumerable MainScreen(Scene scene)
    {
        var screen = new GameObject("Screen");
        var first = Add(screen, "screen");
        var off = new GameObject("Off", screen.transform);
        Add(off, "off");
        off.SetActive(false);
        var child = new GameObject("Child", screen.transform);
        var inner = Add(child, "child");
        yield return null;
        Add(screen, "late", wiredTo: inner);
        _ = first;
        yield return null;
        var overlay = new GameObject("Overlay");
        Add(overlay, "overlay");
    }

    private SceneManager Scenes()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.Register(0, "Preloader", _ => Add(new GameObject("Splash"), "splash"));
        scenes.RegisterInParts(1, "MainScreen", MainScreen);
        scenes.LoadSceneNow(0);
        var keep = new GameObject("Kept");
        Object.DontDestroyOnLoad(keep);
        _host.Step();
        _log.Clear();
        return scenes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_scene_built_ahead_sleeps_out_of_sight_and_wakes_at_its_load_as_one_built_then(int partsAhead)
    {
        var scenes = Scenes();
        for (var i = 0; i < partsAhead; i++)
        {
            Assert.Equal(i == 2, scenes.BuildAhead(1));
            _host.Step();
        }
        // Nothing of it wakes, starts, is found or counts as loaded while the preloader shows.
        Assert.Empty(_log);
        Assert.Null(GameObject.Find("Screen"));
        Assert.Null(GameObject.FindAnyObjectByType<Probe>(includeInactive: true) is { tag: not "splash" } p ? p : null);
        Assert.Equal("Preloader", scenes.activeScene.name);
        Assert.Equal(partsAhead == 3, scenes.IsBuiltAhead(1));

        scenes.LoadScene(1);
        _host.Step();
        // The same order as a scene built at its load: made order for waking, the switched-off child asleep.
        Assert.Equal(new[]
        {
            "splash:OnDestroy",
            "screen:Awake", "screen:OnEnable", "child:Awake", "child:OnEnable", "late:Awake sees child", "late:OnEnable", "overlay:Awake", "overlay:OnEnable",
            "screen:Start in MainScreen", "child:Start in MainScreen", "late:Start in MainScreen", "overlay:Start in MainScreen",
        }, _log);
        Assert.Equal(new[] { "Kept", "Screen", "Overlay" }, _host.Runtime.Roots.Select(r => r.name));
        Assert.NotNull(GameObject.Find("Screen/Child"));
        Assert.False(scenes.IsBuiltAhead(1));
        _log.Clear();
        GameObject.Find("Screen")!.transform.Find("Off")!.gameObject.SetActive(true);
        Assert.Equal(new[] { "off:Awake", "off:OnEnable" }, _log);
    }

    [Fact]
    public void Loading_another_scene_drops_what_was_built_ahead_and_a_later_load_builds_it_anew()
    {
        var scenes = Scenes();
        while (!scenes.BuildAhead(1)) { }
        scenes.Register(2, "Other", _ => new GameObject("Other"));
        scenes.LoadSceneNow(2);
        // Never awake, so never told it goes.
        Assert.Equal(new[] { "splash:OnDestroy" }, _log);
        Assert.Equal(new[] { "Kept", "Other" }, _host.Runtime.Roots.Select(r => r.name));
        _log.Clear();
        scenes.LoadSceneNow(1);
        Assert.Equal(new[] { "screen:Awake", "screen:OnEnable", "child:Awake", "child:OnEnable", "late:Awake sees child", "late:OnEnable", "overlay:Awake", "overlay:OnEnable" }, _log);
        Assert.Single(_host.Runtime.Roots, r => r.name == "Screen");
    }

    [Fact]
    public void A_part_that_throws_drops_the_build_ahead_and_the_load_builds_and_reports_it_again()
    {
        var scenes = _host.Runtime.Scenes;
        var builds = 0;
        IEnumerable Failing(Scene _)
        {
            builds++;
            new GameObject("Half");
            yield return null;
            throw new InvalidOperationException("broken layout");
        }
        scenes.RegisterInParts(1, "Broken", Failing);
        Assert.False(scenes.BuildAhead(1));
        Assert.Throws<InvalidOperationException>(() => scenes.BuildAhead(1));
        Assert.False(scenes.IsBuiltAhead(1));
        Assert.Throws<InvalidOperationException>(() => scenes.LoadSceneNow(1));
        Assert.Equal(2, builds);
        // What the dropped build made is gone; the load's own half stands, as a load that throws leaves it.
        Assert.Single(_host.Runtime.Roots, r => r.name == "Half");
    }

    [Fact]
    public void A_load_at_a_time_comes_at_the_start_of_the_frame_in_which_a_wait_until_then_ends()
    {
        var scenes = Scenes();
        var seen = new List<string>();
        IEnumerator Waiting(double at)
        {
            yield return new WaitForSeconds((float)(at - Time.timeAsDouble));
            seen.Add(scenes.activeScene.name);
        }
        var at = Time.timeAsDouble + 0.25;
        scenes.LoadScene(1, at);
        GameObject.Find("Kept")!.AddComponent<Probe>().StartCoroutine(Waiting(at));
        _host.Step(10);
        Assert.Equal("Preloader", scenes.activeScene.name);
        Assert.Empty(seen);
        _host.RunUntil(() => seen.Count > 0, 1);
        Assert.Equal(new[] { "MainScreen" }, seen);
        // The first frame at the time (frame times are floats: to a hair), not one frame after it.
        Assert.InRange(Time.timeAsDouble, at - 1e-4, at - 1e-4 + Time.deltaTime);
    }
}
