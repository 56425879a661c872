using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Scenes;

namespace SpinVault.Game.Tests.Core;

/// <summary>
/// The splash rehearsed on a worker while the window opens (its code then runs warm on the main
/// thread) leaves nothing the game's own run would see: the art painted ahead stays for the game,
/// and the rehearsal's lines stay out of the process's log.
/// </summary>
public sealed class StartRehearsalTests
{
    [Fact]
    public void A_run_that_leaves_the_art_painted_ahead_paints_its_own_and_the_next_run_gets_the_painted_pixels()
    {
        // A sprite of this test's own: other tests running beside it ask for the catalogue's.
        var def = new SpriteDef("test.rehearsal." + Guid.NewGuid().ToString("N"), 64, 32, p => p.Fill(PaintPath.Rectangle(0, 0, 64, 32), Paint.Solid(Color.White)));
        var painted = 0;
        ArtCatalog.RasterizeInBackground([def], 1, (w, h, _, _) =>
        {
            Interlocked.Increment(ref painted);
            return new byte[w * h * 4];
        });

        Sprite rehearsed;
        using (var rehearsal = new HeadlessHost())
        {
            ArtCatalog.LeavePaintedAhead();
            rehearsed = ArtCatalog.Get(def);
        }
        using var game = new HeadlessHost();
        var sprite = ArtCatalog.Get(def);

        // The rehearsal's picture waits to be painted when shown; the game's was uploaded from the pixels painted ahead.
        Assert.Equal(0, rehearsed.texture.Handle);
        Assert.NotEqual(0, sprite.texture.Handle);
        Assert.Equal(1, painted);
    }

    [Fact]
    public void The_splash_rehearsed_on_a_thread_of_its_own_writes_nothing_to_the_log_and_leaves_no_runtime_behind()
    {
        var log = new ThreadLog();
        Debug.SetLogger(log);
        try
        {
            Exception? failed = null;
            var rehearsalThread = 0;
            var leftCurrent = false;
            var thread = new Thread(() =>
            {
                rehearsalThread = Environment.CurrentManagedThreadId;
                try
                {
                    PreloaderScene.Rehearse(ScreenInfo.Portrait, 0.5f);
                }
                catch (Exception e)
                {
                    failed = e;
                }
                leftCurrent = Runtime.Current is not null;
            });
            // As the start does it: no runtime of the caller's flows into the rehearsal.
            using (ExecutionContext.SuppressFlow()) thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)));

            Assert.Null(failed);
            Assert.False(leftCurrent);
            Assert.DoesNotContain(log.Lines(), l => l.Thread == rehearsalThread);
        }
        finally
        {
            Debug.SetLogger(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        }
    }

    /// <summary>Every line with the thread that wrote it (other tests' runtimes log beside this one).</summary>
    private sealed class ThreadLog : ILogger
    {
        private readonly List<(int Thread, string Text)> _lines = new();

        public (int Thread, string Text)[] Lines()
        {
            lock (_lines) return _lines.ToArray();
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines) _lines.Add((Environment.CurrentManagedThreadId, formatter(state, exception)));
        }
    }
}
