/*
 * Checks the game's events and the holder that lists those with listeners. Each test registers
 * callbacks, raises the event with NotifyAction, then looks at the recorded calls or at
 * CallbacksHolder.allDelegates. The static hub belongs to the running game, so the host field must
 * exist before the hub is used, and raising throws once that host is disposed. The test framework
 * builds a new instance, and so a new host, for each test.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Tests.Core;

public sealed class EventHubTests : IDisposable
{
    // The hub and its holder belong to a running game.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_holder_lists_an_event_once_while_it_has_listeners()
    {
        var e = new GenericVoidDelegate<int>();
        void A(int _) { }
        void B(int _) { }
        e.Register(A);
        e.Register(B);
        // Two registrations give one entry: the list holds events, not listeners.
        Assert.Single(CallbacksHolder.allDelegates, d => d == e);
        e.Unregister(A);
        Assert.Contains(e, CallbacksHolder.allDelegates);
        e.Unregister(B);
        Assert.DoesNotContain(e, CallbacksHolder.allDelegates);
        Assert.Null(e.delegateCallback);
    }

    [Fact]
    public void Unregistering_a_stranger_changes_nothing_and_a_double_registration_is_called_twice()
    {
        var calls = new List<string>();
        var e = new EmptyVoidDelegate();
        void A() => calls.Add("a");
        void Stranger() => calls.Add("x");
        e.Register(A);
        e.Register(A);
        e.Unregister(Stranger);
        e.NotifyAction();
        Assert.Equal(new[] { "a", "a" }, calls);
        // Takes off one of A's two registrations, so one call is left and the event stays listed.
        e.Unregister(A);
        calls.Clear();
        e.NotifyAction();
        Assert.Equal(new[] { "a" }, calls);
        Assert.Contains(e, CallbacksHolder.allDelegates);
    }

    [Fact]
    public void Unregistering_everything_silences_the_whole_hub_until_someone_registers_again()
    {
        var heard = 0;
        GlobalCallbacks.LevelupDlg.Register(() => heard++);
        GlobalCallbacks.CoverScratchAreaDlg.Register(_ => heard++);
        GlobalCallbacks.UnregisterAll();
        GlobalCallbacks.LevelupDlg.NotifyAction();
        GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(true);
        Assert.Equal(0, heard);
        Assert.Empty(CallbacksHolder.allDelegates);
        // The event object stays usable after UnregisterAll. Only the new listener hears the
        // raise, so heard ends at 1 and not 2.
        GlobalCallbacks.LevelupDlg.Register(() => heard++);
        Assert.Contains(GlobalCallbacks.LevelupDlg, CallbacksHolder.allDelegates);
        GlobalCallbacks.LevelupDlg.NotifyAction();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_throwing_listener_stops_the_raise_and_reaches_the_raiser()
    {
        var later = false;
        var e = new GenericVoidDelegate<bool>();
        e.Register(_ => throw new InvalidOperationException("boom"));
        e.Register(_ => later = true);
        // The exception passes out through NotifyAction, so the listener registered second is not
        // reached.
        Assert.Throws<InvalidOperationException>(() => e.NotifyAction(true));
        Assert.False(later);
    }

    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        GlobalCallbacks.NewTopCardDlg.NotifyAction(null!);
        GlobalCallbacks.OutOfCardsDlg.NotifyAction();
    }

    [Fact]
    public async Task Each_run_of_the_game_has_its_own_hub()
    {
        var heard = 0;
        GlobalCallbacks.LevelupDlg.Register(() => heard++);
        Task<int> other;
        // A second game beside this one: started outside this game's flow.
        using (ExecutionContext.SuppressFlow())
        {
            // With the flow suppressed, the task does not inherit this test's current game, and
            // the host made inside it is current there alone.
            other = Task.Run(() =>
            {
                using var second = new HeadlessHost();
                GlobalCallbacks.LevelupDlg.NotifyAction();
                return CallbacksHolder.allDelegates.Count;
            });
        }
        Assert.Equal(0, await other);
        Assert.Equal(0, heard);
        GlobalCallbacks.LevelupDlg.NotifyAction();
        Assert.Equal(1, heard);
        // Dispose runs again after the test, so the host has to accept a second call.
        _host.Dispose();
        Assert.Throws<InvalidOperationException>(() => GlobalCallbacks.LevelupDlg.NotifyAction());
    }
}
