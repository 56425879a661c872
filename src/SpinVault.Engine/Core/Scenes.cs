using System.Collections;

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
/// frame happen at the start of the next one. A scene registered in parts can be built ahead, a
/// part at a time, while another one is shown: its objects stay asleep and out of the scene lists
/// until it is loaded, and the load then only swaps scenes.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, Func<Scene, IEnumerable> Build)> _registry = new();
    private int _nextHandle = 1;
    private int? _pending;
    private double _pendingAt = double.NegativeInfinity;
    private Scene _building;
    private Ahead? _ahead;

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
    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, scene => Whole(build, scene));

    /// <summary>
    /// Registers a builder that fills a scene in parts: each <c>yield return null</c> ends one. A load
    /// runs them all at once; <see cref="BuildAhead"/> runs one a call.
    /// </summary>
    public void RegisterInParts(int buildIndex, string name, Func<Scene, IEnumerable> build) => _registry[buildIndex] = (name, build);

    private static IEnumerable Whole(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    public string NameOf(int buildIndex) => _registry.TryGetValue(buildIndex, out var e) ? e.Name : "";

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public void LoadScene(int buildIndex) => LoadScene(buildIndex, double.NegativeInfinity);

    /// <summary>
    /// Loads the scene at the start of the first frame whose game time (<see cref="Time.timeAsDouble"/>)
    /// is at least <paramref name="atTime"/>: the frame in which a wait for that time ends already
    /// shows it, a frame sooner than a load asked for once the wait is over.
    /// </summary>
    public void LoadScene(int buildIndex, double atTime)
    {
        if (!_registry.ContainsKey(buildIndex)) throw new ArgumentException($"Scene with build index {buildIndex} is not registered", nameof(buildIndex));
        _pending = buildIndex;
        _pendingAt = atTime;
    }

    /// <summary>
    /// Builds the next part of a scene ahead of its load (e.g. one a frame while a splash waits) and
    /// says whether the whole scene is built. Its objects are made in the scene to come but are not
    /// among the loaded ones (nothing finds, updates or draws them) and none of its components wakes:
    /// they wake when the scene is loaded, in the order they were made, as if it were built then.
    /// Asking for another scene drops what was built ahead of the last one.
    /// </summary>
    public bool BuildAhead(int buildIndex)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry)) throw new ArgumentException($"Scene with build index {buildIndex} is not registered", nameof(buildIndex));
        if (_ahead is { } other && other.Index != buildIndex) DiscardAhead();
        if (_ahead is null)
        {
            var scene = new Scene(buildIndex, entry.Name, _nextHandle++);
            _ahead = new Ahead(buildIndex, scene, entry.Build(scene).GetEnumerator());
        }
        var ahead = _ahead;
        if (ahead.Done) return true;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _building = ahead.Scene;
        try
        {
            _runtime.Lifecycle.BuildAsleep(ahead.NextPart, ahead.Asleep);
        }
        catch
        {
            // The load builds it again from the start, and reports what went wrong there as well.
            DiscardAhead();
            throw;
        }
        finally
        {
            _building = default;
        }
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        ahead.Ms += ms;
        ahead.LongestMs = Math.Max(ahead.LongestMs, ms);
        if (ahead.Done) Debug.LogDebug($"Scene {entry.Name} built ahead in {ahead.PartsRun} parts, {ahead.Ms:F0} ms in all, the longest {ahead.LongestMs:F0} ms");
        return ahead.Done;
    }

    /// <summary>True once <see cref="BuildAhead"/> has built the whole scene and it waits to be loaded.</summary>
    public bool IsBuiltAhead(int buildIndex) => _ahead is { Done: true } a && a.Index == buildIndex;

    /// <summary>Drops what was built ahead and not loaded yet.</summary>
    public void DiscardAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        foreach (var root in ahead.Roots.ToArray()) _runtime.DestroyNow(root);
    }

    /// <summary>Loads at once (used by the host for the first scene and by tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pending = null;
        var (name, build) = _registry[buildIndex];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var old = activeScene;
        if (_ahead is { } stale && stale.Index != buildIndex) DiscardAhead();
        var ahead = _ahead;
        _ahead = null;
        _runtime.DestroyNonPersistent();
        var scene = ahead?.Scene ?? new Scene(buildIndex, name, _nextHandle++);
        activeScene = scene;
        _building = scene;
        try
        {
            using (_runtime.Lifecycle.HoldBack())
            {
                if (ahead is null)
                {
                    foreach (var _ in build(scene)) { }
                }
                else
                {
                    // What was built ahead joins the loaded objects and wakes with the rest of the
                    // scene, in the order it was made; parts not built yet are built now.
                    _runtime.Lifecycle.WakeWithHold(ahead.Asleep);
                    _runtime.AdoptRoots(ahead.Roots);
                    while (!ahead.Done) ahead.NextPart();
                }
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
        if (_pending is { } index && _runtime.Clock.Time >= _pendingAt - CoroutineScheduler.TimeEpsilon) LoadSceneNow(index);
    }

    /// <summary>A new root of the scene being built ahead is kept with it, not among the loaded roots.</summary>
    internal bool KeepsAheadRoot(GameObject go)
    {
        if (_ahead is not { } ahead || go.Scene != ahead.Scene) return false;
        if (!ahead.Roots.Contains(go)) ahead.Roots.Add(go);
        return true;
    }

    internal List<GameObject>? AheadRootsOf(GameObject go) => _ahead is { } ahead && ahead.Roots.Contains(go) ? ahead.Roots : null;

    /// <summary>A scene being built ahead: its parts still to run, its roots and its sleeping components.</summary>
    private sealed class Ahead(int index, Scene scene, IEnumerator parts)
    {
        public int Index { get; } = index;
        public Scene Scene { get; } = scene;
        public List<GameObject> Roots { get; } = new();
        public List<Component> Asleep { get; } = new(256);
        public bool Done { get; private set; }
        public int PartsRun { get; private set; }
        public double Ms { get; set; }
        public double LongestMs { get; set; }

        public void NextPart()
        {
            PartsRun++;
            if (!parts.MoveNext())
            {
                Done = true;
                (parts as IDisposable)?.Dispose();
            }
        }
    }
}
