/*
 * Checks that a Bindable passes a change to its listeners even when one of them throws, with the
 * host there to collect the exception.
 */
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class BindableTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_others_still_hear_the_change()
    {
        var balance = new Bindable<int>(1);
        var heard = new List<(int, int)>();
        // Bound first, so the working listener has a failing one ahead of it.
        using var failing = balance.BindValueChanged(_ => throw new InvalidOperationException("a broken display"));
        using var display = balance.BindValueChanged(e => heard.Add((e.OldValue, e.NewValue)), runOnceImmediately: true);

        balance.Value = 5;
        balance.Value = 5; // the value it has: nobody is told

        Assert.Equal(5, balance.Value);
        // The pair (1, 1) comes from runOnceImmediately, which reports the current value as both
        // old and new.
        Assert.Equal(new[] { (1, 1), (1, 5) }, heard);
        Assert.Contains(_host.Runtime.Exceptions, e => e.Message == "a broken display");
    }
}
