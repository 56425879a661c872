using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Scenes;

/// <summary>The game's scenes by build index; the preloader is loaded first.</summary>
public static class GameScenes
{
    /// <summary>
    /// Registers the scenes; <paramref name="online"/> says whether the run has the online session,
    /// <paramref name="splashFirst"/> whether the first preloader frame is drawn before the managers are made.
    /// </summary>
    public static void Register(Runtime runtime, bool online = true, bool splashFirst = false)
    {
        runtime.Scenes.Register((int)SceneIndex.Preloader, PreloaderScene.Name, scene => PreloaderScene.Build(scene, online, splashFirst));
        runtime.Scenes.RegisterInParts((int)SceneIndex.MainMenu, MainScreenScene.Name, MainScreenScene.BuildInParts);
    }

    /// <summary>
    /// Registers the scenes and loads the preloader, as the app does at start: its first frame shows
    /// the splash, the managers are made in the frame after.
    /// </summary>
    public static void Boot(Runtime runtime)
    {
        Register(runtime, splashFirst: true);
        runtime.Scenes.LoadSceneNow((int)SceneIndex.Preloader);
    }
}
