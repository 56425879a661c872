/*
 * Checks that the registry, log listeners and application state belong to the runtime of the
 * calling flow, so tests running in parallel do not mix. Run builds a host and steps it while a
 * Worker reads the registry from a pool task; the first test does this twice at once and compares
 * what each run saw. The other tests follow the current runtime as it comes and goes: on disposal,
 * when a host is made in another flow, and when there is none.
 */
namespace SpinVault.Engine.Tests;

/// <summary>Two runtimes side by side (two tests at once) each see only their own state.</summary>
public sealed class RuntimeIsolationTests
{
    private sealed class Service
    {
        public required string Name { get; init; }
    }

    private sealed class Worker : Behaviour
    {
        public Task<string?>? Seen;
        // Work started by game code carries its runtime into the pool, through an await.
        protected override void Start() => Seen = Task.Run(async () =>
        {
            // Yielding queues the rest on the pool, so the two reads below run after a real
            // suspension and fail if the runtime is lost across an await.
            await Task.Yield();
            Debug.Log("worker of " + Runtime.Current?.Registry.Get<Service>()?.Name);
            return Runtime.Current?.Registry.Get<Service>()?.Name;
        });
    }

    private static (string? Seen, List<string> Logs, int FrameRate) Run(string name, Barrier together)
    {
        using var host = new HeadlessHost();
        var logs = new List<string>();
        // Subscribing needs a current runtime, so the host is made first. The lock is needed
        // because the worker logs from a pool thread.
        Debug.MessageLogged += (_, m) => { lock (logs) logs.Add(m); };
        host.Runtime.Registry.Set(new Service { Name = name });
        // The name's length gives each run its own value, 1 for "a" and 2 for "bb", so shared
        // state would show.
        Application.targetFrameRate = name.Length;
        // Both runtimes exist before either steps.
        together.SignalAndWait(TimeSpan.FromSeconds(20));
        var worker = new GameObject("w").AddComponent<Worker>();
        // The worker runs in real time: frames go on until it is done, however busy the machine.
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (worker.Seen is not { IsCompleted: true } && real.Elapsed < TimeSpan.FromSeconds(30)) host.Step();
        host.Step();
        Debug.Log("main of " + name);
        return (worker.Seen!.Result, logs, Application.targetFrameRate);
    }

    [Fact]
    public async Task Registry_logs_and_app_state_belong_to_the_runtime_of_the_calling_code()
    {
        using var together = new Barrier(2);
        var a = Task.Run(() => Run("a", together));
        var b = Task.Run(() => Run("bb", together));
        var results = await Task.WhenAll(a, b);

        Assert.Equal("a", results[0].Seen);
        Assert.Equal("bb", results[1].Seen);
        Assert.Equal(["worker of a", "main of a"], results[0].Logs);
        Assert.Equal(["worker of bb", "main of bb"], results[1].Logs);
        Assert.Equal(1, results[0].FrameRate);
        Assert.Equal(2, results[1].FrameRate);
        // The hosts were made inside Task.Run, and what became current there does not flow back to
        // this caller.
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void A_disposed_runtime_is_no_longer_current_and_a_new_one_starts_empty()
    {
        var first = new HeadlessHost();
        first.Runtime.Registry.Set(new Service { Name = "first" });
        first.Dispose();
        Assert.Null(Runtime.Current);
        Assert.Equal(-1, Application.targetFrameRate);

        using var second = new HeadlessHost();
        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Null(second.Runtime.Registry.Get<Service>());
        // The second host is still live here, and a flow that has a current runtime refuses
        // another.
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
    }

    [Fact]
    public async Task A_host_made_in_another_flow_becomes_current_for_the_code_that_steps_it()
    {
        // As an async set-up does: the host is made where its flow ends.
        var host = await Task.Run(() => new HeadlessHost());
        try
        {
            Assert.Null(Runtime.Current);
            host.Step();
            Assert.Same(host.Runtime, Runtime.Current);
        }
        finally
        {
            host.Dispose();
        }
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void Without_a_runtime_a_line_is_logged_but_nobody_can_watch_for_it()
    {
        Assert.Null(Runtime.Current);
        Debug.Log("no runtime here");
        Assert.Throws<InvalidOperationException>(() => Debug.MessageLogged += (_, _) => { });
    }
}
