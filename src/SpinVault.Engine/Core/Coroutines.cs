using System.Collections;

namespace SpinVault.Engine;

/// <summary>A running step sequence. Yield it from another sequence to wait until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait : byte { None, NextFrame, GameSeconds, RealSeconds, EndOfFrame, Custom, Routine, Task }

    // The step running now; the ones that yielded to it (nested sequences) wait under it. Most
    // sequences never nest, so that stack is made only when one does.
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _outer;
    internal Wait Waiting;
    internal int YieldFrame;
    internal double ResumeAt;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Other;
    internal Task? Task;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; private set; }

    // Started without giving out its handle: once done, the scheduler reuses it.
    internal bool Reusable;

    internal void Reuse(Behaviour owner)
    {
        Owner = owner;
        IsDone = false;
        Waiting = Wait.None;
        YieldFrame = 0;
        ResumeAt = 0;
    }

    /// <summary>True once the sequence has run to its end or been stopped.</summary>
    public bool IsDone { get; internal set; }

    internal static Coroutine Finished(Behaviour owner) => new(owner) { IsDone = true };

    internal void Push(IEnumerator routine)
    {
        if (Top is not null) (_outer ??= new Stack<IEnumerator>(2)).Push(Top);
        Top = routine;
    }

    /// <summary>Back to the sequence that yielded the one that ended; false when none is left.</summary>
    internal bool Pop()
    {
        Top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
        return Top is not null;
    }

    internal void ClearSteps()
    {
        // A sequence made to run again is told it was cut short: its next run starts afresh.
        (Top as IRerun)?.Abandon();
        Top = null;
        if (_outer is null) return;
        while (_outer.Count > 0) (_outer.Pop() as IRerun)?.Abandon();
    }

    // In the scheduler's list (until the list is compacted after it is done).
    internal bool Listed;
}

/// <summary>Runs every coroutine of the game, in the order they were started.</summary>
internal sealed class CoroutineScheduler
{
    // Frame times are floats: a wait of 0.3 s must end after three frames of 0.1 s, not four.
    // (A load asked for at a time uses the same slack, so that it comes in the frame the wait ends.)
    internal const double TimeEpsilon = 1e-5;

    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new(64);
    private readonly List<Coroutine> _endOfFrame = new(16);
    private bool _inEndOfFrame;

    public CoroutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine) => Launch(owner, routine, reusable: false);

    /// <summary>As <see cref="Start"/>, with a handle nobody else holds: it goes back to be reused once done.</summary>
    public void Run(Behaviour owner, IEnumerator routine) => Launch(owner, routine, reusable: true);

    private Coroutine Launch(Behaviour owner, IEnumerator routine, bool reusable)
    {
        Coroutine c;
        if (_spare.Count > 0)
        {
            // A handle nobody holds any more: it is given out again.
            c = _spare.Pop();
            c.Reuse(owner);
        }
        else
        {
            c = new Coroutine(owner);
        }
        c.Reusable = reusable;
        c.Push(routine);
        c.Listed = true;
        _running.Add(c);
        Advance(c);
        return c;
    }

    /// <summary>
    /// The caller holds the handle no longer: it is reused for a later start once the sequence is
    /// done (stopped or finished). Nobody may use it after this.
    /// </summary>
    public void Release(Coroutine c)
    {
        if (c.Reusable) return;
        c.Reusable = true;
        if (!c.Listed && c.IsDone && _spare.Count < 64) _spare.Push(c);
    }

    private readonly Stack<Coroutine> _spare = new(16);

    public void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running)
        {
            if (!c.IsDone && c.Owner == owner) Finish(c);
        }
    }

    /// <summary>Stops every coroutine whose owner no longer sits on an active object.</summary>
    public void StopInactive(GameObject root)
    {
        foreach (var c in _running)
        {
            if (!c.IsDone && c.Owner.gameObject is { } go && !go.activeInHierarchy && go.transform.IsChildOf(root.transform)) Finish(c);
        }
    }

    private static void Finish(Coroutine c)
    {
        c.IsDone = true;
        c.ClearSteps();
        c.Custom = null;
        c.Other = null;
        c.Task = null;
    }

    public void RunFrame()
    {
        var clock = _runtime.Clock;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.Waiting == Coroutine.Wait.EndOfFrame) continue;
            var ready = c.Waiting switch
            {
                Coroutine.Wait.NextFrame => clock.FrameCount > c.YieldFrame,
                Coroutine.Wait.GameSeconds => clock.Time >= c.ResumeAt - TimeEpsilon,
                Coroutine.Wait.RealSeconds => clock.FrameRealTime >= c.ResumeAt - TimeEpsilon,
                Coroutine.Wait.Custom => !c.Custom!.keepWaiting,
                Coroutine.Wait.Routine => c.Other!.IsDone,
                Coroutine.Wait.Task => c.Task!.IsCompleted,
                _ => true,
            };
            if (ready) Advance(c);
        }
        Compact();
    }

    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        foreach (var c in _running)
        {
            if (!c.IsDone && c.Waiting == Coroutine.Wait.EndOfFrame && c.YieldFrame <= _runtime.Clock.FrameCount) _endOfFrame.Add(c);
        }
        foreach (var c in _endOfFrame)
        {
            if (!c.IsDone) Advance(c);
        }
        _endOfFrame.Clear();
        _inEndOfFrame = false;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (!c.IsDone)
            {
                _running[w++] = c;
                continue;
            }
            c.Listed = false;
            if (c.Reusable && _spare.Count < 64) _spare.Push(c);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void Advance(Coroutine c)
    {
        var clock = _runtime.Clock;
        while (!c.IsDone)
        {
            var top = c.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(c);
                return;
            }
            if (c.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                if (!c.Pop())
                {
                    Finish(c);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    c.Waiting = Coroutine.Wait.NextFrame;
                    c.YieldFrame = clock.FrameCount;
                    return;
                case WaitForSeconds s:
                    c.Waiting = Coroutine.Wait.GameSeconds;
                    c.ResumeAt = clock.Time + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    // Real time itself, not the sum of frame times (those are clamped after a stall).
                    c.Waiting = Coroutine.Wait.RealSeconds;
                    c.ResumeAt = clock.FrameRealTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.Waiting = Coroutine.Wait.EndOfFrame;
                    // Yielded while the end-of-frame waits run: that frame's end has passed.
                    c.YieldFrame = _inEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                    return;
                case CustomYieldInstruction custom:
                    if (!custom.keepWaiting) continue;
                    c.Waiting = Coroutine.Wait.Custom;
                    c.Custom = custom;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.Waiting = Coroutine.Wait.Routine;
                    c.Other = other;
                    return;
                case IEnumerator nested:
                    c.Push(nested);
                    continue;
                case Task task:
                    if (task.IsCompleted) continue;
                    c.Waiting = Coroutine.Wait.Task;
                    c.Task = task;
                    return;
                default:
                    c.Waiting = Coroutine.Wait.NextFrame;
                    c.YieldFrame = clock.FrameCount;
                    return;
            }
        }
    }
}
