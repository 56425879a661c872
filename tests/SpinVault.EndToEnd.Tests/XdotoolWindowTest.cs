namespace SpinVault.EndToEnd.Tests;

/// <summary>A window test played with xdotool in a data folder of its own, removed afterwards.</summary>
public abstract class XdotoolWindowTest : IDisposable
{
    protected readonly string _dir = GameProcess.TempFolder();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A display, xdotool and ImageMagick's import: skipped without them on a developer's machine, failed in CI.</summary>
    protected static void Require()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
    }
}
