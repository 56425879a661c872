using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// Base of the process-wide managers: the first instance registers itself, survives scene loads
/// and wins; a later duplicate destroys its own object before its hook runs.
/// </summary>
public abstract class AppSingleton<T> : Behaviour where T : AppSingleton<T>
{
    private static T? _instance;
    private bool _registered;

    /// <summary>The live instance, or null when none exists (or it has been destroyed).</summary>
    public static T? instance => _instance is not null && _instance.IsAlive ? _instance : null;

    public static bool exists => instance is not null;

    /// <summary>Creates the instance on a new object named after the type, unless one is stored.</summary>
    public static void SpawnInstance()
    {
        if (_instance is not null && _instance.IsAlive) return;
        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
        go.AddComponent(CreateComponent());
    }

    private static T CreateComponent() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    protected sealed override void Awake()
    {
        if (_instance is not null && _instance.IsAlive && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = (T)this;
        _registered = true;
        DontDestroyOnLoad(gameObject);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        // A duplicate never registered and set nothing up: tearing down would unhook the live
        // instance's shared state (service hooks, static callbacks).
        if (_registered) OnDestroyed();
    }

    /// <summary>Runs once, when the instance registers.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Runs when the registered instance goes (never for a duplicate).</summary>
    protected virtual void OnDestroyed() { }
}

/// <summary>Like <see cref="AppSingleton{T}"/> for components that live only with their scene: the newest wins.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _instance;

    public static T? instance => _instance is not null && _instance.IsAlive ? _instance : null;

    public static bool exists => instance is not null;

    protected sealed override void Awake()
    {
        if (_instance is not null && _instance.IsAlive && !ReferenceEquals(_instance, this))
        {
            Destroy(_instance.gameObject);
        }
        _instance = (T)this;
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        OnDestroyed();
    }

    protected virtual void OnAwake() { }

    protected virtual void OnDestroyed() { }
}

/// <summary>A component whose object survives scene loads (the base of the feature save managers).</summary>
public abstract class PersistentBehaviour : Behaviour
{
    protected sealed override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        OnAwake();
    }

    protected virtual void OnAwake() { }
}

/// <summary>An empty manager with no behaviour of its own.</summary>
public sealed class CodeGeneratedSingleton : AppSingleton<CodeGeneratedSingleton>
{
}
