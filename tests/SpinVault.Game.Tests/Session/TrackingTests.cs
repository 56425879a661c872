/*
 * Checks event tracking at two levels. The catalogue tests drive one TrackingManager on a headless
 * host with simulated SDK services and read the uploader's event cache, the backup file and the
 * simulated attribution service directly. Their constructor registers the services, then adds the
 * component, then resumes the host, and no test steps a frame, so cached events stay where the
 * assertions can find them. The in-game tests boot a whole session on a backend shared through the
 * class fixture, let simulated time pass, and compare what was published, sent and logged.
 */
using System.Text.Json;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Sdk;
using SpinVault.Sdk.Attribution;

namespace SpinVault.Game.Tests.Session;

/// <summary>The event catalogue: what each operation hands to the uploader and to the attribution service.</summary>
public sealed class TrackingCatalogueTests : IDisposable
{
    /// <summary>
    /// Serves as both the data path and the cache path. xUnit builds a new instance of the class
    /// for each case, so a backup written by one case is not seen by the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("spinvault-tracking-").FullName;
    private readonly HeadlessHost host;
    private readonly TrackingManager tracking;

    public TrackingCatalogueTests()
    {
        host = new HeadlessHost(platform: new Platform { PersistentDataPath = folder, CachePath = folder });
        // The attribution test later fetches these services through SdkServices.Current and casts
        // the attribution part to its simulated type, so registering another implementation here
        // would break that cast.
        host.Runtime.Registry.Set(SdkServices.CreateSimulated(new SdkOptions(), folder));
        tracking = new GameObject("tracking").AddComponent<TrackingManager>()!;
        // The first resume starts the uploader. No frame runs, so nothing is sent anywhere.
        host.Resume();
    }

    /// <summary>
    /// The host goes first, so that it has finished with the folder before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so a theory row cannot carry a delegate
    /// and names its operation by key instead. Each key has to match the first argument of a row
    /// below: a row without an entry throws on the lookup, and an entry without a row is never run.
    /// </summary>
    private static readonly Dictionary<string, Action<TrackingManager>> Operations = new()
    {
        ["wallet -500"] = t => t.TrackWallet(-500),
        ["wallet 0"] = t => t.TrackWallet(0),
        ["wallet +250"] = t => t.TrackWallet(250),
        ["card in slot 2"] = t => t.TrackPayoutCardReceived(3, 1000, "1000", 2, 2),
        ["card not placed"] = t => t.TrackPayoutCardReceived(-1, 500, "500", 1, -1),
        ["card redeemed"] = t => t.TrackPayoutCardRedeemed(3, 1000, "1000", "failed"),
        ["transfer"] = t => t.TrackVaultToWalletTransfersEvent(300, VaultTransferType.FromAdjoe),
        ["currency"] = t => t.TrackUserCurrencyEvent("coins", 40, -5),
        ["ad cancel"] = t => t.TrackAdRewardedCancelEvent("lucky_wheel", 1234),
        ["offerwall show"] = t => t.TrackAdjoeShowEvent(),
        ["verification"] = t => t.TrackFaceVerificationFinishEvent("PENDING"),
        ["tier"] = t => t.TrackNewTierUnlocked(4),
        ["coins"] = t => t.TrackCoins(-20, "slots"),
        ["payout list"] = t => t.TrackPayoutStatus(new List<PayoutStatus> { new() { id = "p-1", status = "pending" } }),
        ["screen time"] = t => t.TrackUserScreenTimeInMinutes(30),
        ["popup step 3"] = t => t.TrackAdjoePermissionPopupStep3CompletedEvent(),
    };

