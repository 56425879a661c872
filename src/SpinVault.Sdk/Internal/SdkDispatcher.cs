using SpinVault.Engine;

namespace SpinVault.Sdk.Internal;

/// <summary>Where a delayed answer of a service is delivered.</summary>
internal enum Delivery
{
    /// <summary>Queued to the engine's main-thread context, so it runs inside a frame.</summary>
    MainThread,

    /// <summary>Run on a thread-pool thread, as services that answer on their own threads do.</summary>
    Worker,
}

/// <summary>
/// Delivers the services' answers later, on the running engine's clock: a fake clock in tests
/// decides when they come. Timers are held here until they fire, so none is collected early.
/// </summary>
internal sealed class SdkDispatcher
{
    private readonly HashSet<ScheduledCall> _pending = new();

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delay"/> of engine time.
    /// <paramref name="atDueTime"/> runs first, at the moment the time is reached, on the clock's own
    /// thread: the service's state changes then, so what it schedules next counts from that moment
    /// and not from whenever a worker gets to run.
    /// </summary>
    public ScheduledCall After(TimeSpan delay, Delivery delivery, Action action, Action? atDueTime = null)
    {
        var runtime = Runtime.Require();
        var call = new ScheduledCall(this, action, delivery, runtime.SyncContext, atDueTime);
        if (delay <= TimeSpan.Zero)
        {
            call.Fire();
            return call;
        }
        lock (_pending) _pending.Add(call);
        call.Arm(runtime.TimeProvider.CreateTimer(static s => ((ScheduledCall)s!).Fire(), call, delay, Timeout.InfiniteTimeSpan));
        return call;
    }

    private static int s_onWorkers;

    /// <summary>
    /// Answers queued for or running on a service thread, of every service: on a fake clock no time
    /// should pass while one is on its way, as on a real clock none does in the moment it takes.
    /// </summary>
    public static int OnWorkers => Volatile.Read(ref s_onWorkers);

    /// <summary>Runs <paramref name="action"/> on a thread-pool thread, counted in <see cref="OnWorkers"/> until it returns.</summary>
    public static void QueueOnWorker(Action action)
    {
        Interlocked.Increment(ref s_onWorkers);
        ThreadPool.QueueUserWorkItem(static s => RunOnWorker((Action)s!), action, preferLocal: false);
    }

    /// <summary>Counts an answer that a service runs on a thread of its own in <see cref="OnWorkers"/>; call <see cref="WorkerDone"/> after it.</summary>
    public static void WorkerQueued() => Interlocked.Increment(ref s_onWorkers);

    public static void WorkerDone() => Interlocked.Decrement(ref s_onWorkers);

    private static void RunOnWorker(Action action)
    {
        try
        {
            RunGuarded(action);
        }
        finally
        {
            WorkerDone();
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next frame of the main thread.</summary>
    public static void Post(Action action) => Runtime.Require().SyncContext.Post(static s => ((Action)s!)(), action);

    internal void Forget(ScheduledCall call)
    {
        lock (_pending) _pending.Remove(call);
    }

    internal static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // An answer handler that throws must not take the service's thread down with it.
            Debug.LogException(e);
        }
    }
}

/// <summary>A delayed answer that can still be called off until it runs.</summary>
internal sealed class ScheduledCall : IDisposable
{
    private readonly SdkDispatcher _owner;
    private readonly Action _action;
    private readonly Action? _atDueTime;
    private readonly Delivery _delivery;
    private readonly SynchronizationContext _mainThread;
    private ITimer? _timer;
    private int _state; // 0 waiting, 1 fired, 2 cancelled
    private volatile bool _cancelledAfterFire;

    internal ScheduledCall(SdkDispatcher owner, Action action, Delivery delivery, SynchronizationContext mainThread, Action? atDueTime)
    {
        _owner = owner;
        _action = action;
        _atDueTime = atDueTime;
        _delivery = delivery;
        _mainThread = mainThread;
    }

    internal void Arm(ITimer timer)
    {
        _timer = timer;
        // The timer may have fired (or been cancelled) before it was stored here.
        if (Volatile.Read(ref _state) != 0) timer.Dispose();
    }

    internal void Fire()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        _timer?.Dispose();
        _owner.Forget(this);
        if (_atDueTime is not null) SdkDispatcher.RunGuarded(_atDueTime);
        if (_delivery == Delivery.Worker)
        {
            SdkDispatcher.QueueOnWorker(_action);
        }
        else
        {
            // Cancelling after the timer fired but before the frame runs it still stops it.
            _mainThread.Post(static s =>
            {
                var call = (ScheduledCall)s!;
                if (!call._cancelledAfterFire) call._action();
            }, this);
        }
    }

    public void Dispose()
    {
        _cancelledAfterFire = true;
        if (Interlocked.CompareExchange(ref _state, 2, 0) != 0) return;
        _timer?.Dispose();
        _owner.Forget(this);
    }
}
