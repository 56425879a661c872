using System.Globalization;

namespace SpinVault.Bench.Render;

/// <summary>The child processes of the render bench: `render-child CASE SETTLE SECONDS`.</summary>
public static class RenderChild
{
    public static int Run(string[] args)
    {
        if (args is ["bare-first"]) return BareWindow.FirstFrame();
        if (args.Length < 3) return 2;
        var settle = double.Parse(args[1], CultureInfo.InvariantCulture);
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        return args[0] == "bare" ? BareWindow.Run(settle, seconds) : GameWindow.Run(args[0], settle, seconds);
    }
}

/// <summary>
/// The game auto-spinning in its window for a long time (default 30 minutes), printing resident
/// memory, the managed heap and collection counts every minute: nothing should grow with play.
/// Arguments: [minutes (default 30)].
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("soak: needs an X display (run under xvfb-run)");
            return 2;
        }
        Console.WriteLine($"auto-spin soak in a 540x960 window, {minutes:F0} minutes, 60 fps target");
        return GameWindow.Run("soak", 0, minutes * 60);
    }
}