    /// <summary>
    /// A row holds the operation key, the event name, the event type and the fields to check. A
    /// change is split by its sign: -500 gives sink -500 and source 0, while +250 gives sink 0 and
    /// source 250. A card slot becomes text, so 2 turns into "slot2" and -1 into "not placed".
    /// </summary>
    [Theory]
    [InlineData("wallet -500", "wallet.refresh.system", "monetization", """{"wallet_amount":-1,"sink":-500,"source":0}""")]
    [InlineData("wallet 0", "wallet.refresh.system", "monetization", """{"sink":0,"source":0}""")]
    [InlineData("wallet +250", "wallet.refresh.system", "monetization", """{"sink":0,"source":250}""")]
    [InlineData("card in slot 2", "payout.card.received.user", "monetization", """{"item_id":3,"cost":1000,"value":"1000","tier":2,"placement_status":"slot2"}""")]
    [InlineData("card not placed", "payout.card.received.user", "monetization", """{"item_id":-1,"placement_status":"not placed"}""")]
    [InlineData("card redeemed", "payout_card.redeem.user", "monetization", """{"item_id":3,"placement_status":"failed","tier":0}""")]
    [InlineData("transfer", "vault.refresh.system", "monetization", """{"vault_amount":0,"transferedAmount":300,"remainingAmount":-1,"transferType":0}""")]
    [InlineData("currency", "resource.refresh.system", "monetization", """{"currency_type":"coins","currency_value":40,"sink":-5,"source":0}""")]
    [InlineData("ad cancel", "ad.cancel.system", "monetization", """{"ad_sdk_name":"IS","ad_network":"","ad_placement":"lucky_wheel","duration":1234}""")]
    [InlineData("offerwall show", "ad_offerwall.show.system", "monetization", """{"ad_sdk_name":"adjoe","ad_placement":""}""")]
    [InlineData("verification", "face_verification.finish.system", "verification", """{"counter":0,"status":"PENDING"}""")]
    [InlineData("tier", "tier.levelup.user", "progression", """{"item_id":4}""")]
    [InlineData("coins", "coins.refresh.system", "monetization", """{"amount":-20,"placement":"slots"}""")]
    [InlineData("payout list", "payout.snapshot.user", "monetization", """{"payout_status_list":[{"value":0,"cost":0,"status":"pending","item_id":"p-1"}]}""")]
    [InlineData("screen time", "screen_time", "game_specific", """{"minutes":30}""")]
    [InlineData("popup step 3", "adjoe.permission_popup_step_3_complete", "progression", "{}")]
    public void Each_operation_adds_its_event(string operation, string name, string type, string fields)
    {
        Operations[operation](tracking);

        // Requiring a single entry also proves that the constructor's resume cached nothing and
        // that the operation raised no second event. An entry is a JSON string, so it is parsed
        // before its fields are read.
        var envelope = JsonDocument.Parse(Assert.Single(tracking.analyticsApi.eventCache)).RootElement;
        Assert.Equal(name, envelope.GetProperty("event_name").GetString());
        Assert.Equal(type, envelope.GetProperty("event_type").GetString());
        var data = envelope.GetProperty("event_data");
        Assert.Equal(tracking.analyticsApi.sessionId, data.GetProperty("session_id").GetString());
        // Only the listed fields are compared, so the event may carry more, but a missing one
        // throws in GetProperty. Raw text keeps types apart: the card's cost 1000 and its value
        // "1000" differ by the quotes. Nested values, such as the payout list, must also match in
        // property order and spacing.
        foreach (var field in JsonDocument.Parse(fields).RootElement.EnumerateObject())
        {
            Assert.Equal(field.Value.GetRawText(), data.GetProperty(field.Name).GetRawText());
        }
    }

