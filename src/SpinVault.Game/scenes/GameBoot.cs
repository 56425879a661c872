using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Art;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Online;
using SpinVault.Game.Payouts;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The managers of a run: created once by the preloader's first build and registered with the
/// runtime as each is made, so all of them are in the registry before the first one wakes. A
/// component takes the managers it works with when it wakes and never waits for one to appear.
/// A new manager goes into <see cref="Managers"/> (after the ones it needs at wake, for readability;
/// the order of waking is this order).
/// </summary>
public static class GameBoot
{
    /// <summary>Where the managers live: one persistent object, made once per run.</summary>
    public const string ManagersName = "Managers";

    /// <summary>The process-wide managers, in creation (and waking) order.</summary>
    public static IReadOnlyList<Func<Behaviour>> Managers { get; } =
    [
        () => new RuntimeSceneManager(),
        () => new AnimationCurveHolder(),
        () => new RuntimeValues(),
        // The tables' files are read on workers from now on: they are in when it wakes.
        () => CsvLoadingManager.ReadingAhead(),
        () => new RewardsManager(),
        // Its pictures are taken while it is made (the frame it wakes in has the rest to do).
        () => new SymbolMap { spritePairs = SymbolArt.CreateSpritePairs() },
        () => new RewardGenerator(),
        () => new LocalizationManager(),
        () => new SoundManager(),
        () => new SaveManager(),
        () => new InventoryManager(),
        () => new PlayerProfileManager(),
        () => new BasicCardSaveManager(),
        () => new LuckySpinSaveManager(),
        () => new LuckySlotsSaveManager(),
        () => new PrizeCardSaveManager(),
        () => new AdjoeSaveManager(),
        () => new OnlineManager(),
        () => new TrackingManager(),
        () => new LocalNotificationsManager(),
        () => new GameReminders(),
        () => new RateManager(),
        () => new SpriteDownloader(),
        () => new SpriteManager(),
        () => new AdjoeManager(),
        () => new WelcomeBonusManager(),
        () => new AdsManager(),
        () => new GamePayoutManager(),
        () => new GameWalletManager(),
        () => new FaceVerificationManager(),
        () => new CardVisualHolder { luckyBacks = ScreenArt.LuckyBacks.Select(b => (Sprite?)ArtCatalog.Get(b)).ToArray(), visualsPerTier = ScratchCardTemplates.VisualsPerTier() },
        () => new RevealAnimationCamera(),
        () => new TutorialManager { isEnabled = GameSettings.Current.Tutorial },
    ];

    /// <summary>The managers of the online session: a developer's offline start goes without them.</summary>
    public static bool IsOnlineOnly(Type manager) =>
        manager == typeof(OnlineManager) || manager == typeof(TrackingManager) || manager == typeof(AdjoeManager)
        || manager == typeof(WelcomeBonusManager) || manager == typeof(GameWalletManager);

    /// <summary>True once this run's managers have been made (a later preloader build makes none).</summary>
    public static bool ManagersCreated => Runtime.Current?.Registry.Get<RuntimeSceneManager>() is not null;

    /// <summary>
    /// Makes and registers the managers under one persistent object, in <paramref name="parts"/>
    /// runs of the list (in its order) to be called one after the other. Call them while the scene
    /// that holds them is built (or inside one <see cref="Runtime.Instantiate{T}"/>, or one
    /// <see cref="Runtime.BuildAsleep"/>), so that none wakes before all are registered.
    /// </summary>
    public static Action[] CreateManagers(bool online, int parts = 1)
    {
        GameObject? root = null;
        var size = (Managers.Count + parts - 1) / parts;
        return Enumerable.Range(0, parts).Select(part => (Action)(() =>
        {
            root ??= new GameObject(ManagersName);
            for (var i = part * size; i < Math.Min(Managers.Count, (part + 1) * size); i++)
            {
                var manager = Managers[i]();
                if (!online && IsOnlineOnly(manager.GetType())) continue;
                new GameObject(manager.GetType().FullName ?? manager.GetType().Name, root.transform).AddComponent(manager);
                Register(manager);
            }
        })).ToArray();
    }

    /// <summary>Registers a manager built with its scene (the popup factory, the console) before it wakes.</summary>
    public static T Register<T>(T manager) where T : Behaviour
    {
        Runtime.Require().Registry.SetOwnType(manager);
        return manager;
    }
}
