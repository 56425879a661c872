using System.CommandLine;

namespace SpinVault.App.Commands;

/// <summary>The root command: runs the game in its window.</summary>
internal static class PlayCommand
{
    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("SpinVault: a casual reward game. Without a command it opens the game window.");
        root.SetAction(_ =>
        {
            Console.WriteLine("SpinVault");
            return 0;
        });
        return root;
    }
}
