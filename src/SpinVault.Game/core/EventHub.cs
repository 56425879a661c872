using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>Base of every event object: it can drop all of its listeners.</summary>
public abstract class RemovableDelegate
{
    public abstract void UnregisterAll();
}

/// <summary>An event without argument.</summary>
public sealed class EmptyVoidDelegate : RemovableDelegate
{
    public delegate void OnDelegatedAction();

    public OnDelegatedAction? delegateCallback;

    public void Register(OnDelegatedAction callback)
    {
        if (delegateCallback is null) CallbacksHolder.RegisterDelegate(this);
        delegateCallback += callback;
    }

    public void Unregister(OnDelegatedAction callback)
    {
        // Delegate removal takes out the last occurrence, as the hub promises.
        delegateCallback -= callback;
        if (delegateCallback is null) CallbacksHolder.UnregisterDelegate(this);
    }

    public void NotifyAction() => delegateCallback?.Invoke();

    public override void UnregisterAll() => delegateCallback = null;
}

/// <summary>An event with one argument.</summary>
public sealed class GenericVoidDelegate<T> : RemovableDelegate
{
    public delegate void OnDelegatedAction(T message);

    public OnDelegatedAction? delegateCallback;

    public void Register(OnDelegatedAction callback)
    {
        if (delegateCallback is null) CallbacksHolder.RegisterDelegate(this);
        delegateCallback += callback;
    }

    public void Unregister(OnDelegatedAction callback)
    {
        if (delegateCallback is null) return;
        delegateCallback -= callback;
        if (delegateCallback is null) CallbacksHolder.UnregisterDelegate(this);
    }

    public void NotifyAction(T message) => delegateCallback?.Invoke(message);

    public override void UnregisterAll() => delegateCallback = null;
}

/// <summary>
/// Every event that has listeners, so all listeners of the game can be dropped at once. Each run of
/// the game (each runtime) keeps its own list.
/// </summary>
public static class CallbacksHolder
{
    private static readonly RuntimeLocal<List<RemovableDelegate>> s_all = new(static () => new List<RemovableDelegate>());

    /// <summary>The events of the current run that have listeners, in the order they got their first one.</summary>
    public static List<RemovableDelegate> allDelegates => s_all.Value;

    public static void RegisterDelegate(RemovableDelegate d) => allDelegates.Add(d);

    public static void UnregisterDelegate(RemovableDelegate d) => allDelegates.Remove(d);

    public static void UnregisterAllDelegates()
    {
        foreach (var d in allDelegates.ToArray()) d.UnregisterAll();
        allDelegates.Clear();
    }
}
