using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace SpinVault.App;

/// <summary>
/// The process's log. Its sinks are set up on a thread of their own, so the window opens without
/// waiting for them; lines written meanwhile are held and written, in order, once the sinks are there.
/// </summary>
internal sealed class AppLogging : IDisposable
{
    private readonly LogLevel _level;
    private readonly Task<ILoggerFactory> _factory;

    private AppLogging(LogLevel level, Task<ILoggerFactory> factory)
    {
        _level = level;
        _factory = factory;
        Game = new PendingLogger(this, "SpinVault");
    }

    /// <summary>The sinks, once set up (the embedded backend logs there).</summary>
    public Task<ILoggerFactory> Factory => _factory;

    /// <summary>The game's logger: usable at once.</summary>
    public ILogger Game { get; }

    public static ILoggerFactory Create(LogLevel level) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(level);
        b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
            o.ColorBehavior = LoggerColorBehavior.Disabled;
        });
    });

    /// <summary>
    /// Starts setting up the sinks on a thread of its own (the thread pool is busy painting at start),
    /// which also writes the lines held meanwhile: the main thread goes on opening the window.
    /// </summary>
    public static AppLogging Start(LogLevel level)
    {
        var ready = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var logging = new AppLogging(level, ready.Task);
        var thread = new Thread(() =>
        {
            try
            {
                ready.SetResult(Create(level));
            }
            catch (Exception e)
            {
                ready.SetException(e);
            }
            ((PendingLogger)logging.Game).Attach();
        })
        { IsBackground = true, Name = "Log set-up" };
        thread.Start();
        return logging;
    }

    /// <summary>Writes what is still held and flushes the sinks.</summary>
    public void Dispose()
    {
        ((PendingLogger)Game).Attach();
        if (_factory.IsCompletedSuccessfully) _factory.Result.Dispose();
    }

    /// <summary>A logger that holds its lines until the sinks are set up, then passes everything on.</summary>
    private sealed class PendingLogger : ILogger
    {
        private readonly AppLogging _owner;
        private readonly string _category;
        private readonly object _gate = new();
        private readonly object _attaching = new();
        private List<(LogLevel Level, EventId Id, string Text, Exception? Exception)>? _held = new();
        private volatile ILogger? _target;

        public PendingLogger(AppLogging owner, string category)
        {
            _owner = owner;
            _category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _target?.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= _owner._level;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Passed on as text, as the held lines are: the sinks' code for it is already compiled
            // (on the set-up thread, writing those) when the game's frames log.
            var text = formatter(state, exception);
            var target = _target;
            if (target is null)
            {
                lock (_gate)
                {
                    if (_held is not null)
                    {
                        _held.Add((logLevel, eventId, text, exception));
                        return;
                    }
                }
                target = _target!;
            }
            target.Log(logLevel, eventId, text, exception, static (t, _) => t);
        }

        /// <summary>
        /// Takes the sinks once they are set up (waiting for them) and writes the held lines, in
        /// order; lines logged meanwhile are held and written next, so the game never waits for more
        /// than a hand-over.
        /// </summary>
        public void Attach()
        {
            lock (_attaching)
            {
                if (_target is not null) return;
                ILogger target;
                try
                {
                    target = _owner._factory.GetAwaiter().GetResult().CreateLogger(_category);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine("spinvault: the log could not be set up: " + e.Message);
                    target = NullLogger.Instance;
                }
                while (true)
                {
                    List<(LogLevel Level, EventId Id, string Text, Exception? Exception)> lines;
                    lock (_gate)
                    {
                        if (_held!.Count == 0)
                        {
                            _held = null;
                            _target = target;
                            return;
                        }
                        lines = _held;
                        _held = new();
                    }
                    foreach (var (level, id, text, exception) in lines) target.Log(level, id, text, exception, static (t, _) => t);
                }
            }
        }
    }
}
