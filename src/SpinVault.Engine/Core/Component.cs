using System.Collections;

namespace SpinVault.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : Object
{
    public GameObject gameObject { get; internal set; } = null!;

    public RectTransform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>The running game's registry: where a component takes its collaborators when it wakes.</summary>
    protected static Registry Registry => Runtime.Require().Registry;

    internal bool Awoken { get; set; }
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }
}

/// <summary>
/// A component with behaviour: the lifecycle hooks (Awake once, OnEnable, Start once before the
/// first Update, Update, LateUpdate, OnDisable, OnDestroy) and coroutines.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal BehaviourHooks Hooks { get; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool IsEnabledNow { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateUpdateSlot { get; set; } = -1;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>Enabled behaviours get updates and OnEnable/OnDisable; coroutines keep running when disabled.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is not null && gameObject.activeInHierarchy && Awoken)
            {
                Runtime.Require().Lifecycle.SetBehaviourEnabled(this, value);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject is not null && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The window lost focus or was minimised (true), or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal override void InternalAwake() => Awake();
    internal override void InternalEnable() => OnEnable();
    internal override void InternalDisable() => OnDisable();
    internal override void InternalDestroy() => OnDestroy();
    internal void InternalStart() => Start();
    internal void InternalUpdate() => Update();
    internal void InternalLateUpdate() => LateUpdate();
    internal void InternalPause(bool paused) => OnApplicationPause(paused);
    internal void InternalQuit() => OnApplicationQuit();

    /// <summary>Starts a step sequence; it runs at once up to its first yield, then in the frame loop.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) =>
        CanStart(routine) ? Runtime.Require().Coroutines.Start(this, routine) : Coroutine.Finished(this);

    /// <summary>
    /// Starts a step sequence that nobody stops or waits for by itself (it still stops with its
    /// object): no handle is given out, so the engine reuses one for the next such start.
    /// </summary>
    public void RunCoroutine(IEnumerator routine)
    {
        if (CanStart(routine)) Runtime.Require().Coroutines.Run(this, routine);
    }

    /// <summary>A sequence starts only on an active object; one made to run again is told it did not.</summary>
    private bool CanStart(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (gameObject is not null && gameObject.activeInHierarchy) return true;
        Debug.LogWarning($"Coroutine couldn't be started because the game object '{gameObject?.name}' is inactive!");
        (routine as IRerun)?.Abandon();
        return false;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null) return;
        Runtime.Require().Coroutines.Stop(coroutine);
    }

    /// <summary>
    /// Gives a handle back once it is no longer kept (stopped, finished or about to be dropped): the
    /// engine reuses it for a later start. Nothing may use the handle after this.
    /// </summary>
    public void ReleaseCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.Owner is null) return;
        Runtime.Current?.Coroutines.Release(coroutine);
    }

    public void StopAllCoroutines() => Runtime.Current?.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeLater(action, seconds));

    private static IEnumerator InvokeLater(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>Which lifecycle hooks a behaviour type overrides, so empty ones cost nothing per frame.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> s_cache = new();
    private static readonly object s_lock = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasPause { get; private init; }
    public bool HasQuit { get; private init; }

    public static BehaviourHooks For(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var hooks)) return hooks;
            hooks = new BehaviourHooks
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasPause = Overrides(t, "OnApplicationPause"),
                HasQuit = Overrides(t, "OnApplicationQuit"),
            };
            s_cache[t] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
