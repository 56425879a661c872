/*
 * Exercises single pieces of the interface inside a fully booted game and checks the effect each
 * leaves behind: the clipboard text, a loaded sprite with its cached file, or a popup with its
 * attribution event. Every test boots its own world to the main menu, then acts on a component or
 * manager and steps frames until the effect can be seen.
 */
using SpinVault.Engine;
using SpinVault.Game.Services;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Session;

/// <summary>
/// Small pieces of the profile and payout screens in the running game: the hidden support gesture
/// (ten taps within one five-second period copy the user id) and the payout pictures the backend serves.
/// </summary>
public sealed class ScreenPiecesTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public ScreenPiecesTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void Ten_taps_within_a_period_copy_the_user_id_and_a_pause_starts_the_count_again()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var copy = new GameObject("Avatar").AddComponent<UserIDCopyToClipboard>();
        w.Step();

        for (var i = 0; i < 9; i++) copy.AddTap();
        // 5.5 s outlasts the five-second period, so the next tap counts as 1 and not as the tenth.
        w.Run(5.5);
        copy.AddTap();
        w.Step();
        Assert.Equal("", Clipboard.Text);

        // The tap after the pause plus these nine make ten within one period.
        for (var i = 0; i < 9; i++) copy.AddTap();
        w.Step();
        // Without this check an empty user id would match a clipboard that was never written.
        Assert.False(string.IsNullOrEmpty(w.Online.userId));
        Assert.Equal(w.Online.userId, Clipboard.Text);
    }

    [Fact]
    public void The_payout_providers_logo_comes_from_the_backends_image_path_and_is_cached()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var go = new GameObject("Logo");
        var image = go.AddComponent<Image>();
        var remote = go.AddComponent<RemoteImage>();
        remote.Show("/images/paypal.png");
        w.RunUntil(() => image.sprite is not null, 20, "the logo");
        Assert.Equal("paypal", image.sprite!.name);
        // The cache file, like the sprite, is named after the last path segment without its
        // extension.
        Assert.True(File.Exists(Path.Combine(SpriteDownloader.LocalImagePath, "paypal")));
    }

    [Fact]
    public void The_rating_prompt_is_tracked_by_its_reason_when_it_shows()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var rate = RateManager.instance!;
        w.RunUntil(() => rate.activeInCurrentSession, 10, "a first session's prompt");
        rate.RequestRatePopup(RateGameRequestedEnum.FirstTime);
        rate.TryShowRatePopup();
        w.Run(1);
        Assert.Single(PopupFactory.instance!.activePopups.OfType<RatePopup>());
        // The reason passed to RequestRatePopup forms the end of the event's name.
        Assert.Contains(w.Attribution.Events, e => e.ToString() == "RateThisGame_FirstTime");
    }
}
