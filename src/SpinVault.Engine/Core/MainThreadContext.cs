using System.Collections.Concurrent;
using System.Diagnostics;

namespace SpinVault.Engine;

/// <summary>
/// Posts continuations to a queue that the frame loop drains once per frame, so every await in
/// game code resumes on the main thread between Update and LateUpdate.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private int _waiting;
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    /// <summary>How long <see cref="Send"/> from another thread waits for the main thread before giving up.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        // Only a main thread waiting in RunQueuedUntil needs waking; a frame drains the queue anyway.
        if (Volatile.Read(ref _waiting) != 0) _posted.Set();
    }

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and returns when it has run. On the main thread
    /// the work queued before it runs first, in order, so a send never jumps ahead of earlier posts.
    /// From another thread the wait is bounded by <see cref="SendTimeout"/>: past it the work is
    /// dropped (it never runs late) and a <see cref="TimeoutException"/> is thrown.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        var work = new SentWork(d, state);
        Post(static w => ((SentWork)w!).Run(), work);
        if (IsMainThread)
        {
            RunQueuedUntil(() => work.Finished, Timeout.InfiniteTimeSpan);
        }
        else if (!work.Done.Wait(SendTimeout) && work.TryAbandon())
        {
            throw new TimeoutException($"The main thread did not run the sent work within {SendTimeout.TotalSeconds:0.#} s");
        }
        else
        {
            work.Done.Wait();
        }
        work.Done.Dispose();
        if (work.Error is { } error) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// On the main thread, runs queued work (and what it queues in turn) until <paramref name="done"/>
    /// holds or <paramref name="timeout"/> of real time has passed; true when it holds. Used where the
    /// main thread must wait for async game code without a frame loop, as on the way out at quit.
    /// </summary>
    public bool RunQueuedUntil(Func<bool> done, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsMainThread) throw new InvalidOperationException("Queued work runs on the main thread only");
        // The frame loop is not turning, so no clock of the game moves: the bound is the machine's time.
        var clock = Stopwatch.StartNew();
        var previous = Current;
        // As in a frame: what the work awaits comes back here.
        SetSynchronizationContext(this);
        Interlocked.Increment(ref _waiting);
        try
        {
            while (true)
            {
                while (!done() && _queue.TryDequeue(out var item)) RunItem(item);
                if (done()) return true;
                var left = timeout == Timeout.InfiniteTimeSpan ? TimeSpan.FromMilliseconds(50) : timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                _posted.Reset();
                if (!_queue.IsEmpty) continue;
                // Woken by the next post; the short cap also notices work that completes without posting.
                _posted.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++) RunItem(item);
    }

    private static void RunItem((SendOrPostCallback, object?) item)
    {
        try
        {
            item.Item1(item.Item2);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>One sent piece of work: runs once, unless its sender gave up on it first.</summary>
    private sealed class SentWork
    {
        private const int Waiting = 0, Running = 1, Abandoned = 2;
        private readonly SendOrPostCallback _callback;
        private readonly object? _state;
        private int _phase;

        public SentWork(SendOrPostCallback callback, object? state)
        {
            _callback = callback;
            _state = state;
        }

        public ManualResetEventSlim Done { get; } = new(false);
        public Exception? Error { get; private set; }
        public bool Finished => Done.IsSet;

        public void Run()
        {
            if (Interlocked.CompareExchange(ref _phase, Running, Waiting) != Waiting) return;
            try
            {
                _callback(_state);
            }
            catch (Exception e)
            {
                Error = e;
            }
            finally
            {
                Done.Set();
            }
        }

        /// <summary>True when the work had not started; it will then never run.</summary>
        public bool TryAbandon() => Interlocked.CompareExchange(ref _phase, Abandoned, Waiting) == Waiting;
    }
}
