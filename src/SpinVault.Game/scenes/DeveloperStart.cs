using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Scenes;

/// <summary>
/// A developer's start: the preloader's managers, then straight into a scene, offline (the record
/// lives in the local file). Tools and the simulator start the game this way too.
/// </summary>
public static class DeveloperStart
{
    /// <summary>The scenes a developer start can open, by the names used on the command line.</summary>
    public static readonly IReadOnlyDictionary<string, SceneIndex> Scenes = new Dictionary<string, SceneIndex>(StringComparer.OrdinalIgnoreCase)
    {
        [MainScreenScene.Name] = SceneIndex.MainMenu,
        [PreloaderScene.Name] = SceneIndex.Preloader,
    };

    /// <summary>Registers the scenes, builds the preloader's managers and opens <paramref name="start"/> offline.</summary>
    public static void Boot(Runtime runtime, SceneIndex start)
    {
        if (start == SceneIndex.Preloader)
        {
            GameScenes.Boot(runtime);
            return;
        }
        BootManagers(runtime);
        RuntimeSceneManager.instance!.Push(start);
    }

    /// <summary>
    /// The preloader's managers, offline, without opening a screen: the record comes from the local
    /// file (the save manager looks on its first frame), and there is no online session, so neither
    /// its managers nor the offline blocker are made. The splash steps aside, as nothing here waits.
    /// </summary>
    public static void BootManagers(Runtime runtime)
    {
        SaveManager.isOnline = false;
        GameScenes.Register(runtime, online: false);
        runtime.Scenes.LoadSceneNow((int)SceneIndex.Preloader);
        var splash = GameObject.FindAnyObjectByType<SplashScreen>();
        splash?.transform.root.gameObject.SetActive(false);
    }
}
