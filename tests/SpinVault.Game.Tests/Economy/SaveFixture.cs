using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Economy;

/// <summary>
/// A headless game with its own data folder, a small hand-made configuration and the record
/// managers. Disposing it ends the runtime (which clears the singletons) and resets the statics it set.
/// </summary>
internal sealed class SaveFixture : IDisposable
{
    public const string PassPhrase = "test-pass-phrase-0123456789abc";

    private readonly string _root;

    public SaveFixture(DateTimeOffset? start = null)
    {
        _root = Directory.CreateTempSubdirectory("spinvault-economy-").FullName;
        Host = CreateHost(start);
    }

    public HeadlessHost Host { get; private set; }

    public string DataFolder => Path.Combine(_root, "data");

    public string SavePath => Path.Combine(DataFolder, "mdata.dat");

    /// <summary>The configuration handed to the managers; tests change it before starting them.</summary>
    public Config Config { get; } = SmallConfig();

    public static Config SmallConfig()
    {
        var config = new Config();
        config.general.maxAvailableCards = 20;
        config.general.cardRefreshTimerInSeconds = 4 * 3600;
        config.general.freeSpins = 3;
        config.general.maxPayouts = 5;
        config.luckySlots.spinsPerAd = 10;
        config.luckyCardCadence.Add(new Cadence { nItems = 5, nTimes = 2 });
        config.luckyCardCadence.Add(new Cadence { nItems = 10, nTimes = 1 });
        for (var i = 0; i < 4; i++) config.basicCardRewards.Add(new RewardData());
        for (var i = 0; i < 8; i++) config.luckySpinRewards.Add(new RewardData());
        for (var i = 0; i < 10; i++) config.luckySlotsRewards.Add(new RewardData());
        return config;
    }

    private HeadlessHost CreateHost(DateTimeOffset? start)
    {
        var platform = new Platform { PersistentDataPath = DataFolder, CachePath = Path.Combine(_root, "cache") };
        var host = new HeadlessHost(start, seed: 11, platform: platform);
        host.Runtime.RethrowExceptions = true;
        host.Runtime.Registry.Set(new GameSettings { SavePassPhrase = PassPhrase });
        SaveManager.isOnline = false;
        return host;
    }

    /// <summary>Starts the configuration, save, inventory and profile managers and waits until the record is held.</summary>
    public SaveManager StartCore()
    {
        CsvLoadingManager.SpawnInstance();
        CsvLoadingManager.instance!.config = Config;
        CsvLoadingManager.instance.loadingFinished = true;
        SaveManager.SpawnInstance();
        InventoryManager.SpawnInstance();
        PlayerProfileManager.SpawnInstance();
        Assert.True(Host.RunUntil(() => SaveManager.exists && InventoryManager.instance!.isLoaded && PlayerProfileManager.instance!.isLoaded, 5));
        return SaveManager.instance!;
    }

    public T AddFeature<T>() where T : CommonSaveManager, new()
    {
        var manager = new GameObject(typeof(T).Name).AddComponent<T>();
        Assert.True(Host.RunUntil(() => manager.isLoaded, 5));
        return manager;
    }

    public SaveObject Record => SaveManager.instance!.saveObject!;

    public void WaitForWrites() => Assert.True(LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(20)));

    /// <summary>The record in the save file now, read without touching the file.</summary>
    public SaveObject? ReadSaveFile()
    {
        WaitForWrites();
        if (!File.Exists(SavePath)) return null;
        var result = SaveFileCodec.Decode(File.ReadAllBytes(SavePath), PassPhrase);
        Assert.True(result.Ok, result.Detail);
        return SaveObject.FromJson(result.Text!);
    }

    /// <summary>Ends this run of the game (quit, as the window closing does) and starts a new one on the same folder.</summary>
    public void Restart(DateTimeOffset? start = null)
    {
        Host.Runtime.NotifyQuit();
        WaitForWrites();
        Host.Dispose();
        Host = CreateHost(start);
    }

    public void Dispose()
    {
        LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(20));
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
