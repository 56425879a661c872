using SpinVault.Engine;

namespace SpinVault.Game.Economy;

/// <summary>A piece of work run once on a thread-pool thread, with a callback on that thread when it ends.</summary>
public abstract class ThreadedJob
{
    public delegate void OnJobCompleted(ThreadedJob job);

    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private OnJobCompleted? _callback;

    /// <summary>Managed thread id of the worker; -1 until it runs.</summary>
    public int trackedTid = -1;

    /// <summary>Completes when the job and its callback have run, however they ended.</summary>
    public Task Completion => _done.Task;

    /// <summary>What escaped <see cref="ThreadFunction"/>, if anything.</summary>
    public Exception? Error { get; private set; }

    public void Start(OnJobCompleted callback)
    {
        _callback = callback;
        trackedTid = -1;
        ThreadPool.QueueUserWorkItem(static job => job.Run(), this, preferLocal: false);
    }

    protected void Run()
    {
        trackedTid = Environment.CurrentManagedThreadId;
        try
        {
            ThreadFunction();
        }
        catch (Exception e)
        {
            // Nothing may escape onto the thread pool: it would end the process.
            Error = e;
        }
        try
        {
            _callback?.Invoke(this);
        }
        catch (Exception e)
        {
            Error ??= e;
        }
        finally
        {
            _done.TrySetResult();
        }
    }

    protected abstract void ThreadFunction();
}

/// <summary>Compresses, encrypts and writes one finished text to its file, off the main thread.</summary>
public sealed class EncryptSaveJob : ThreadedJob
{
    public string fullFilePath = "";
    public string fileContent = "";
    public string? cypherKey;

    internal AtomicFileWriter.Ticket ticket;

    /// <summary>Where a failure is reported (the main thread), so the log is written there.</summary>
    internal SynchronizationContext? reportContext;

    /// <summary>True when this job's content reached the file.</summary>
    public bool Written { get; private set; }

    protected override void ThreadFunction()
    {
        try
        {
            // A newer save already in place makes this one pointless: skip the costly steps.
            if (AtomicFileWriter.IsSuperseded(ticket)) return;
            var bytes = SaveFileCodec.Encode(fileContent, cypherKey);
            Written = AtomicFileWriter.Commit(ticket, bytes);
        }
        catch (Exception e)
        {
            // A failed write is silent for the game: the next save request writes again.
            var message = $"Local file write failed ({Path.GetFileName(fullFilePath)}): {e.GetType().Name}: {e.Message}";
            if (reportContext is { } context) context.Post(static m => Debug.LogWarning((string)m!), message);
        }
    }
}
