using System.Collections;

namespace SpinVault.Engine;

/// <summary>What a sequence made to run again is told when its run was cut short.</summary>
internal interface IRerun
{
    void Abandon();
}

/// <summary>The mark a sequence made to run again yields at the end of each run.</summary>
public static class Rerun
{
    public static readonly object End = new();
}

/// <summary>
/// A step sequence made once and run again and again without making new objects. Its steps are a
/// loop: each turn reads <see cref="Args"/>, does one run and ends it with
/// <c>yield return Rerun.End</c> (never <c>yield break</c>, which would make it anew next time).
/// <see cref="Start"/> hands out an instance that is not running; one started again while it still
/// runs gets a second instance, kept for next time. A run stopped half-way (its object turned off,
/// the sequence stopped, an exception) is dropped, so the next run starts at the top, with nothing
/// left from the run before.
/// </summary>
public sealed class Rerun<TArgs> : IEnumerator, IRerun
{
    private readonly Func<Rerun<TArgs>, IEnumerator> _make;
    private readonly WaitForSeconds _wait = new(0);
    private readonly WaitForSecondsRealtime _realWait = new(0);
    private IEnumerator? _steps;
    private Rerun<TArgs>? _next;

    /// <param name="make">Makes the looping steps for an instance (called once per instance, and again after a run was cut short).</param>
    public Rerun(Func<Rerun<TArgs>, IEnumerator> make) => _make = make;

    /// <summary>What the run now going was started with.</summary>
    public TArgs Args { get; private set; } = default!;

    /// <summary>True from <see cref="Start"/> until the run ends or is cut short.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>An instance not running, set up with <paramref name="args"/>, to start as a coroutine (or yield).</summary>
    public IEnumerator Start(TArgs args)
    {
        var r = this;
        while (r.IsRunning) r = r._next ??= new Rerun<TArgs>(_make);
        r.Args = args;
        r.IsRunning = true;
        return r;
    }

    /// <summary>As <see cref="Start(TArgs)"/>, for a sequence that takes nothing.</summary>
    public IEnumerator Start() => Start(default!);

    /// <summary>This instance's wait of game time, set to <paramref name="seconds"/> (read when yielded).</summary>
    public WaitForSeconds Seconds(float seconds)
    {
        _wait.Seconds = seconds;
        return _wait;
    }

    /// <summary>This instance's wait of real time, set to <paramref name="seconds"/> (read when yielded).</summary>
    public WaitForSecondsRealtime RealSeconds(float seconds)
    {
        _realWait.Seconds = seconds;
        return _realWait;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!IsRunning) return false;
        var steps = _steps ??= _make(this);
        _inStep = true;
        bool moved;
        try
        {
            moved = steps.MoveNext();
        }
        finally
        {
            _inStep = false;
        }
        var ended = moved && ReferenceEquals(steps.Current, Rerun.End);
        if (_cut)
        {
            // Stopped from inside its own step (it turned its object off, say): kept only when
            // that step was the run's last, so the next run starts at the top all the same.
            _cut = false;
            if (!ended) _steps = null;
            return Finish();
        }
        if (!moved)
        {
            _steps = null;
            return Finish();
        }
        if (ended) return Finish();
        Current = steps.Current;
        return true;
    }

    private bool _inStep;
    private bool _cut;

    private bool Finish()
    {
        IsRunning = false;
        Current = null;
        Args = default!;
        return false;
    }

    void IRerun.Abandon()
    {
        if (_inStep)
        {
            _cut = true;
            return;
        }
        _steps = null;
        Finish();
    }

    public void Reset() => throw new NotSupportedException("Start the sequence again instead");
}