    [Fact]
    public void The_pause_event_carries_only_the_ids_and_goes_into_the_backup()
    {
        host.Pause();
        // Read as soon as Pause returns, so the backup has to be on disk by then.
        var backup = File.ReadAllText(Path.Combine(folder, "fsoc.dat"));
        // The array under "e" holds events as strings that are JSON themselves, hence the two
        // parses.
        var envelope = JsonDocument.Parse(JsonDocument.Parse(backup).RootElement.GetProperty("e")[0].GetString()!).RootElement;
        Assert.Equal("app.pause.user", envelope.GetProperty("event_name").GetString());
        Assert.Equal("core_platform", envelope.GetProperty("event_type").GetString());
        // The names are compared as a complete ordered list, so an additional or moved field fails
        // here, unlike in the catalogue theory.
        Assert.Equal(["user_id", "session_id"], envelope.GetProperty("event_data").EnumerateObject().Select(p => p.Name));

        host.Resume();
        // The pause event is still cached exactly once after the resume, ahead of the new event.
        // The constructor's resume, which followed no pause, added no app.resume.system, or a
        // third name would appear.
        Assert.Equal(["app.pause.user", "app.resume.system"], tracking.analyticsApi.eventCache.Select(e => JsonDocument.Parse(e).RootElement.GetProperty("event_name").GetString()));
    }

    [Fact]
    public void Attribution_events_wait_for_the_user_id_and_predefined_ones_go_at_once()
    {
        var attribution = (SimulatedAttributionSdk)SdkServices.Current!.Attribution;
        // Without a user id, a plain event goes to missedStringEvents and one with details to
        // missedDetailsEvents. The three calls after these two publish predefined kinds
        // immediately, and the dollar amount keeps its sign, -2.5.
        tracking.TrackEvent("first");
        tracking.TrackEvent("payout_attempt", "1000", "", "");
        tracking.TrackAdjoeOpened();
        tracking.TrackAdRewardedClickEvent("lucky_slots");
        tracking.TrackDollars(-2.5);

        // Until the user id is known only the predefined kinds were published.
        Assert.Equal(
            ["offerwall_shown(AdjoeSDK, Adjoe, AdjoeOpen)", "level_start(AdjoeOpenStart, AdjoeOpen)", "rewarded_ad_click(IronSourceSDK, , lucky_slots)", "resource_sink(currency, dollars, ) = -2.5"],
            attribution.Events.Select(e => e.ToString()));
        // The second name is passed by no call above: a predefined operation can queue a plain
        // event as well as publishing its own.
        Assert.Equal(["first", "AdOfferwallShowEvent"], tracking.missedStringEvents);
        Assert.Single(tracking.missedDetailsEvents);
    }
}

/// <summary>Tracking in the running game, against the real backend.</summary>
public sealed class TrackingInGameTests : IClassFixture<TestBackend>
{
    /// <summary>
    /// One backend serves the whole class, while each test opens a SessionWorld of its own on it.
    /// </summary>
    private readonly TestBackend backend;

    public TrackingInGameTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void Attribution_events_raised_before_authentication_are_published_once_the_id_is_known_in_order()
    {
        using var w = new SessionWorld(backend);
        w.Boot();
        w.Step();
        // These calls must come before the user id is known, otherwise nothing would be queued and
        // the flush would go untested.
        w.Tracking.TrackEvent("first");
        w.Tracking.TrackEvent("wallet_size", "-1", "1000", "");
        w.Tracking.TrackEvent("slots_regular");
        // Predefined kinds are left out of the check because they are published without waiting
        // for the id.
        Assert.DoesNotContain(w.Attribution.Events, e => e.Kind is AttributionEventKind.Plain or AttributionEventKind.Detail);

        w.RunUntil(() => w.Tracking.isInitialized, 10, "the user id");
        // Order is kept within each queue, not across them. The events were raised as first,
        // wallet_size, slots_regular, but the plain queue is emptied before the detail queue, so
        // slots_regular overtakes wallet_size.
        Assert.Equal(["first", "slots_regular", "wallet_size(-1, 1000, )"],
            w.Attribution.Events.Where(e => e.Kind is AttributionEventKind.Plain or AttributionEventKind.Detail).Select(e => e.ToString()));
        Assert.Empty(w.Tracking.missedStringEvents);
        Assert.Empty(w.Tracking.missedDetailsEvents);
    }

