namespace SpinVault.Engine;

/// <summary>One change of an observable value: what it was and what it is now.</summary>
public readonly record struct ValueChangedEvent<T>(T OldValue, T NewValue);

/// <summary>A value that tells its listeners when it changes.</summary>
public interface IBindable<T>
{
    T Value { get; }

    /// <summary>
    /// Calls <paramref name="onChange"/> on every change from now on; with
    /// <paramref name="runOnceImmediately"/> it is called at once too, with the current value as both
    /// old and new, so a display that binds is never stale. Dispose the answer to stop the calls
    /// (a component does so when it is disabled).
    /// </summary>
    IDisposable BindValueChanged(Action<ValueChangedEvent<T>> onChange, bool runOnceImmediately = false);
}

/// <summary>
/// An observable value, written by its owner and read by any number of listeners. Setting the value
/// it already has tells nobody. Listeners run on the thread that sets it (the main thread, in the game).
/// </summary>
public sealed class Bindable<T>(T value) : IBindable<T>
{
    private T _value = value;
    private Action<ValueChangedEvent<T>>? _changed;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            if (_changed is { } changed) Tell(changed, new ValueChangedEvent<T>(old, value));
        }
    }

    public bool HasListeners => _changed is not null;

    /// <summary>
    /// Every listener hears the change, even when one before it fails: the value has changed
    /// whatever a display makes of it, so a failing listener is logged and the owner goes on.
    /// </summary>
    private static void Tell(Action<ValueChangedEvent<T>> listeners, ValueChangedEvent<T> change)
    {
        if (listeners.HasSingleTarget)
        {
            Guarded(listeners, change);
            return;
        }
        foreach (var listener in listeners.GetInvocationList()) Guarded((Action<ValueChangedEvent<T>>)listener, change);
    }

    private static void Guarded(Action<ValueChangedEvent<T>> listener, ValueChangedEvent<T> change)
    {
        try
        {
            listener(change);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public IDisposable BindValueChanged(Action<ValueChangedEvent<T>> onChange, bool runOnceImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        _changed += onChange;
        if (runOnceImmediately) onChange(new ValueChangedEvent<T>(_value, _value));
        return new Binding(this, onChange);
    }

    private sealed class Binding(Bindable<T> owner, Action<ValueChangedEvent<T>> onChange) : IDisposable
    {
        private Bindable<T>? _owner = owner;

        public void Dispose()
        {
            if (_owner is null) return;
            _owner._changed -= onChange;
            _owner = null;
        }
    }
}
