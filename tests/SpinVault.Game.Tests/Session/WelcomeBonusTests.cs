/*
 * Plays the welcome bonus through two sessions that share a backend, a data folder and a device
 * id. In the first, two bonus calls fail in transport before one is granted, the popup is shown
 * and closed, and the game quits. The second must learn of the award without calling the bonus
 * endpoint or showing the popup.
 */
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Session;

/// <summary>The welcome bonus against the real backend: consumed once, retried until it is.</summary>
public sealed class WelcomeBonusTests : IAsyncLifetime
{
    private const string WelcomeBonus = "/reward/v1/welcome-bonus";
    /// <summary>
    /// Created by the test class itself rather than shared as a fixture, because it needs its own
    /// credit setting. It is started and stopped through IAsyncLifetime.
    /// </summary>
    private readonly TestBackend backend = new(s => s.WelcomeBonusCredit = 500);

    public Task InitializeAsync() => backend.InitializeAsync();

    public Task DisposeAsync() => backend.DisposeAsync();

    /// <summary>
    /// Looked up on each use, because the second session has a manager of its own.
    /// </summary>
    private static WelcomeBonusManager Manager => WelcomeBonusManager.instance!;

    [Fact]
    public void Refused_calls_are_retried_each_second_until_granted_and_a_restart_never_asks_again()
    {
        var device = Guid.NewGuid().ToString();
        var folder = Directory.CreateTempSubdirectory("spinvault-welcome-").FullName;
        try
        {
            using (var first = new SessionWorld(backend, dataFolder: folder, deviceId: device))
            {
                // The first two calls never reach the backend.
                var refused = 0;
                // The path is tested first, so other requests do not use up the refusals. Bonus
                // calls 1 and 2 raise the counter to 1 and 2 and fail; call 3 raises it to 3 and
                // passes.
                first.Transport.Hold = r => r.RequestUri!.AbsolutePath.EndsWith(WelcomeBonus, StringComparison.Ordinal) && Interlocked.Increment(ref refused) <= 2
                    ? Task.FromException(new HttpRequestException("refused"))
                    : Task.CompletedTask;
                first.BootToMainMenu();
                first.RunUntil(() => Manager.welcomeBonusAwarded, 60, "the welcome bonus");
                // Two refusals and one grant make at least three attempts.
                Assert.True(Manager.attempts >= 3, $"{Manager.attempts} attempt(s)");
                Assert.True(SaveManager.instance!.saveObject!.wb);
                // However many calls were made, only one may have succeeded; a second success
                // would mean a second claim.
                Assert.Single(first.Transport.To(WelcomeBonus), e => e.Status is >= 200 and < 300);
                // The bonus is in the vault, and the vault was read again after it.
                first.RunUntil(() => first.Online.VaultAmount >= backend.Settings.WelcomeBonusCredit, 10, "the vault refresh");
                // The player sees it once.
                first.RunUntil(() => PopupFactory.instance?.activePopups.OfType<WelcomeBonusPopupBehaviour>().Any() ?? false, 10, "the welcome popup");
                var popup = PopupFactory.instance!.activePopups.OfType<WelcomeBonusPopupBehaviour>().Single();
                // For a credit of 500 the text ends in "500", whatever the machine's culture.
                Assert.Equal("<sprite index=0> " + backend.Settings.WelcomeBonusCredit.ToString("0", System.Globalization.CultureInfo.InvariantCulture), popup.amountText!.text);
                first.Run(1);
                first.Host.Click(popup.okAction!.gameObject);
                first.Run(1);
                Assert.Empty(PopupFactory.instance!.activePopups.OfType<WelcomeBonusPopupBehaviour>());
                first.Host.Runtime.NotifyQuit();
            }
            using (var second = new SessionWorld(backend, dataFolder: folder, deviceId: device))
            {
                second.BootToMainMenu();
                second.RunUntil(() => Manager.welcomeBonusAwarded, 30, "the welcome bonus flag");
                // Retries come each second, so three more seconds would expose a call that should
                // not be made.
                second.Run(3);
                Assert.Empty(second.Transport.To(WelcomeBonus));
                Assert.Equal(0, Manager.attempts);
                Assert.Empty(PopupFactory.instance!.activePopups.OfType<WelcomeBonusPopupBehaviour>());
            }
        }
        finally
        {
            // An exception thrown from the finally block would hide a failed assertion, so a
            // folder that cannot be deleted is left behind.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
