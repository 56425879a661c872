using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class WaitTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1 };
    private readonly Behaviour _owner;

    public WaitTests() => _owner = new GameObject("owner").AddComponent<LifecycleTests.Wired>();

    public void Dispose() => _host.Dispose();

    private List<string> Run(Func<List<string>, IEnumerator> routine, int frames)
    {
        var log = new List<string>();
        _owner.StartCoroutine(routine(log));
        for (var i = 1; i <= frames; i++)
        {
            log.Add($"frame {i}");
            _host.Step();
        }
        return log;
    }

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_yield_then_one_step_per_frame()
    {
        var log = Run(l => Steps(l), 3);
        Assert.Equal(new[] { "a", "frame 1", "b", "frame 2", "c", "frame 3" }, log);

        static IEnumerator Steps(List<string> l)
        {
            l.Add("a"); yield return null;
            l.Add("b"); yield return null;
            l.Add("c");
        }
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        Time.timeScale = 0.5f;
        var log = Run(l => Both(l), 12);
        // 0.1 s frames: game time moves 0.05 per frame, so 0.3 game s take 6 frames; 0.3 real s take 3.
        Assert.True(log.IndexOf("real") < log.IndexOf("game"));
        Assert.Equal("frame 3", log[log.IndexOf("real") - 1]);
        Assert.Equal("frame 6", log[log.IndexOf("game") - 1]);

        IEnumerator Both(List<string> l)
        {
            _owner.StartCoroutine(Real(l));
            yield return new WaitForSeconds(0.3f);
            l.Add("game");
        }

        static IEnumerator Real(List<string> l)
        {
            yield return new WaitForSecondsRealtime(0.3f);
            l.Add("real");
        }
    }

    [Fact]
    public void A_real_time_wait_counts_a_stall_at_its_real_length()
    {
        // Frame times are clamped (a stall does not jump the game), real time is not.
        Time.maximumDeltaTime = 1f / 3f;
        var log = new List<string>();
        _owner.StartCoroutine(Wait(new WaitForSecondsRealtime(5), "real", log));
        _owner.StartCoroutine(Wait(new WaitForSeconds(5), "game", log));
        _host.StepBy(10);
        _host.Step();
        Assert.Equal(new[] { "real" }, log);

        static IEnumerator Wait(YieldInstruction wait, string name, List<string> l)
        {
            yield return wait;
            l.Add(name);
        }
    }

    [Fact]
    public void One_wait_object_can_be_reused()
    {
        var wait = new WaitForSeconds(0.2f);
        var log = Run(l => Twice(l), 5);
        Assert.Equal(new[] { "frame 1", "frame 2", "one", "frame 3", "frame 4", "two", "frame 5" }, log);

        IEnumerator Twice(List<string> l)
        {
            yield return wait;
            l.Add("one");
            yield return wait;
            l.Add("two");
        }
    }

    [Fact]
    public void Until_condition_nested_sequence_and_other_coroutine_waits()
    {
        var flag = false;
        var log = new List<string>();
        var inner = _owner.StartCoroutine(Inner());
        _owner.StartCoroutine(Outer());
        _host.Step(2);
        Assert.Equal(new[] { "nested" }, log);
        flag = true;
        _host.Step();
        Assert.Equal(new[] { "nested", "until" }, log);
        _host.Step(4);
        Assert.Equal(new[] { "nested", "until", "inner done", "after inner" }, log);

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            log.Add("inner done");
        }

        IEnumerator Nested()
        {
            log.Add("nested");
            yield break;
        }

        IEnumerator Outer()
        {
            yield return Nested();
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return inner;
            log.Add("after inner");
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var log = new List<string>();
        _owner.StartCoroutine(Eof());
        _host.Step();
        Assert.Equal(new[] { "eof 1" }, log);
        _host.Step();
        Assert.Equal(new[] { "eof 1", "eof 2" }, log);

        IEnumerator Eof()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof {Time.frameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"eof {Time.frameCount}");
        }
    }

    [Theory]
    [InlineData("success")]
    [InlineData("fault")]
    [InlineData("cancel")]
    public void A_task_wait_releases_on_every_kind_of_completion(string outcome)
    {
        var tcs = new TaskCompletionSource();
        var released = false;
        _owner.StartCoroutine(WaitFor());
        _host.Step(3);
        Assert.False(released);
        switch (outcome)
        {
            case "success": tcs.SetResult(); break;
            case "fault": tcs.SetException(new InvalidOperationException()); break;
            default: tcs.SetCanceled(); break;
        }
        _host.Step();
        Assert.True(released);

        IEnumerator WaitFor()
        {
            yield return new WaitForTask(tcs.Task);
            released = true;
        }
    }

    [Fact]
    public void Await_in_game_code_resumes_on_the_main_thread_inside_the_frame_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var frameAtResume = -1;
        _host.MaxSpeedup = 10; // the work takes real time; keep the fake clock from racing ahead
        // The work ends only once the frame that started it is over: work that ended before its
        // await (a busy machine can stall this thread that long) would go on at once, in that frame.
        using var release = new ManualResetEventSlim();
        _owner.StartCoroutine(Kick());
        _host.Step();
        release.Set();
        Assert.True(_host.RunUntil(() => resumedOn is not null, 10));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(frameAtResume > 1);

        IEnumerator Kick()
        {
            yield return null; // start the work inside the frame loop, as game code does
            _ = Work();
        }

        async Task Work()
        {
            await Task.Run(() => release.Wait());
            resumedOn = Environment.CurrentManagedThreadId;
            frameAtResume = Time.frameCount;
        }
    }

    [Fact]
    public void Delays_on_the_engine_clock_take_no_real_time()
    {
        var done = false;
        _owner.StartCoroutine(Kick());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(_host.RunUntil(() => done, 700));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));

        IEnumerator Kick()
        {
            yield return null; // start the work inside the frame loop, as game code does
            _ = Work();
        }

        async Task Work()
        {
            await Task.Delay(TimeSpan.FromSeconds(625), _host.Runtime.TimeProvider);
            done = true;
        }
    }
    // A step sequence written as a class, set up again for every run (as a counter or a blink is).
    private sealed class Ticks : IEnumerator
    {
        public int Left;
        public int Steps;
        public object? Current => null;
        public bool MoveNext()
        {
            Steps++;
            return Left-- > 0;
        }
        public void Reset() { }
    }

    [Fact]
    public void Sequences_run_without_a_handle_run_as_started_ones_stop_with_their_object_and_make_nothing_once_warm()
    {
        var ticks = new Ticks { Left = 2 };
        _owner.RunCoroutine(ticks);
        Assert.Equal(1, ticks.Steps);
        _host.Step(3);
        Assert.Equal(3, ticks.Steps);

        // Switched off with its object, it stops there.
        ticks.Left = 5;
        ticks.Steps = 0;
        _owner.RunCoroutine(ticks);
        _owner.gameObject.SetActive(false);
        _owner.gameObject.SetActive(true);
        _host.Step(3);
        Assert.Equal(1, ticks.Steps);

        // Run again and again, each after the last ended: the engine makes nothing for them.
        _host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            ticks.Left = 1;
            _owner.RunCoroutine(ticks);
            _host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last run went to its end.
        Assert.Equal(-1, ticks.Left);
    }

    // Counts to the number it was started with, one a frame; "cut" when it was turned off half-way.
    private static IEnumerator Counting(Rerun<(List<string>? Log, int To)> run)
    {
        while (true)
        {
            var (log, to) = run.Args;
            var n = 0;
            while (n < to)
            {
                n++;
                log?.Add($"{to}:{n}");
                yield return null;
            }
            log?.Add($"{to}:end");
            yield return Rerun.End;
        }
    }

    [Fact]
    public void A_sequence_run_again_starts_at_its_top_with_its_new_arguments_even_after_it_was_cut_short()
    {
        var log = new List<string>();
        var counting = new Rerun<(List<string>?, int)>(Counting);
        _owner.RunCoroutine(counting.Start((log, 2)));
        _host.Step(3);
        // Turned off half-way through a count of 3: the next run counts from 1, not from where it stopped.
        _owner.RunCoroutine(counting.Start((log, 3)));
        _host.Step();
        _owner.gameObject.SetActive(false);
        _owner.gameObject.SetActive(true);
        Assert.False(counting.IsRunning);
        _owner.RunCoroutine(counting.Start((log, 1)));
        _host.Step(2);
        Assert.Equal(["2:1", "2:2", "2:end", "3:1", "3:2", "1:1", "1:end"], log);

        // Started again while it runs: the two runs go side by side, each with its own arguments.
        log.Clear();
        _owner.RunCoroutine(counting.Start((log, 2)));
        _owner.RunCoroutine(counting.Start((log, 1)));
        _host.Step(3);
        Assert.Equal(["2:1", "1:1", "2:2", "1:end", "2:end"], log);

        // An exception ends the run; the next one starts afresh.
        var throwing = new Rerun<int>(Throwing);
        _owner.RunCoroutine(throwing.Start(1));
        _host.Step(2);
        Assert.False(throwing.IsRunning);
        _owner.RunCoroutine(throwing.Start(0));
        Assert.True(throwing.IsRunning);
        _host.Step(2);
        Assert.False(throwing.IsRunning);

        // Starting them again and handing back their handles makes nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            var handle = _owner.StartCoroutine(counting.Start((null, 1)));
            _owner.RunCoroutine(counting.Start((null, 1)));
            _host.Step(2);
            Assert.True(handle.IsDone);
            _owner.ReleaseCoroutine(handle);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static IEnumerator Throwing(Rerun<int> run)
    {
        while (true)
        {
            yield return null;
            if (run.Args > 0) throw new InvalidOperationException("the step failed");
            yield return Rerun.End;
        }
    }

    [Fact]
    public void A_handle_given_back_is_reused_only_once_its_sequence_is_done()
    {
        var ticks = new Ticks { Left = 3 };
        var first = _owner.StartCoroutine(ticks);
        // Given back while it still runs: it keeps running, and is not handed out meanwhile.
        _owner.ReleaseCoroutine(first);
        var second = _owner.StartCoroutine(new Ticks { Left = 1 });
        Assert.NotSame(first, second);
        _host.Step(4);
        Assert.True(first.IsDone);
        Assert.Equal(4, ticks.Steps);
        // Now done and compacted away: the next start gets it back, running the new sequence.
        var third = _owner.StartCoroutine(new Ticks { Left = 2 });
        Assert.Same(first, third);
        Assert.False(third.IsDone);
        _host.Step(3);
        Assert.True(third.IsDone);
    }
}
