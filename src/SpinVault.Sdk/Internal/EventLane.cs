namespace SpinVault.Sdk.Internal;

/// <summary>
/// Raises a service's events in the order they were raised: on the game's main thread (each on a
/// later frame, never inside the call that caused it), or one after the other on a thread of the service.
/// </summary>
internal sealed class EventLane(Delivery delivery)
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public Delivery Delivery => delivery;

    public void Raise(Action action)
    {
        if (delivery == Delivery.MainThread)
        {
            SdkDispatcher.Post(action);
            return;
        }
        lock (_gate)
        {
            SdkDispatcher.WorkerQueued();
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    SdkDispatcher.RunGuarded(action);
                }
                finally
                {
                    SdkDispatcher.WorkerDone();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
