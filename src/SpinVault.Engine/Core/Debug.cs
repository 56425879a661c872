using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace SpinVault.Engine;

/// <summary>
/// The engine's log: fixed texts from the game go here and on to Microsoft.Extensions.Logging. The
/// logger is the process's (the app sets it once); the lines are also told to whoever watches the
/// current runtime (<see cref="MessageLogged"/>), so a test hears its own game only.
/// </summary>
public static class Debug
{
    private static volatile ILogger s_logger = NullLogger.Instance;

    /// <summary>Every line the current runtime logs, for tests and the developer console.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => Runtime.Require().MessageLogged += value;
        remove
        {
            if (Runtime.Current is { } r) r.MessageLogged -= value;
        }
    }

    /// <summary>Where the process's log lines go (the app's console and file logging).</summary>
    public static void SetLogger(ILogger logger) => s_logger = logger;

    public static void Log(string message) => Write(LogLevel.Information, message);
    public static void LogDebug(string message) => Write(LogLevel.Debug, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void LogException(Exception e)
    {
        Write(LogLevel.Error, e.ToString());
        Runtime.Current?.ReportException(e);
    }

    private static void Write(LogLevel level, string message)
    {
        var runtime = Runtime.Current;
        if (runtime is not { OutOfTheLog: true } && s_logger.IsEnabled(level))
        {
#pragma warning disable CA2254 // the game's log texts are fixed strings chosen by the caller
            s_logger.Log(level, message);
#pragma warning restore CA2254
        }
        runtime?.RaiseLogged(level, message);
    }
}
