namespace SpinVault.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame;
/// <see cref="IsAlive"/> tells whether an object is still usable.
/// </summary>
public abstract class Object
{
    private static int s_nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    public abstract string name { get; set; }

    /// <summary>False once the object has been destroyed (or marked for destruction).</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    internal bool IsDestroyed { get; set; }
    internal bool DestroyPending { get; set; }

    /// <summary>True when <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool Alive(Object? o) => o is not null && o.IsAlive;

    /// <summary>Destroys a scene object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(Object? o)
    {
        if (o is null || !o.IsAlive) return;
        Runtime.Require().DestroyDeferred(o);
    }

    /// <summary>Destroys at once; for tests and tools.</summary>
    public static void DestroyImmediate(Object? o)
    {
        if (o is null || o.IsDestroyed) return;
        Runtime.Require().DestroyNow(o);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        Runtime.Require().MarkPersistent(go.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
