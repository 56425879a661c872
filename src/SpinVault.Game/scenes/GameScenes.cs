using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Scenes;

/// <summary>The game's scenes by build index; the preloader is loaded first.</summary>
public static class GameScenes
{
    /// <summary>Registers the scenes; <paramref name="online"/> says whether the run has the online session.</summary>
    public static void Register(Runtime runtime, bool online = true)
    {
        runtime.Scenes.Register((int)SceneIndex.Preloader, PreloaderScene.Name, scene => PreloaderScene.Build(scene, online));
        runtime.Scenes.Register((int)SceneIndex.MainMenu, MainScreenScene.Name, MainScreenScene.Build);
    }

    /// <summary>Registers the scenes and loads the preloader, as the app does at start.</summary>
    public static void Boot(Runtime runtime)
    {
        Register(runtime);
        runtime.Scenes.LoadSceneNow((int)SceneIndex.Preloader);
    }
}
