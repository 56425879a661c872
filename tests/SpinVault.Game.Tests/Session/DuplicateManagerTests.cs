using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Scenes;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk;

namespace SpinVault.Game.Tests.Session;

/// <summary>One set of managers for the whole run, however often their scene comes back.</summary>
public sealed class DuplicateManagerTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public DuplicateManagerTests(TestBackend backend) => this.backend = backend;

    /// <summary>The offerwall counts playtime only with usage access.</summary>
    private static SdkOptions WithUsageAccess => new() { Offerwall = new() { UsagePermissionGranted = true } };

    private static bool IsAppSingleton(Type t)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(AppSingleton<>)) return true;
        }
        return false;
    }

    private static Behaviour? InstanceOf(Type t) =>
        (Behaviour?)t.GetProperty("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null);

    /// <summary>The offerwall credits playtime through the reporter its manager hands the service.</summary>
    private static void PlaytimeStillCredits(SessionWorld w)
    {
        var app = w.Offerwall.PartnerApps[0].Id;
        var played = w.OnMainThread(() => w.Offerwall.PlayPartnerApp(app, 5));
        // The offerwall's server reports to the backend outside the game: real time, which fake
        // seconds cannot hurry (ten of them pass in a blink, before a busy machine has answered).
        w.AwaitOutside(played, "the playtime report");
        Assert.True(played.IsCompletedSuccessfully && played.Result, "the playtime was not credited");
    }

    [Fact]
    public void A_duplicate_of_each_manager_goes_without_running_and_the_live_one_stays_hooked_up()
    {
        using var w = new SessionWorld(backend, WithUsageAccess);
        w.BootToMainMenu();
        var singletons = GameBoot.Managers.Select(make => make()).Where(c => IsAppSingleton(c.GetType())).ToList();
        var live = singletons.ToDictionary(c => c.GetType(), c => InstanceOf(c.GetType()));
        Assert.All(live.Values, Assert.NotNull);

        // As a scene that holds managers would bring them again.
        foreach (var duplicate in singletons) new GameObject("duplicate").AddComponent(duplicate);
        w.Run(1);

        Assert.All(singletons, d => Assert.False(d.IsAlive, d.GetType().Name));
        Assert.All(live, kv => Assert.Same(kv.Value, InstanceOf(kv.Key)));
        // No duplicate ran a frame (one that never woke has nothing to update with) or unhooked the live one.
        Assert.Empty(w.Host.Runtime.Exceptions);
        PlaytimeStillCredits(w);
    }

    [Fact]
    public void Back_to_the_preloader_from_the_main_menu_boots_again_with_one_set_of_managers()
    {
        using var w = new SessionWorld(backend, WithUsageAccess);
        w.BootToMainMenu();
        var deck = BasicCardSaveManager.instance;

        RuntimeSceneManager.instance!.Pop();
        w.RunUntil(() => w.ActiveScene == PreloaderScene.Name, 5, "the preloader");
        w.RunUntil(() => w.ActiveScene == MainScreenScene.Name, 30, "the main menu again");

        var once = GameBoot.Managers.Select(make => make().GetType())
            .Concat([typeof(NoInternetListener), typeof(PopupFactory), typeof(GameDebugConsole), typeof(SplashScreen)]);
        var all = GameObject.FindObjectsByType<Behaviour>(includeInactive: true);
        foreach (var type in once)
        {
            Assert.True(all.Count(b => b.GetType() == type && b.IsAlive) == 1, $"{type.Name}: {all.Count(b => b.GetType() == type && b.IsAlive)}");
        }
        Assert.Same(deck, BasicCardSaveManager.instance);
        Assert.Equal([SceneIndex.MainMenu, SceneIndex.Preloader], RuntimeSceneManager.instance.sceneStack.ToArray());
        Assert.Empty(w.Host.Runtime.Exceptions);
        PlaytimeStillCredits(w);
    }
}
