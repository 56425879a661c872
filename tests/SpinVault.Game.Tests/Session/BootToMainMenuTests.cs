using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Scenes;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Session;

/// <summary>The whole boot, headless on a fake clock, against the real backend on loopback.</summary>
public sealed class BootToMainMenuTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public BootToMainMenuTests(TestBackend backend) => this.backend = backend;

    /// <summary>What each bar step waits for, in order; every later step also needs all earlier ones.</summary>
    private static readonly (string What, Func<bool> Holds)[] StepConditions =
    [
        ("first frame", () => true),
        ("configuration", () => CoreManagers.ConfigurationLoaded),
        ("online manager and internet", () => CoreManagers.OnlineManagerExists && CoreManagers.HasInternet),
        ("tracking and server time", () => CoreManagers.TrackingManagerExists && CoreManagers.ServerTimeValid),
        ("save record and session", () => CoreManagers.SaveLoaded && CoreManagers.OnlineInitialized),
        ("notification manager", () => CoreManagers.NotificationManagerExists),
        ("offerwall", () => CoreManagers.OfferwallInitialized),
    ];

    [Fact]
    public void The_first_frame_draws_the_splash_alone_and_the_start_resume_waits_until_the_managers_have_started()
    {
        using var w = new SessionWorld(backend);
        w.Host.Render = true;
        w.Host.Renderer.Record = true;
        var resumes = new List<bool>();
        w.Host.Runtime.PauseChanged += paused =>
        {
            if (!paused) resumes.Add(GameBoot.ManagersCreated);
        };
        w.Boot(frames: 1);
        // The first frame: the splash's background is drawn, nothing else of the game is made yet;
        // the sign-in's first request (the attribution) is already on its way.
        var background = Game.Art.ArtCatalog.Get(Game.Art.UiArt.BackgroundPreloader).texture;
        Assert.Contains(w.Host.Renderer.Recorded, q => q.Texture == background);
        Assert.False(GameBoot.ManagersCreated);
        Assert.Contains("Attribution: service started", w.AllLogLines);
        Assert.Null(GameDebugConsole.instance);
        Assert.Empty(resumes);
        // The managers are made a part a frame, asleep: registered, none awake yet (the scene
        // manager's stack is filled when it wakes).
        w.Step();
        Assert.True(GameBoot.ManagersCreated);
        for (var frame = 2; frame < 1 + PreloaderScene.ManagerFrames; frame++)
        {
            Assert.Empty(RuntimeSceneManager.instance!.sceneStack);
            w.Step();
        }
        // All awake in one frame; made, not yet started: the start's resume waits a frame more.
        Assert.NotNull(GameDebugConsole.instance);
        Assert.Equal([SceneIndex.Preloader], RuntimeSceneManager.instance!.sceneStack);
        Assert.Empty(resumes);
        w.Step();
        Assert.Equal([true], resumes);

        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 30, "the main menu");
        // The tracking manager signed in with the answers to the requests sent ahead, and asked no others.
        Assert.Equal(w.Attribution.Identity.UserId, w.Tracking.userId);
        Assert.Equal(w.Attribution.Identity.AdvertisingId, w.Tracking.advertisingId);
        Assert.False(AttributionAhead.TakeAttribution(w.Host.Runtime.Registry, _ => { }, _ => { }));
        Assert.False(AttributionAhead.TakeAdvertisingId(w.Host.Runtime.Registry, _ => { }, _ => { }));
        // The analytics started with that resume: nothing was dropped for coming too soon.
        Assert.DoesNotContain(w.AllLogLines, l => l.Contains("Event triggered too soon", StringComparison.Ordinal));
        Assert.Empty(w.Host.Runtime.Exceptions);
    }

    [Fact]
    public void A_failed_attribution_asked_ahead_is_logged_once_the_tracking_manager_is_up_and_nobody_signs_in()
    {
        const string failed = "Attribution failed: Attribution is not available";
        using var w = new SessionWorld(backend, new SpinVault.Sdk.SdkOptions { Attribution = new() { FailAttribution = true } }) { Reachable = false };
        w.Boot();
        // The answer is in, but the tracking manager handles it only once it would have asked (online).
        w.Run(2);
        Assert.DoesNotContain(w.Logs, l => l.Text == failed);
        w.Reachable = true;
        w.Run(2);
        Assert.Single(w.Logs, l => l.Text == failed);
        Assert.False(w.Tracking.isInitialized);
        Assert.Equal(3, w.Splash!.StepsDone);
        Assert.Empty(w.Host.Runtime.Exceptions);
    }

    [Fact]
    public void Without_an_advertising_id_asked_ahead_the_player_signs_in_with_none_and_the_boot_goes_on()
    {
        using var w = new SessionWorld(backend, new SpinVault.Sdk.SdkOptions { Attribution = new() { AdvertisingIdAvailable = false } });
        w.Boot();
        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 30, "the main menu");
        Assert.True(w.Tracking.advertisingIdRetrieved);
        Assert.Equal("", w.Online.advertisingId);
        Assert.Equal(w.Attribution.Identity.UserId, w.Online.userId);
        Assert.Empty(w.Host.Runtime.Exceptions);
    }

    [Fact]
    public void At_frames_that_do_not_divide_a_step_the_bar_keeps_its_pace()
    {
        using var w = new SessionWorld(backend);
        // A step of 0.3 s is four frames and a bit: each wait ends on a frame, up to 0.07 s late.
        w.Host.FrameTime = 0.07;
        w.Boot(frames: 0);
        var splash = w.Splash!;
        var start = w.Host.Clock.GetUtcNow();
        var passed = new List<double>();
        w.RunUntil(() =>
        {
            if (splash.StepsDone > passed.Count) passed.Add((w.Host.Clock.GetUtcNow() - start).TotalSeconds);
            return w.ActiveScene == MainScreenScene.Name;
        }, 30, "the main menu");

        Assert.Equal(7, passed.Count);
        var waits = w.AllLogLines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^Boot waited (\d+) ms")).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 1000.0).ToList();
        // Six steps of 0.3 s from the first to the last, and what the boot waited for (each wait
        // ends on a frame). Losing the part of a frame at every step would add 6 x 0.05 s.
        var span = passed[^1] - passed[0];
        Assert.InRange(span, 6 * SplashScreen.StepTime - 1e-6, 6 * SplashScreen.StepTime + waits.Sum() + (waits.Count + 1) * w.Host.FrameTime);
    }

    [Fact]
    public void A_fresh_player_boots_through_the_seven_steps_to_the_main_menu()
    {
        using var w = new SessionWorld(backend);
        w.Boot(frames: 0);
        var splash = w.Splash!;
        var seen = new List<int>();
        var stepHeldWhenPassed = new List<string>();
        w.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != splash.StepsDone)
            {
                seen.Add(splash.StepsDone);
                for (var i = 0; i < splash.StepsDone; i++)
                {
                    if (!StepConditions[i].Holds()) stepHeldWhenPassed.Add($"step {splash.StepsDone} passed without {StepConditions[i].What}");
                }
            }
            return w.ActiveScene == MainScreenScene.Name;
        }, 30, "the main menu");

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], seen);
        Assert.Empty(stepHeldWhenPassed);
        Assert.Equal([SceneIndex.MainMenu, SceneIndex.Preloader], RuntimeSceneManager.instance!.sceneStack.ToArray());
        Assert.True(splash.fillProgress!.fillAmount > 6 / 7f);
        // The developer console says what happened, in words: no bare step numbers.
        Assert.DoesNotContain(GameDebugConsole.instance!.Contents.Split('\n'), l => l.Trim().Length > 0 && l.Trim().All(char.IsDigit));

        var online = w.Online;
        Assert.True(online.isInitialized);
        Assert.Equal(OnlineState.LoggedIn | OnlineState.ValidServerTime | OnlineState.ValidProfile | OnlineState.PaymentInitialized, online.currentState);
        Assert.False(online.IsUserBanned());
        Assert.Equal(w.Attribution.Identity.UserId, online.userId);
        Assert.Equal(w.Attribution.Identity.AdvertisingId, online.advertisingId);
        Assert.Equal(0, online.VaultAmount);
        Assert.Equal(0, online.WalletAmount);

        // The backend's empty profile ({}) became a new record, ready for play.
        var save = SaveManager.instance!.saveObject!;
        Assert.Equal("insert name", save.playerProfile.name);
        Assert.NotNull(save.RateSave);
        Assert.NotNull(save.adjoeInternal);
        Assert.Same(save.adjoeInternal, AdjoeManager.instance!.adjoeSaveRef);
        Assert.Equal(3, save.ifsrc.Length);

        Assert.True(w.Tracking.ironsourceInitialized);
        // The push token comes on a thread of the service, in real time.
        w.AwaitOutside(() => online.IsFirebaseInitialized, "the push token");
        Assert.Empty(w.Host.Runtime.Exceptions);
        Assert.DoesNotContain(w.Logs, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_main_menu_built_during_the_splash_shows_the_game_as_it_stands_when_it_opens()
    {
        using var w = new SessionWorld(backend);
        w.Boot();
        var scenes = w.Host.Runtime.Scenes;
        w.RunUntil(() => scenes.IsBuiltAhead((int)SceneIndex.MainMenu), 30, "the main menu built ahead");
        Assert.Equal(PreloaderScene.Name, w.ActiveScene);
        // Built, but nothing of it is awake or to be found yet.
        Assert.Null(Engine.GameObject.FindAnyObjectByType<MenuHeader>(includeInactive: true));
        Assert.Null(Engine.GameObject.FindAnyObjectByType<Game.Gameplay.CardsLeft>(includeInactive: true));

        // The game's state changes after the build (a sign-in that ends late, a reward on its way).
        w.RunUntil(() => BasicCardSaveManager.instance is { isLoaded: true } && InventoryManager.instance is not null, 30, "the save");
        var basic = BasicCardSaveManager.instance!;
        basic.AddAvailable(-7);
        basic.SetTier(2);
        InventoryManager.instance!.AddAmount(Currency.Coin, 321, "test");
        var spins = basic.GetAvailable();
        var coins = InventoryManager.instance.GetAmount(Currency.Coin);

        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 30, "the main menu");
        w.Run(3);
        var header = Engine.GameObject.FindAnyObjectByType<MenuHeader>()!;
        Assert.Equal("Level 3", header.SlotsCurLevel!.text);
        Assert.Equal(spins + " spins left", Engine.GameObject.FindAnyObjectByType<Game.Gameplay.CardsLeft>()!.textComp!.text);
        var coinDisplay = Engine.GameObject.FindObjectsByType<CurrencyDisplay>().Single(d => d.myCurrency == Currency.Coin);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), coinDisplay.currencyText!.text);
        Assert.Empty(w.Host.Runtime.Exceptions);
    }

    [Fact]
    public void Without_network_the_bar_rests_at_two_sevenths_and_the_boot_goes_on_when_it_returns()
    {
        using var w = new SessionWorld(backend) { Reachable = false };
        var covers = new List<bool>();
        GlobalCallbacks.CoverScratchAreaDlg.Register(covers.Add);
        w.Boot();
        w.Run(20);

        Assert.Equal(2, w.Splash!.StepsDone);
        Assert.InRange(w.Splash.fillProgress!.fillAmount, 2 / 7f - 0.02f, 2 / 7f + 0.001f);
        Assert.Equal("Preloader", w.ActiveScene);
        Assert.Empty(w.Transport.Exchanges);
        Assert.False(w.Tracking.isInitialized);
        // The offline blocker does nothing outside the main menu.
        Assert.Empty(covers);

        w.Reachable = true;
        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 30, "the main menu");
        Assert.True(w.Online.isInitialized);
        Assert.Empty(covers);
    }

    [Theory]
    [InlineData("offline", 2, "Connecting…")]
    [InlineData("connection refused", 3, "Signing in…")]
    [InlineData("no service at the address", 3, "Signing in…")]
    public void While_the_backend_cannot_be_reached_the_boot_says_it_is_retrying_and_goes_on_when_it_can(string trouble, int stepsDone, string waitingText)
    {
        using var w = new SessionWorld(backend);
        var working = GameSettings.Current;
        switch (trouble)
        {
            case "offline":
                w.Reachable = false;
                break;
            case "connection refused":
                w.Host.Runtime.Registry.Set(working with { BackendUrl = AuthenticationFaultTests.ClosedPortUrl() });
                break;
            default:
                w.Host.Runtime.Registry.Set(working with { BackendUrl = backend.BaseUrl + "nothing-here/" });
                break;
        }
        w.Boot();
        var status = w.Splash!.statusText!;
        w.RunUntil(() => w.Splash.StepsDone == stepsDone && status.text == waitingText, 10, "the waiting step");
        // Told within a few seconds, and the boot keeps waiting.
        w.RunUntil(() => status.text == SplashScreen.NoConnectionText, 6, "the retrying notice");
        w.Run(20);
        Assert.Equal(SplashScreen.NoConnectionText, status.text);
        Assert.Equal(stepsDone, w.Splash.StepsDone);

        w.Reachable = true;
        w.Host.Runtime.Registry.Set(working);
        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 60, "the main menu");
        Assert.True(w.Online.isInitialized);
    }

    [Fact]
    public void The_offline_blocker_covers_the_scratch_area_once_per_change_on_the_main_menu()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var covers = new List<bool>();
        GlobalCallbacks.CoverScratchAreaDlg.Register(covers.Add);
        var blocker = UnityLikeFind<NoInternetListener>();
        w.Run(1);
        Assert.Empty(covers);
        Assert.False(blocker.blockingPopupRef!.gameObject.activeSelf);

        w.Reachable = false;
        w.Run(2);
        Assert.Equal([true], covers);
        Assert.True(blocker.blockingPopupRef.gameObject.activeSelf);
        Assert.True(RuntimeValues.instance!.IsScratchAreaCovered());

        w.Reachable = true;
        w.Run(2);
        Assert.Equal([true, false], covers);
        Assert.False(RuntimeValues.instance.IsScratchAreaCovered());

        // A lost server time counts as offline too (the app went to the background and back).
        w.Host.Pause();
        w.Step();
        Assert.Equal([true, false, true], covers);
        w.Host.Resume();
        // Back online once the server time is known again and the offerwall has started again.
        w.RunUntil(() => w.Online.IsCurrentTimeValid() && CoreManagers.OfferwallInitialized, 10, "the session after resume");
        w.Step();
        Assert.Equal([true, false, true, false], covers);
    }

    private static T UnityLikeFind<T>() where T : SpinVault.Engine.Behaviour =>
        SpinVault.Engine.GameObject.FindAnyObjectByType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not found");

    [Fact]
    public async Task A_banned_player_stays_at_the_preloader_and_sends_no_money_request()
    {
        // The ban is by the backend user id, which the attribution stand-in makes on first use.
        var folder = Directory.CreateTempSubdirectory("spinvault-banned-").FullName;
        var userId = SpinVault.Sdk.Attribution.InstallIdentity.LoadOrCreate(folder, DateTimeOffset.UtcNow).UserId;
        var banned = new TestBackend(s => s.BannedUserIds = [userId]);
        await banned.InitializeAsync();
        try
        {
            using var w = new SessionWorld(banned, dataFolder: folder);
            w.Boot();
            w.RunUntil(() => w.Online.IsUserBanned(), 20, "the ban");
            w.Run(20);

            var online = w.Online;
            Assert.True(online.IsUserBanned());
            Assert.False(online.IsCurrentTimeValid());
            Assert.False(online.isInitialized);
            Assert.Equal(3, w.Splash!.StepsDone);
            Assert.Equal("Preloader", w.ActiveScene);
            Assert.False(SaveManager.exists);

            bool? transferred = null;
            RequestPayoutResult? payout = null;
            w.RunOperation(online.TransferToWallet(10, ok => transferred = ok, VaultTransferType.FromWheel));
            w.RunOperation(online.RequestStaticPayout(new PayoutOption { units = 1 }, r => payout = r, null));
            Assert.False(transferred);
            Assert.Equal(RequestPayoutResult.OnlineNotInitialized, payout);
            Assert.Empty(w.Transport.To("/wallet/"));
            Assert.Empty(w.Transport.To("/payout/"));
        }
        finally
        {
            await banned.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
