using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// Base of the process-wide managers. The instance lives in the current runtime's registry: the boot
/// registers each manager as it creates it (so every manager can take the others when it wakes),
/// and one made later registers when it wakes. The first instance survives scene loads and wins; a
/// later duplicate destroys its own object before its hook runs.
/// </summary>
public abstract class AppSingleton<T> : Behaviour where T : AppSingleton<T>
{
    private bool _registered;

    /// <summary>The live instance, or null when none exists (or it has been destroyed).</summary>
    public static T? instance => Runtime.Current?.Registry.Get<T>() is { IsAlive: true } live ? live : null;

    public static bool exists => instance is not null;

    /// <summary>Creates the instance on a new object named after the type, unless one is stored.</summary>
    public static void SpawnInstance()
    {
        if (exists) return;
        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
        go.AddComponent(CreateComponent());
    }

    private static T CreateComponent() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    protected sealed override void Awake()
    {
        var registry = Runtime.Require().Registry;
        if (registry.Get<T>() is { IsAlive: true } held && !ReferenceEquals(held, this))
        {
            Destroy(gameObject);
            return;
        }
        registry.Set((T)this);
        _registered = true;
        DontDestroyOnLoad(gameObject);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        Runtime.Current?.Registry.Remove((T)this);
        // A duplicate never registered and set nothing up: tearing down would unhook the live
        // instance's shared state (service hooks, callbacks).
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
    public static T? instance => Runtime.Current?.Registry.Get<T>() is { IsAlive: true } live ? live : null;

    public static bool exists => instance is not null;

    protected sealed override void Awake()
    {
        var registry = Runtime.Require().Registry;
        if (registry.Get<T>() is { IsAlive: true } older && !ReferenceEquals(older, this))
        {
            Destroy(older.gameObject);
        }
        registry.Set((T)this);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        Runtime.Current?.Registry.Remove((T)this);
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
