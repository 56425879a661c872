using SpinVault.Engine;
using SpinVault.Game.Art;

namespace SpinVault.Game.Scenes;

/// <summary>Scene 1, "MainScreen": the main menu.</summary>
public static class MainScreenScene
{
    public const string Name = "MainScreen";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("MainCanvas", 0);
        UiKit.Image(canvas.transform, "Background", UiArt.BackgroundMain).transform.Stretch();
        var logo = UiKit.Image(canvas.transform, "Logo", UiArt.Logo);
        logo.transform.Place(0.5f, 1, 720, 225, 0, -200, 0.5f, 0.5f);
    }
}
