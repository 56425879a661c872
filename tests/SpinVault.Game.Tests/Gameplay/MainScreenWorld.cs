using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>
/// The real game headless: the preloader's managers with the shipped tables, then the main screen,
/// offline, in a data folder of its own. Disposing it ends the run and resets what it set.
/// </summary>
internal sealed class MainScreenWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("spinvault-play-").FullName;

    public MainScreenWorld(int seed = 5, DateTimeOffset? start = null)
    {
        GlobalCallbacks.UnregisterAll();
        PlayLocks.Reset();
        TimerUtility.Reset();
        GameSettings.Current = new GameSettings { SoundOverrideFolder = "" };
        var platform = new Platform { PersistentDataPath = Path.Combine(_root, "data"), CachePath = Path.Combine(_root, "cache") };
        Host = new HeadlessHost(start, seed, platform);
        Host.Runtime.RethrowExceptions = true;
        DeveloperStart.Boot(Host.Runtime, SceneIndex.MainMenu);
    }

    public HeadlessHost Host { get; }

    public LuckySlotsMachine Machine => (LuckySlotsMachine)SlotsMachine.instance!;

    public BasicCardSaveManager Basic => BasicCardSaveManager.instance!;

    public InventoryManager Inventory => InventoryManager.instance!;

    public PopupFactory Popups => PopupFactory.instance!;

    /// <summary>Runs until the machine has drawn its first result and laid out its reels.</summary>
    public MainScreenWorld Ready()
    {
        // The tables are read on worker threads: wait in real time, not only in fake seconds.
        var real = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!(SlotsMachine.instance is { playResult: not null } m && m.rows.Length == 3 && m.rows[0][0].positionY != 0))
            {
                Assert.True(real.Elapsed < TimeSpan.FromSeconds(60), "the machine never got ready");
                Host.Step();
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

    public void Dispose()
    {
        Host.Dispose();
        LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(20));
        GlobalCallbacks.UnregisterAll();
        PlayLocks.Reset();
        TimerUtility.Reset();
        GameSettings.Current = new GameSettings();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
