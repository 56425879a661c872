namespace SpinVault.Engine;

/// <summary>Base of the waits a step sequence can yield.</summary>
public abstract class YieldInstruction
{
}

/// <summary>
/// Waits the given seconds of game (scaled) time. The time is read when it is yielded: one instance
/// can be reused, and a sequence that runs again keeps its own (<see cref="Rerun{TArgs}.Seconds"/>).
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; internal set; }
}

/// <summary>Waits the given seconds of real (unscaled) time. The time is read when it is yielded: one instance can be reused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; internal set; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait that is checked once per frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Waits for a task to complete: succeeded, faulted or cancelled alike.</summary>
public class WaitForTask : CustomYieldInstruction
{
    public WaitForTask(Task task) => Task = task;
    public Task Task { get; }
    public override bool keepWaiting => !Task.IsCompleted;
}
