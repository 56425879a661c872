namespace SpinVault.Engine;

/// <summary>A loaded scene: its build index and name.</summary>
public readonly record struct Scene(int buildIndex, string name, int handle)
{
    public bool IsValid => handle != 0;
}

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>
/// Scenes by build index. Loading destroys every object that is not persistent, builds the new
/// scene and then tells listeners (active scene changed, scene loaded). Loads requested during a
/// frame happen at the start of the next one.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private int _nextHandle = 1;
    private int? _pending;
    private Scene _building;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        activeScene = new Scene(-1, "", _nextHandle++);
        Persistent = new Scene(-1, "DontDestroyOnLoad", _nextHandle++);
    }

    /// <summary>The pseudo-scene that persistent objects move into.</summary>
    public Scene Persistent { get; }

    public Scene activeScene { get; private set; }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    public int sceneCountInBuildSettings => _registry.Count;

    internal Scene SceneForNewObject => _building.IsValid ? _building : activeScene;

    /// <summary>Registers the builder that fills a scene with its objects.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    public string NameOf(int buildIndex) => _registry.TryGetValue(buildIndex, out var e) ? e.Name : "";

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_registry.ContainsKey(buildIndex)) throw new ArgumentException($"Scene with build index {buildIndex} is not registered", nameof(buildIndex));
        _pending = buildIndex;
    }

    /// <summary>Loads at once (used by the host for the first scene and by tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pending = null;
        var (name, build) = _registry[buildIndex];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var old = activeScene;
        _runtime.DestroyNonPersistent();
        var scene = new Scene(buildIndex, name, _nextHandle++);
        activeScene = scene;
        _building = scene;
        try
        {
            using (_runtime.Lifecycle.HoldBack())
            {
                build(scene);
            }
        }
        finally
        {
            _building = default;
        }
        Debug.LogDebug($"Scene {name} built in {clock.ElapsedMilliseconds} ms");
        activeSceneChanged?.Invoke(old, scene);
        sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }

    internal void ProcessPending()
    {
        if (_pending is { } index) LoadSceneNow(index);
    }
}
