using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;
using SpinVault.Sdk;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>
/// The real game headless: the preloader's managers with the shipped tables, then the main screen,
/// offline, in a data folder of its own. Disposing it ends the run and resets what it set.
/// </summary>
internal sealed class MainScreenWorld : IDisposable
{
    private readonly string _root;
    private readonly bool _ownsRoot;

    /// <summary>
    /// A fresh game; with <paramref name="dataRoot"/> the game reopens the data a previous world left
    /// there (the caller deletes that folder). The first-time tutorial is off unless <paramref name="tutorial"/>.
    /// </summary>
    public MainScreenWorld(int seed = 5, DateTimeOffset? start = null, string? dataRoot = null, bool tutorial = false, SpinVault.Sdk.SdkOptions? services = null)
    {
        _ownsRoot = dataRoot is null;
        _root = dataRoot ?? Directory.CreateTempSubdirectory("spinvault-play-").FullName;
        var platform = new Platform { PersistentDataPath = Path.Combine(_root, "data"), CachePath = Path.Combine(_root, "cache") };
        Host = new HeadlessHost(start, seed, platform);
        Host.Runtime.RethrowExceptions = true;
        Host.Runtime.Registry.Set(new GameSettings { SoundOverrideFolder = "", Tutorial = tutorial });
        if (services is not null)
        {
            // The stand-in services; the ad service is started as the attribution service would.
            Services = SpinVault.Sdk.SdkServices.CreateSimulated(services with { Notifications = services.Notifications with { DesktopCommand = "" } }, Path.Combine(_root, "data"));
            Host.Runtime.Registry.Set(Services);
            Services.Ads.Init(services.Ads.AppKey);
            _videoSeconds = services.Ads.VideoLength.TotalSeconds;
        }
        DeveloperStart.Boot(Host.Runtime, SceneIndex.MainMenu);
    }

    private bool _disposed;
    private readonly double _videoSeconds;

    public HeadlessHost Host { get; }

    /// <summary>The stand-in services, when the world was made with them.</summary>
    public SpinVault.Sdk.SdkServices? Services { get; }

    public SpinVault.Sdk.Ads.SimulatedAdMediationSdk Ads => (SpinVault.Sdk.Ads.SimulatedAdMediationSdk)Services!.Ads;

    /// <summary>
    /// Steps frames (a short real pause in each) until the condition holds: the ad service raises
    /// some events from its own threads. No fake time passes while a service's answer is on its
    /// way (a busy machine may hold it back while the game's own waits run out).
    /// </summary>
    public void Until(Func<bool> condition, string what, double maxRealSeconds = 20)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(real.Elapsed < TimeSpan.FromSeconds(maxRealSeconds), what + " did not happen");
            Thread.Sleep(1);
            if (SdkServices.AnswersOnServiceThreads > 0) Host.StepBy(0);
            else Host.Step();
        }
    }

    /// <summary>An object of the ad service's overlay, by its path under the overlay's window.</summary>
    public static GameObject AdOverlay(string path)
    {
        Transform? t = GameObject.Find("AdOverlay")?.transform.Find("Window");
        foreach (var name in path.Split('/')) t = t?.Find(name);
        return t?.gameObject ?? throw new InvalidOperationException("No advert object " + path);
    }

    /// <summary>Waits for the video on show to be playable, plays it to its end and closes its end card.</summary>
    public void WatchVideoToTheEnd()
    {
        Until(() => Ads.IsShowingAd, "the video opening");
        Host.Advance(_videoSeconds + 0.5);
        var close = AdOverlay("EndCard/Close");
        Until(() => close.activeInHierarchy, "the end card");
        Host.Click(close);
    }

    /// <summary>The folder that holds the player's data.</summary>
    public string DataRoot => _root;

    public LuckySlotsMachine Machine => (LuckySlotsMachine)SlotsMachine.instance!;

    public BasicCardSaveManager Basic => BasicCardSaveManager.instance!;

    public InventoryManager Inventory => InventoryManager.instance!;

    public PopupFactory Popups => PopupFactory.instance!;

    /// <summary>The victory popup on show (open and not closing), if any.</summary>
    public VictoryPopupBehaviour? OpenVictory => Popups.activePopups.OfType<VictoryPopupBehaviour>().FirstOrDefault(p => p.IsOpen && !p.IsClosing);

    /// <summary>The draws of this game's reward generator come out at <paramref name="roll"/> (0..100) from now on.</summary>
    public void PinRoll(float roll) => RewardGenerator.instance!.Roll = () => roll;

    /// <summary>One spin paying 25 coins (tier 0), up to its victory popup. It pins the draw for the rest of the game.</summary>
    public VictoryPopupBehaviour SpinFor25()
    {
        PinRoll(60);
        Machine.ChooseRandomReward();
        Host.Click(Machine.spinButton!.gameObject);
        Assert.True(Host.RunUntil(() => OpenVictory is not null, 10), "no victory popup");
        Host.Advance(1);
        return OpenVictory!;
    }

    /// <summary>Runs until the machine has drawn its first result and laid out its reels.</summary>
    public MainScreenWorld Ready() =>
        ReadyWhen(() => SlotsMachine.instance is { playResult: not null } m && m.rows.Length == 3 && m.rows[0][0].positionY != 0, "the machine never got ready");

    /// <summary>Runs until the main screen shows either the countdown of a spent allowance or the laid-out machine.</summary>
    public MainScreenWorld ReadyMachineOrCountdown() =>
        ReadyWhen(() => SlotsMachine.instance is { playResult: not null } m
                        && (GameObject.FindAnyObjectByType<NoCardsPlaceholder>() is { IsShown: true } || m.rows.Length == 3 && m.rows[0][0].positionY != 0),
            "neither the machine nor the countdown showed");

    private MainScreenWorld ReadyWhen(Func<bool> ready, string failure)
    {
        // The tables are read on worker threads: wait in real time, not only in fake seconds, and
        // let no fake time pass before they are in (on a busy machine the reading takes long
        // enough for minutes of frames, which a reopened game's countdown would already have run).
        var real = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!ready())
            {
                Assert.True(real.Elapsed < TimeSpan.FromSeconds(60), failure);
                if (Data.CsvLoadingManager.instance is { loadingFinished: false, loadingError: null })
                {
                    Thread.Sleep(1);
                    Host.StepBy(0);
                }
                else
                {
                    Host.Step();
                }
            }
            Host.Advance(1);
        }
        catch
        {
            // Called from test constructors: a failure here must not leave the runtime running for the next test.
            Dispose();
            throw;
        }
        return this;
    }

    /// <summary>Closes the game as the player does (the quit save included), ready to be reopened on the same data.</summary>
    public void Quit()
    {
        Host.Runtime.NotifyQuit();
        Dispose();
    }

    /// <summary>Removes a data folder that worlds shared (a test's reopened game), quietly when it is in use.</summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(20));
        if (_ownsRoot) DeleteFolder(_root);
    }
}
