using SkiaSharp;
using SpinVault.Sdk.Tests;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The service stand-ins in the real window (`spinvault sdk`, 540 x 960), played with real mouse
/// events: a rewarded video watched to its end and closed, an interstitial, the banner, the offerwall
/// and the identity check. The providers' servers report to a loopback server of the test's own, which
/// checks their signatures as the backend does.
/// </summary>
public sealed class SdkWindowTests : IDisposable
{
    // Window pixels (the layout at half the canvas size).
    private const int BenchX = 270, RewardedY = 183, InterstitialY = 252, LoadBannerY = 321, OfferwallY = 528, IdentityY = 597;
    private const int AdCloseX = 492, AdCloseY = 43, KeepWatchingY = 522;
    private const int AllowX = 270, AllowY = 627, FirstPlayX = 412, FirstPlayY = 275, OfferwallCloseY = 829;
    private const int VerifiedX = 159, VerifiedY = 632;

    private readonly string _dir = GameProcess.TempFolder();
    private readonly ProviderSink _sink = new();

    public SdkWindowTests()
    {
        // The bench's settings: short ads, and the secret the test's server shares with the providers.
        File.WriteAllText(Path.Combine(_dir, "spinvault.json"), $$$"""
            {"Sdk": {
              "Providers": {"AdNetworkSecret": "{{{ProviderSink.Secret}}}", "OfferwallSecret": "{{{ProviderSink.Secret}}}"},
              "Ads": {"Rewarded": {"LoadDelay": "00:00:01"}, "VideoLength": "00:00:08", "SkipAfter": "00:00:03"}
            }}
            """);
    }

    public void Dispose()
    {
        _sink.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Expect(RunningGame game, string line, int seconds = 30) =>
        Assert.True(game.WaitForLine(line, TimeSpan.FromSeconds(seconds)), $"no \"{line}\" in: {game.Output}");

    private static int Gold(SKBitmap bmp, SKRectI r) => RunningGame.Count(bmp, r, c => c.Red > 220 && c.Green > 170 && c.Blue < 120);

    [Fact]
    public void A_player_watches_a_rewarded_video_to_its_end_closes_it_and_tries_every_other_stand_in()
    {
        Assert.True(GameProcess.HasDisplay, "needs an X display (scripts/test starts Xvfb)");
        Assert.True(RunningGame.ToolsPresent, "needs xdotool and ImageMagick's import");
        using var game = RunningGame.Start(_dir, "sdk", "--backend", _sink.BaseUrl.AbsoluteUri);
        Expect(game, "rewarded: available true", 60);
        Assert.True(game.WaitFor("bench", bmp => RunningGame.Count(bmp, new SKRectI(150, 165, 390, 200), RunningGame.IsGreen) > 2000, TimeSpan.FromSeconds(30)),
            "the bench never showed its buttons");

        // The rewarded video: it plays with a countdown, ends on its end card, and closes.
        game.Click(BenchX, RewardedY);
        Expect(game, "rewarded: opened");
        Thread.Sleep(1500);
        using (var playing = game.Shot("rewarded-playing"))
        {
            Assert.True(Gold(playing, new SKRectI(40, 110, 500, 200)) > 3000, "the advert's logo is not on screen");
        }
        // Closing early warns that the reward would be lost; the player watches on.
        Thread.Sleep(2500);
        game.Click(AdCloseX, AdCloseY);
        Thread.Sleep(500);
        using (var warning = game.Shot("rewarded-warning"))
        {
            Assert.True(RunningGame.Count(warning, new SKRectI(140, 495, 400, 550), RunningGame.IsGreen) > 2000, "no \"Keep watching\" button");
        }
        game.Click(BenchX, KeepWatchingY);
        Expect(game, "rewarded: rewarded 1 Spin (ad network report: Recorded)", 30);
        Assert.True(game.WaitFor("rewarded-finished", bmp => Gold(bmp, new SKRectI(120, 255, 420, 315)) > 1500, TimeSpan.FromSeconds(10)),
            "the end card's \"Reward earned!\" never showed");
        Assert.DoesNotContain("rewarded: closed", game.Output, StringComparison.Ordinal);
        game.Click(AdCloseX, AdCloseY);
        Expect(game, "rewarded: closed");
        var output = game.Output;
        Assert.True(output.IndexOf("rewarded: opened", StringComparison.Ordinal) < output.IndexOf("rewarded: rewarded", StringComparison.Ordinal)
            && output.IndexOf("rewarded: rewarded", StringComparison.Ordinal) < output.IndexOf("rewarded: closed", StringComparison.Ordinal), output);
        Assert.Contains("impression: rewarded_video DefaultRewardedVideo", output, StringComparison.Ordinal);
        var reward = Assert.Single(_sink.Reports, r => r.Path == "/provider/v1/impression");
        Assert.True(reward is { Amount: 1, SignatureFits: true } && reward.UserId.Length > 0, reward.ToString());

        // An interstitial: its close button comes after its countdown.
        Expect(game, "interstitial: ready");
        game.Click(BenchX, InterstitialY);
        Expect(game, "interstitial: opened");
        Thread.Sleep(800);
        game.Shot("interstitial");
        Thread.Sleep(3000);
        game.Click(AdCloseX, AdCloseY);
        Expect(game, "interstitial: closed");

        // The banner at the bottom edge.
        game.Click(BenchX, LoadBannerY);
        Expect(game, "banner: loaded");
        Assert.True(game.WaitFor("banner", bmp => RunningGame.Count(bmp, new SKRectI(400, 890, 520, 940), RunningGame.IsGreen) > 800, TimeSpan.FromSeconds(10)),
            "the banner's install button never showed at the bottom");

        // The offerwall: usage access first, then a partner app played, reported by the offerwall's server.
        game.Click(BenchX, OfferwallY);
        Thread.Sleep(800);
        game.Shot("offerwall-permission");
        game.Click(AllowX, AllowY);
        Thread.Sleep(600);
        game.Click(FirstPlayX, FirstPlayY);
        Assert.True(SpinWait.SpinUntil(() => _sink.Reports.Any(r => r.Path == "/provider/v1/playtime"), TimeSpan.FromSeconds(30)), "no playtime report");
        Thread.Sleep(800);
        game.Shot("offerwall-apps");
        game.Click(BenchX, OfferwallCloseY);

        // The identity check: the scan, the choice, and the chosen end back at the caller.
        Thread.Sleep(600);
        game.Click(BenchX, IdentityY);
        Thread.Sleep(1200);
        game.Shot("identity-scan");
        Thread.Sleep(2500);
        game.Shot("identity-choices");
        game.Click(VerifiedX, VerifiedY);
        Expect(game, "identity: success");
        Assert.Contains(_sink.Reports, r => r is { Path: "/provider/v1/verification", Amount: 1, SignatureFits: true });
        Assert.Equal(0, game.Quit());
    }
}
