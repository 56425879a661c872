/*
 * Checks how scenes are stacked and how the singleton base classes treat a second instance. The
 * constructor registers three small scenes and loads the preloader, whose builder creates the
 * RuntimeSceneManager that the tests reach through its static instance. Push and Pop change the
 * stack, and a host step lets the requested load happen. The nested Hooked and Counted classes
 * record lifecycle calls for the singleton tests.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Tests.Core;

public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _loads = new();

    public SceneFlowTests()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.Register(0, "Preloader", _ => new GameObject("managers").AddComponent<RuntimeSceneManager>());
        scenes.Register(1, "MainScreen", _ => { });
        scenes.Register(3, "SurpriseGift", _ => { });
        // Subscribed before the first load, so the preloader is the first name in _loads.
        scenes.sceneLoaded += (s, _) => _loads.Add(s.name);
        scenes.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    private static RuntimeSceneManager Manager => RuntimeSceneManager.instance!;

    [Fact]
    public void The_stack_starts_with_the_scene_that_was_active()
    {
        Assert.Equal(new[] { SceneIndex.Preloader }, Manager.sceneStack);
    }

    [Fact]
    public void Push_and_pop_move_between_scenes_and_the_preloader_stays_at_the_bottom()
    {
        Manager.Push(SceneIndex.MainMenu);
        // Each move gets a frame of its own, so that its load is done before the next move and
        // shows up in _loads.
        _host.Step();
        Manager.Push(SceneIndex.SurpriseGift);
        _host.Step();
        Manager.Pop();
        _host.Step();
        Assert.Equal(SceneIndex.MainMenu, Manager.GetCurrent());
        Manager.Pop();
        _host.Step();
        // From the main menu right after boot, back goes to the preloader.
        Assert.Equal(SceneIndex.Preloader, Manager.GetCurrent());
        Assert.Equal(new[] { "Preloader", "MainScreen", "SurpriseGift", "MainScreen", "Preloader" }, _loads);
    }

    [Fact]
    public void Popping_the_last_entry_falls_back_to_the_main_menu()
    {
        // The stack holds only the preloader here. Popping it leaves the main menu as the sole
        // entry rather than an empty stack.
        Manager.Pop();
        _host.Step();
        Assert.Equal(new[] { SceneIndex.MainMenu }, Manager.sceneStack);
        Assert.Equal("MainScreen", _host.Runtime.Scenes.activeScene.name);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_keeps_the_stack()
    {
        var first = Manager;
        Manager.Push(SceneIndex.MainMenu);
        _host.Step();
        var duplicate = new GameObject("duplicate").AddComponent<RuntimeSceneManager>();
        _host.Step();
        Assert.Same(first, RuntimeSceneManager.instance);
        Assert.False(duplicate.IsAlive);
        Assert.Equal(new[] { SceneIndex.MainMenu, SceneIndex.Preloader }, Manager.sceneStack);
    }

    [Fact]
    public void Pushing_a_scene_that_cannot_be_loaded_leaves_the_stack_as_it_was()
    {
        Manager.Push(SceneIndex.MainMenu);
        _host.Step();
        // No scene is registered for PrizeBonus, so the load throws. Had the entry stayed on the
        // stack, the Pop below would return to the main menu and not to the preloader.
        Assert.Throws<ArgumentException>(() => Manager.Push(SceneIndex.PrizeBonus));
        _host.Step();
        Assert.Equal(new[] { SceneIndex.MainMenu, SceneIndex.Preloader }, Manager.sceneStack);
        Manager.Pop();
        _host.Step();
        Assert.Equal("Preloader", _host.Runtime.Scenes.activeScene.name);
    }

    /// <summary>Counts every hook, per instance.</summary>
    private sealed class Hooked : AppSingleton<Hooked>
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Static, so a teardown of either instance is counted. It outlives a test, which is why
        /// the test resets it first.
        /// </summary>
        public static int TornDown;
        protected override void OnAwake() => Calls.Add("OnAwake");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void OnDestroyed() => TornDown++;
    }

    [Fact]
    public void A_duplicate_manager_is_never_started_updated_or_torn_down()
    {
        Hooked.TornDown = 0;
        var first = new GameObject("first").AddComponent<Hooked>();
        _host.Step();
        var duplicate = new GameObject("duplicate").AddComponent<Hooked>();
        _host.Step(2);
        Assert.False(duplicate.IsAlive);
        // The list can still be read after the object is destroyed. It is empty, so not even
        // OnAwake ran on the duplicate.
        Assert.Empty(duplicate.Calls);
        Assert.Equal(0, Hooked.TornDown);
        Assert.Same(first, Hooked.instance);
        // OnAwake runs on creation, the first step adds Start and one Update, and the two later
        // steps add one Update each, which makes three.
        Assert.Equal(new[] { "OnAwake", "Start", "Update", "Update", "Update" }, first.Calls);

        // Destroying the real instance does run the teardown hook, which shows that the 0 above
        // came from skipping the duplicate.
        SpinVault.Engine.Object.Destroy(first.gameObject);
        _host.Step();
        Assert.Equal(1, Hooked.TornDown);
    }

    private sealed class Counted : SceneSingleton<Counted>
    {
        public static int Awakened;
        protected override void OnAwake() => Awakened++;
    }

    /// <summary>
    /// The opposite of the app-wide kind: the older instance is destroyed and the newer one kept.
    /// Both wake, so the count is 2.
    /// </summary>
    [Fact]
    public void A_scene_singleton_lets_the_newest_win()
    {
        Counted.Awakened = 0;
        var a = new GameObject("a").AddComponent<Counted>();
        var b = new GameObject("b").AddComponent<Counted>();
        _host.Step();
        Assert.Same(b, Counted.instance);
        Assert.False(a.IsAlive);
        Assert.Equal(2, Counted.Awakened);
    }

    [Fact]
    public void Spawning_creates_one_manager_named_after_its_type()
    {
        CodeGeneratedSingleton.SpawnInstance();
        // The second call finds the existing instance and adds nothing.
        CodeGeneratedSingleton.SpawnInstance();
        Assert.True(CodeGeneratedSingleton.exists);
        Assert.Single(GameObject.FindObjectsByType<CodeGeneratedSingleton>());
        Assert.Equal(typeof(CodeGeneratedSingleton).FullName, CodeGeneratedSingleton.instance!.gameObject.name);
    }
}
