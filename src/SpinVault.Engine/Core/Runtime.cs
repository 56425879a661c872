using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace SpinVault.Engine;

/// <summary>
/// The running engine: the objects of the loaded scenes, the frame loop, the registry of the game's
/// services and the state behind the static facades (Time, Application, Random, SceneManager, Debug's
/// hooks). A runtime is current for the code that created it and everything that code starts (the
/// execution context carries it into tasks, timers and awaits), and on the thread that runs its frame;
/// so two runtimes, one per test, run side by side without seeing each other.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> s_flow = new();
    // The runtime whose frame (or notification) this thread is running: the fast path of Current.
    [ThreadStatic] private static Runtime? s_driving;
    private bool _disposed;
    private readonly List<GameObject> _roots = new(64);
    private readonly List<GameObject> _rootsSnapshot = new(64);
    private readonly List<Object> _toDestroy = new(16);
    private readonly List<Exception> _exceptions = new();

    public Runtime(TimeProvider timeProvider, IPlatform platform)
    {
        if (Current is not null) throw new InvalidOperationException("Another runtime is running here; dispose it first");
        TimeProvider = timeProvider;
        Platform = platform;
        Clock = new FrameClock(timeProvider);
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        SyncContext = new MainThreadContext();
        Ui = new UiSystem(this);
        Tweens = new TweenRunner();
        Random = new System.Random();
        LooksRandom = new System.Random();
        s_flow.Value = this;
    }

    /// <summary>The runtime of the calling code, or null outside any.</summary>
    public static Runtime? Current
    {
        get
        {
            var r = s_driving ?? s_flow.Value;
            return r is null || r._disposed ? null : r;
        }
    }

    public static Runtime Require() => Current ?? throw new InvalidOperationException("No engine runtime is running");

    /// <summary>The services of this run, one per type: the game's managers, its settings, the SDKs.</summary>
    public Registry Registry { get; } = new();

    /// <summary>Frames per second the window host aims for; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsPaused { get; private set; }

    /// <summary>True when the app is paused (minimised or unfocused), false when it resumes.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Once, when the app is about to quit.</summary>
    public event Action? Quitting;

    /// <summary>Every line this run logs (tests and the developer console watch it).</summary>
    public event Action<LogLevel, string>? MessageLogged;

    internal void RaiseLogged(LogLevel level, string message) => MessageLogged?.Invoke(level, message);

    /// <summary>The inline icons that &lt;sprite index=N&gt; draws in every text of this run.</summary>
    public IReadOnlyList<Sprite?> InlineSprites { get; set; } = Array.Empty<Sprite?>();

    internal WebTransport Web { get; } = new();

    /// <summary>The one clock: frame times, device UTC now and every delay of async code.</summary>
    public TimeProvider TimeProvider { get; }

    public IPlatform Platform { get; }
    public SceneManager Scenes { get; }
    public MainThreadContext SyncContext { get; }
    public TweenRunner Tweens { get; }

    /// <summary>The shared random generator of the game (seedable for tests).</summary>
    public System.Random Random { get; set; }

    /// <summary>
    /// The generator of looks only (light rays, jitter, idle animations), apart from <see cref="Random"/>:
    /// the looks draw as often as frames come, and that must not move the game's own draws in a seeded run.
    /// </summary>
    public System.Random LooksRandom { get; set; }

    /// <summary>Seeds both generators, for a run that can be repeated.</summary>
    public void Seed(int seed)
    {
        Random = new System.Random(seed);
        LooksRandom = new System.Random(seed);
    }

    internal FrameClock Clock { get; }
    internal Lifecycle Lifecycle { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal UiSystem Ui { get; }

    /// <summary>Lets go of painted pictures nobody shows (see <see cref="ArtKeeper"/>).</summary>
    public ArtKeeper Art { get; } = new();

    /// <summary>The runtime's unscaled seconds (what the art keeper counts in).</summary>
    public double UnscaledTime => Clock.UnscaledTime;

    public int CoroutineCount => Coroutines.Count;

    /// <summary>Exceptions thrown by game code inside the frame loop (they are logged and the loop goes on).</summary>
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    /// <summary>When set, exceptions of game code escape the frame instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// When set, what this runtime logs reaches only its own listeners (<see cref="MessageLogged"/>),
    /// not the process's log: a runtime run beside the game's own (a rehearsal of the start).
    /// </summary>
    public bool OutOfTheLog { get; set; }

    internal void ReportException(Exception e)
    {
        lock (_exceptions) _exceptions.Add(e);
    }

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (Scenes.KeepsAheadRoot(go)) return;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!_roots.Remove(go)) Scenes.AheadRootsOf(go)?.Remove(go);
    }

    internal int RootIndex(GameObject go) => (Scenes.AheadRootsOf(go) ?? _roots).IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        var roots = Scenes.AheadRootsOf(go) ?? _roots;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>The roots of a scene built ahead join the loaded ones, in the order they were made.</summary>
    internal void AdoptRoots(List<GameObject> roots)
    {
        foreach (var root in roots)
        {
            if (!root.IsDestroyed && !_roots.Contains(root)) _roots.Add(root);
        }
        roots.Clear();
    }

    /// <summary>
    /// Builds object trees over several calls (e.g. a part a frame) with none of their components
    /// awake until <see cref="AsleepBuild.Wake"/>, which wakes them all at once in the order they
    /// were made, as one <see cref="Instantiate{T}"/> of the whole would.
    /// </summary>
    public static AsleepBuild BuildAsleep() => new(Require());

    /// <summary>Object trees built a part at a time, asleep until woken together.</summary>
    public sealed class AsleepBuild
    {
        private readonly Runtime _runtime;
        private readonly List<Component> _asleep = new(128);

        internal AsleepBuild(Runtime runtime) => _runtime = runtime;

        /// <summary>Builds a part now; what it adds stays asleep.</summary>
        public void Build(Action part) => _runtime.Lifecycle.BuildAsleep(part, _asleep);

        /// <summary>Wakes everything built so far, in the order it was made (what is switched off wakes when switched on).</summary>
        public void Wake()
        {
            using (_runtime.Lifecycle.HoldBack())
            {
                _runtime.Lifecycle.WakeWithHold(_asleep);
            }
        }
    }

    /// <summary>Builds an object tree (a template) so that its components wake only once it is complete.</summary>
    public static T Instantiate<T>(Func<T> build)
    {
        using (Require().Lifecycle.HoldBack())
        {
            return build();
        }
    }

    internal void MarkPersistent(GameObject root)
    {
        SetScene(root, Scenes.Persistent);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.transform.Children) SetScene(c.gameObject, scene);
    }

    internal void DestroyNonPersistent()
    {
        _rootsSnapshot.Clear();
        _rootsSnapshot.AddRange(_roots);
        foreach (var root in _rootsSnapshot)
        {
            if (root.Scene != Scenes.Persistent) DestroyNow(root);
        }
    }

    internal bool HasPendingDestroys => _toDestroy.Count > 0;

    internal void DestroyDeferred(Object o)
    {
        o.DestroyPending = true;
        _toDestroy.Add(o);
    }

    internal void DestroyNow(Object o)
    {
        switch (o)
        {
            case GameObject go:
                Lifecycle.DestroyTree(go);
                go.transform.DetachFromParentForDestroy();
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the scene object, not its transform");
            case Component c:
                Lifecycle.DestroyComponentNow(c, fromObject: false);
                break;
        }
        o.IsDestroyed = true;
    }

    /// <summary>
    /// One frame: scene load, input, Start, Update, step sequences, awaited continuations, tweens,
    /// LateUpdate, layout, drawing, end-of-frame waits, destruction.
    /// </summary>
    /// <summary>How long the last frame took to draw (the draw list and handing it to the host).</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>How long the last frame's updates (everything before layout) and its layout took.</summary>
    public TimeSpan LastUpdateTime { get; private set; }
    public TimeSpan LastLayoutTime { get; private set; }

    /// <summary>Of <see cref="LastDrawTime"/>, how long building the draw list took (the rest is repainting).</summary>
    public TimeSpan LastDrawListTime => Ui.LastDrawListTime;

    /// <summary>What the last frame repainted: its area, of it the backdrop's, and whether the whole window.</summary>
    public (long Area, long BackdropArea, bool Whole) LastRepaint => (Ui.Retained.RepaintedArea, Ui.Retained.BackdropRepaintedArea, Ui.Retained.RepaintedWhole);

    public void Frame(IRenderer? renderer, InputState input, ScreenInfo screen)
    {
        var previous = SynchronizationContext.Current;
        var driving = s_driving;
        // Whoever steps a runtime works with it (a host made in another flow, e.g. an async set-up).
        if (!ReferenceEquals(s_flow.Value, this)) s_flow.Value = this;
        s_driving = this;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.BindToCurrentThread();
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Clock.BeginFrame();
            Scenes.ProcessPending();
            Ui.Screen = screen;
            Ui.ProcessInput(input);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Coroutines.RunFrame();
            SyncContext.Drain();
            Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            Platform.Audio.Update();
            Lifecycle.RunLateUpdates();
            var layout = System.Diagnostics.Stopwatch.GetTimestamp();
            LastUpdateTime = System.Diagnostics.Stopwatch.GetElapsedTime(started, layout);
            Ui.Layout();
            var drawing = System.Diagnostics.Stopwatch.GetTimestamp();
            LastLayoutTime = System.Diagnostics.Stopwatch.GetElapsedTime(layout, drawing);
            if (renderer is not null) Ui.Render(renderer);
            LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(drawing);
            Coroutines.RunEndOfFrame();
            ProcessDestroys();
            Lifecycle.CompactUpdateLists();
        }
        finally
        {
            s_driving = driving;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (RethrowExceptions)
        {
            lock (_exceptions)
            {
                if (_exceptions.Count > 0)
                {
                    var e = _exceptions[0];
                    _exceptions.Clear();
                    throw new InvalidOperationException("Game code threw inside the frame loop", e);
                }
            }
        }
    }

    private void ProcessDestroys()
    {
        // Destroying may destroy more (OnDestroy handlers): loop until quiet.
        for (var i = 0; i < _toDestroy.Count; i++)
        {
            var o = _toDestroy[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _toDestroy.Clear();
    }

    /// <summary>
    /// While true, the host keeps back the resume it sends at start (the game relies on it once its
    /// managers have started): a boot that makes them after its first frame holds it until then.
    /// </summary>
    public bool HoldStartResume { get; set; }

    /// <summary>The window was minimised or lost focus (true), or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        WithContext(() =>
        {
            IsPaused = paused;
            PauseChanged?.Invoke(paused);
            Lifecycle.Broadcast(b => b.InternalPause(paused), static h => h.HasPause);
        });
    }

    /// <summary>The window is closing.</summary>
    public void NotifyQuit()
    {
        WithContext(() =>
        {
            Quitting?.Invoke();
            Lifecycle.Broadcast(static b => b.InternalQuit(), static h => h.HasQuit);
        });
    }

    private void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        var driving = s_driving;
        s_driving = this;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try { action(); }
        finally
        {
            s_driving = driving;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        WithContext(() =>
        {
            Scenes.DiscardAhead();
            _rootsSnapshot.Clear();
            _rootsSnapshot.AddRange(_roots);
            foreach (var root in _rootsSnapshot) DestroyNow(root);
        });
        _disposed = true;
        Registry.Clear();
        Web.Dispose();
        PauseChanged = null;
        Quitting = null;
        MessageLogged = null;
        if (ReferenceEquals(s_flow.Value, this)) s_flow.Value = null;
    }

    [DoesNotReturn]
    internal static void Fail(string message) => throw new InvalidOperationException(message);
}
