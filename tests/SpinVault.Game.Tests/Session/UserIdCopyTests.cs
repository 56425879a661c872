/*
 * Taps the copy component in a booted session and checks that the clipboard receives the user id
 * only once ten taps fall into the same period.
 */
using SpinVault.Engine;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Session;

/// <summary>The hidden support gesture: ten taps within one five-second period copy the user id.</summary>
public sealed class UserIdCopyTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public UserIdCopyTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void Ten_taps_within_a_period_copy_the_user_id_and_a_pause_starts_the_count_again()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var copy = new GameObject("Avatar").AddComponent<UserIDCopyToClipboard>();
        w.Step();

        for (var i = 0; i < 9; i++) copy.AddTap();
        // Outlasts the five-second period, so the nine taps are dropped and the next one counts as
        // the first.
        w.Run(5.5);
        copy.AddTap();
        w.Step();
        Assert.Equal("", Clipboard.Text);

        // With the tap made after the pause, these nine make ten.
        for (var i = 0; i < 9; i++) copy.AddTap();
        w.Step();
        Assert.False(string.IsNullOrEmpty(w.Online.userId));
        Assert.Equal(w.Online.userId, Clipboard.Text);
    }
}
