using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Scenes;

/// <summary>The game's scenes by build index; the preloader is loaded first.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register((int)SceneIndex.Preloader, PreloaderScene.Name, PreloaderScene.Build);
        runtime.Scenes.Register((int)SceneIndex.MainMenu, MainScreenScene.Name, MainScreenScene.Build);
    }

    /// <summary>Registers the scenes and loads the preloader, as the app does at start.</summary>
    public static void Boot(Runtime runtime)
    {
        Register(runtime);
        runtime.Scenes.LoadSceneNow((int)SceneIndex.Preloader);
    }
}
