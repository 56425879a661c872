namespace SpinVault.Game.Core;

/// <summary>
/// Reads the value of a task without ever blocking: the game yields until a task is done
/// (WaitForTaskCompletion) and then takes its value here. A task still running or one that failed
/// gives nothing.
/// </summary>
public static class TaskResults
{
    public static bool TryGetResult<T>(this Task<T> task, out T result)
    {
        if (task.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // the task has finished: reading it cannot block
            result = task.Result;
#pragma warning restore RS0030
            return true;
        }
        result = default!;
        return false;
    }

    public static T? ResultOrDefault<T>(this Task<T> task) => task.TryGetResult(out var result) ? result : default;
}