    [Fact]
    public void Play_time_reports_15_30_and_60_minutes_once_each()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var profile = SaveManager.instance!.saveObject!.playerProfile;
        // The first three values lie 5 seconds below 15, 30 and 60 minutes (900, 1800 and 3600
        // seconds), so each 10-second run crosses one mark. The last starts past 3600 and shows
        // that no mark is reported again.
        foreach (var seconds in new[] { 895, 1795, 3595, 3601 })
        {
            profile.screenTime = seconds;
            w.Run(10);
        }

        Assert.Equal(["user_screentime_15", "user_screentime_30", "user_screentime_60"],
            w.Attribution.Events.Where(e => e.Name.StartsWith("user_screentime_", StringComparison.Ordinal)).Select(e => e.Name));
        // Gives the uploader time to send what is cached. The attribution service gets the minutes
        // in the event name, the backend as a number field.
        w.Run(6);
        Assert.Equal([15, 30, 60], w.SentEvents("screen_time").Select(e => e.GetProperty("event_data").GetProperty("minutes").GetInt32()));
        // The start event went out once the profile had loaded, with the player's device and attribution.
        var start = Assert.Single(w.SentEvents("app.start.system")).GetProperty("event_data");
        Assert.Equal(w.Attribution.Identity.AdvertisingId, start.GetProperty("advertiser_id").GetString());
        Assert.Equal("Organic", start.GetProperty("attribution_network").GetString());
        Assert.Equal(w.Attribution.Identity.InstallId, start.GetProperty("attribution_installId").GetString());
        Assert.Equal("Test rig", start.GetProperty("device_model").GetString());
        Assert.Equal(w.Online.userId, start.GetProperty("user_id").GetString());
    }

    [Fact]
    public void Nothing_secret_reaches_a_log_line_of_the_game_or_the_backend()
    {
        using var w = new SessionWorld(backend, new SdkOptions { Offerwall = new() { UsagePermissionGranted = true } });
        w.BootToMainMenu();
        w.ReportRewardedVideo();
        w.RunOperation(w.Online.PostAdImpression(_ => { }));
        w.RunOperation(w.Online.TransferToWallet(1000, _ => { }, VaultTransferType.FromWheel));
        var play = w.OnMainThread(() => w.Offerwall.PlayPartnerApp(w.Offerwall.PartnerApps[0].Id, 3));
        w.AwaitOutside(play, "the playtime report");
        // Going to the background and back adds the log lines of those paths to the search, and
        // the last run leaves time for an upload.
        w.Host.Pause();
        w.Run(1);
        w.Host.Resume();
        w.Run(6);

        var auth = JsonDocument.Parse(w.Transport.To("/auth/v1/create")[0].ResponseBody).RootElement;
        // The fixed test secrets are joined by three tokens that exist only at run time: two are
        // read from the recorded authentication response, the third from the running game.
        var secrets = TestSecrets.All.Concat([
            auth.GetProperty("accessToken").GetString()!,
            auth.GetProperty("refreshToken").GetString()!,
            w.Online.firebaseManager.Token!,
        ]).ToList();
        // The secrets travelled, so the check is not vacuous.
        Assert.Contains(w.Transport.To("/user/v1/profile/edit"), e => e.Status == 200);
        Assert.NotEmpty(w.SentEvents());
        // A short value could turn up in a log line by chance, which would make a match
        // meaningless.
        Assert.All(secrets, s => Assert.True(s.Length >= 30, "a secret to look for"));

        var lines = w.AllLogLines.ToList();
        // The searches below would also pass on empty logs, so both the game and the backend must
        // be shown to have logged something first.
        Assert.True(w.Logs.Count > 20, $"only {w.Logs.Count} game log lines");
        Assert.Contains(backend.Logs.Lines, l => l.Contains("authenticated", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        Assert.DoesNotContain(lines, l => l.Contains("eyJ", StringComparison.Ordinal));
    }
}
