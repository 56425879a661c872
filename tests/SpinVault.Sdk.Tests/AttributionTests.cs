/*
 * Exercises the simulated attribution SDK: the install identity it keeps in a file, its delayed
 * answers, the start of ad mediation and the event log. A test builds the SDK on DataFolder and
 * then moves simulated time with Host.Advance or Host.Step, because answers arrive only as the
 * host runs. Building a second SDK on the same folder stands for a later run of the game. Delays
 * are checked from both sides, just before and just after they are due.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Sdk.Tests;

public sealed class AttributionTests : SdkTestBase
{
    /// <summary>
    /// Built from the SDK's own file name, so the tests read and plant the same file that the SDK
    /// opens.
    /// </summary>
    private string InstallFile => Path.Combine(DataFolder, InstallIdentity.FileName);

    [Fact]
    public void The_install_identity_is_created_once_and_read_back_on_later_runs()
    {
        Assert.False(File.Exists(InstallFile));
        // Building the SDK and reading Identity is enough to write the file; no request and no
        // frame is needed.
        var first = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder).Identity;
        Assert.True(File.Exists(InstallFile));
        Assert.True(Guid.TryParse(first.UserId, out _));
        Assert.NotEqual(first.UserId, first.AdvertisingId);

        // A new instance on the same folder can only know these ids from the file, so equal ids
        // prove the read-back.
        var second = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder).Identity;
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(first.InstallId, second.InstallId);
        Assert.Equal(first.AdvertisingId, second.AdvertisingId);
        // A warning here would mean that the SDK rejects a file it has just written itself.
        Assert.False(Logged(LogLevel.Warning, "damaged"));
        // Unix file modes don't exist on Windows. Elsewhere the match is exact, so a read bit for
        // group or others fails the test as well.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstallFile));
        }
    }

    /// <summary>
    /// In the last case the JSON is well formed and two ids are valid GUIDs, but the user id
    /// "12345" is not. A bad user id condemns the whole file, while bad ids beside a good user id
    /// are merely renewed, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"userId\": \"12345\", \"installId\": \"2d1f0e6e-3a55-4b8e-a1a4-7b0a1c9e8f10\", \"advertisingId\": \"2d1f0e6e-3a55-4b8e-a1a4-7b0a1c9e8f11\"}")]
    public void A_damaged_install_file_is_set_aside_with_a_clear_log_line_and_replaced(string content)
    {
        File.WriteAllText(InstallFile, content);

        var identity = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder).Identity;

        Assert.True(Logged(LogLevel.Warning, "install file " + InstallFile + " is damaged"), "a warning names the damaged file");
        // The old content survives unchanged beside the new file, so nothing is lost when the
        // identity is replaced.
        Assert.Equal(content, File.ReadAllText(InstallFile + ".damaged"));
        Assert.True(InstallIdentity.TryParse(File.ReadAllText(InstallFile), out var stored, out _));
        // CreatedUtc is copied across before comparing, so the check covers the other values and
        // does not depend on the time surviving its trip through the file.
        Assert.Equal(identity, stored with { CreatedUtc = identity.CreatedUtc });
        Assert.True(Guid.TryParse(identity.UserId, out _));
    }

    [Fact]
    public void An_install_file_with_an_intact_user_id_keeps_it_and_only_renews_the_damaged_ids()
    {
        const string userId = "2d1f0e6e-3a55-4b8e-a1a4-7b0a1c9e8f12";
        // The advertising id is a number instead of a string and the install id is absent, so just
        // the user id can be kept.
        File.WriteAllText(InstallFile, $"{{\"userId\": \"{userId}\", \"advertisingId\": 7}}");

        var identity = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder).Identity;

        Assert.Equal(userId, identity.UserId);
        Assert.True(Guid.TryParse(identity.AdvertisingId, out _));
        Assert.True(Logged(LogLevel.Warning, "the user id was kept"));
        // The renewed id has to be written back too; otherwise each run would hand out another
        // one.
        var reread = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder).Identity;
        Assert.Equal(identity.AdvertisingId, reread.AdvertisingId);
    }

    [Fact]
    public void The_attribution_result_is_organic_by_default_and_arrives_later_on_the_main_thread()
    {
        var sdk = new SimulatedAttributionSdk(new AttributionOptions { ResultDelay = TimeSpan.FromSeconds(2) }, DataFolder);
        AttributionResult? result = null;
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a callback that never ran can't pass the thread
        // check.
        var answeredOn = -1;
        sdk.RequestAttribution(r => { result = r; answeredOn = Environment.CurrentManagedThreadId; }, _ => Assert.Fail("no failure expected"));

        // 1.9 s falls short of the 2 s delay and the next 0.2 s reaches 2.1 s, which keeps both
        // checks clear of the exact boundary.
        Host.Advance(1.9);
        Assert.Null(result);
        Host.Advance(0.2);

        Assert.NotNull(result);
        Assert.Equal(mainThread, answeredOn);
        Assert.Equal(sdk.Identity.UserId, result.UserId);
        Assert.Equal(sdk.Identity.InstallId, result.InstallId);
        Assert.Equal("Organic", result.NetworkName);
        Assert.Null(result.ChannelName);
        Assert.Null(result.CampaignName);
        Assert.Null(result.SourceId);
    }

    [Fact]
    public void A_configured_campaign_and_failures_answer_as_set()
    {
        var campaign = new AttributionSource { NetworkName = "Partner Ads", ChannelName = "video", CampaignName = "spring", SourceId = "src-9", SourceBundleId = "com.partner.app", SourcePlacement = "feed" };
        var sdk = new SimulatedAttributionSdk(new AttributionOptions { Source = campaign }, DataFolder);
        AttributionResult? result = null;
        sdk.RequestAttribution(r => result = r, _ => { });
        Host.Advance(1);
        Assert.Equal(("Partner Ads", "video", "spring", "src-9", "com.partner.app", "feed"),
            (result!.NetworkName, result.ChannelName, result.CampaignName, result.SourceId, result.SourceBundleId, result.SourcePlacement));

        var failing = new SimulatedAttributionSdk(new AttributionOptions { FailAttribution = true, AdvertisingIdAvailable = false }, DataFolder);
        var answers = new List<string>();
        failing.RequestAttribution(_ => answers.Add("result"), _ => answers.Add("attribution failed"));
        failing.RequestAdvertisingId(_ => answers.Add("id"), _ => answers.Add("no advertising id"));
        Host.Advance(1);
        // The advertising id was requested second but answers first: the order follows the default
        // delays, not the order of the calls.
        Assert.Equal(["no advertising id", "attribution failed"], answers);
    }

    [Fact]
    public void The_advertising_id_is_the_install_one()
    {
        var sdk = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder);
        string? id = null;
        sdk.RequestAdvertisingId(a => id = a, _ => Assert.Fail("no failure expected"));
        // Still null straight after the call, so callers can't count on an answer inside it.
        Assert.Null(id);
        Host.Advance(0.5);
        Assert.Equal(sdk.Identity.AdvertisingId, id);
    }

    [Fact]
    public void The_ad_mediation_start_is_reported_to_early_and_late_listeners_and_the_adapter_relays_impressions()
    {
        var sdk = new SimulatedAttributionSdk(new AttributionOptions { MediationStartDelay = TimeSpan.FromSeconds(1) }, DataFolder);
        var order = new List<string>();
        // The hook and the listener write to one list, which lets the test prove that the hook
        // runs before the listener.
        sdk.AdMediationStarting = () => order.Add("mediation");
        sdk.OnAdMediationStarted(() => order.Add("early"));
        var adapter = new RecordingAdapter();
        sdk.RegisterImpressionAdapter(adapter);
        // Registering alone hands nothing over; the adapter has its proxy once mediation has
        // started.
        Assert.Null(adapter.Proxy);

        Host.Advance(0.9);
        Assert.Empty(order);
        Host.Advance(0.2);
        Assert.Equal(["mediation", "early"], order);
        Assert.True(sdk.IsAdMediationStarted);

        // A listener that comes after the start is still told, so the game need not subscribe in
        // time.
        sdk.OnAdMediationStarted(() => order.Add("late"));
        Assert.Equal(2, order.Count); // told on the next frame, not inside the call
        Host.Step();
        Assert.Equal("late", order[^1]);

        var impression = new { adNetwork = "network", revenue = 0.0125 };
        adapter.Proxy!(impression);
        // Assert.Same compares references: the SDK keeps the impression object it was given,
        // without converting it.
        Assert.Same(impression, Assert.Single(sdk.Impressions));
    }

    [Fact]
    public void Every_event_is_kept_in_order_and_logged()
    {
        var sdk = new SimulatedAttributionSdk(new AttributionOptions(), DataFolder);
        sdk.TrackEvent("slots_regular");
        sdk.TrackDetailEvent("wallet_size", "1200", "500", "");
        sdk.TrackRewardedAd(RewardedAdStage.Stop, "IronSourceSDK", "", "lucky_wheel", 12_345);
        sdk.TrackResource(ResourceFlow.Sink, "currency", "coins", "", -500);
        sdk.TrackOfferwallShown("AdjoeSDK", "Adjoe", "AdjoeOpen");

        var events = sdk.Events;
        Assert.Equal(
            [AttributionEventKind.Plain, AttributionEventKind.Detail, AttributionEventKind.RewardedAd, AttributionEventKind.Resource, AttributionEventKind.OfferwallShown],
            events.Select(e => e.Kind));
        Assert.Equal("slots_regular", events[0].Name);
        Assert.Equal(["1200", "500", ""], events[1].Arguments);
        // The stage and the flow become part of the event name, so Stop gives rewarded_ad_stop and
        // Sink gives resource_sink. The amount keeps its sign.
        Assert.Equal(("rewarded_ad_stop", 12_345d), (events[2].Name, events[2].Amount));
        Assert.Equal(("resource_sink", -500d), (events[3].Name, events[3].Amount));
        Assert.Equal(5, Log.Count(l => l.Message.StartsWith("Attribution event: ", StringComparison.Ordinal)));
        Assert.Contains(Log, l => l.Message == "Attribution event: wallet_size(1200, 500, )");
        Assert.Throws<ArgumentException>(() => sdk.TrackEvent(""));
    }

    /// <summary>
    /// Keeps the proxy the SDK hands over, so that the test can play the ad network and push an
    /// impression through it.
    /// </summary>
    private sealed class RecordingAdapter : IAdImpressionAdapter
    {
        public Action<object>? Proxy { get; private set; }

        public void SetIronSourceOnImpressionHandler(Action<object> proxy) => Proxy = proxy;
    }
}
