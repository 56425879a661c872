using System.Collections.Concurrent;

namespace SpinVault.Engine;

/// <summary>
/// The runtime's one place to reach a service: one object per type, filled when the game boots and
/// read by whoever needs it. Each runtime has its own, so two runs (two tests) never share one.
/// Written on the main thread; reads from other threads see whole entries.
/// </summary>
public sealed class Registry
{
    private static readonly ConcurrentDictionary<Type, int> s_slots = new();
    private static readonly object s_slotLock = new();
    private object?[] _entries = new object?[64];

    /// <summary>The object registered for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        var entries = _entries;
        var slot = Slot<T>.Index;
        return slot < entries.Length ? entries[slot] as T : null;
    }

    /// <summary>The object registered for <typeparamref name="T"/>; a clear error when there is none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Nothing is registered for {typeof(T).Name}: the boot registers it");

    /// <summary>Registers <paramref name="value"/> for <typeparamref name="T"/>, replacing what was there.</summary>
    public void Set<T>(T value) where T : class => Put(Slot<T>.Index, value);

    /// <summary>Registers <paramref name="value"/> under its runtime type (as <c>Set&lt;ThatType&gt;</c> would), whatever type the caller knows it by.</summary>
    public void SetOwnType(object value) => Put(SlotOf(value.GetType()), value);

    /// <summary>Takes the entry of <typeparamref name="T"/> out, if it still is <paramref name="value"/>.</summary>
    public void Remove<T>(T value) where T : class
    {
        var slot = Slot<T>.Index;
        var entries = _entries;
        if (slot < entries.Length && ReferenceEquals(entries[slot], value)) entries[slot] = null;
    }

    private static int s_nextLocal;
    private object?[] _locals = new object?[32];

    internal static int NewLocalSlot() => Interlocked.Increment(ref s_nextLocal) - 1;

    /// <summary>The holder of a runtime-local value, made on first use (main thread or not: one wins).</summary>
    internal object Local<T>(int slot, RuntimeLocal<T> owner)
    {
        var locals = _locals;
        if (slot < locals.Length && locals[slot] is { } held) return held;
        lock (s_slotLock)
        {
            if (slot >= _locals.Length)
            {
                var grown = new object?[Math.Max(slot + 1, _locals.Length * 2)];
                Array.Copy(_locals, grown, _locals.Length);
                _locals = grown;
            }
            return _locals[slot] ??= owner.Create();
        }
    }

    /// <summary>Takes <paramref name="value"/> out of the entry of its runtime type, if it still is there.</summary>
    public void RemoveOwnType(object value)
    {
        var slot = SlotOf(value.GetType());
        var entries = _entries;
        if (slot < entries.Length && ReferenceEquals(entries[slot], value)) entries[slot] = null;
    }

    internal void Clear()
    {
        Array.Clear(_entries);
        Array.Clear(_locals);
    }

    private void Put(int slot, object? value)
    {
        if (slot >= _entries.Length)
        {
            var grown = new object?[Math.Max(slot + 1, _entries.Length * 2)];
            Array.Copy(_entries, grown, _entries.Length);
            _entries = grown;
        }
        _entries[slot] = value;
    }

    private static int SlotOf(Type t)
    {
        if (s_slots.TryGetValue(t, out var slot)) return slot;
        lock (s_slotLock)
        {
            if (s_slots.TryGetValue(t, out slot)) return slot;
            slot = s_slots.Count;
            s_slots[t] = slot;
            return slot;
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = SlotOf(typeof(T));
    }
}

/// <summary>
/// A value that each runtime holds for itself, the way a thread-local is held per thread: a static
/// of the game becomes per-run state with it. Outside any runtime it reads its default; writing
/// there is an error, since nothing would keep the value.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly int _slot = Registry.NewLocalSlot();
    private readonly Func<T> _initial;

    public RuntimeLocal(T initial = default!) : this(() => initial) { }

    /// <summary>Each runtime's value starts as what <paramref name="initial"/> makes, on first use.</summary>
    public RuntimeLocal(Func<T> initial) => _initial = initial;

    public T Value
    {
        get => Runtime.Current is { } r ? Box(r).Value : _initial();
        set => Box(Runtime.Require()).Value = value;
    }

    private Holder Box(Runtime r) => (Holder)r.Registry.Local(_slot, this);

    internal object Create() => new Holder { Value = _initial() };

    private sealed class Holder
    {
        public T Value = default!;
    }
}
