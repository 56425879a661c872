using Raylib_cs;

namespace SpinVault.Bench.Render;

/// <summary>
/// The floor the game is measured against: a plain Raylib-cs window of the same size and frame rate
/// that draws one full-window texture a frame and nothing else (no multisampling).
/// </summary>
public static class BareWindow
{
    /// <summary>
    /// Opens the bare window, draws one frame and prints the time from process start to its start,
    /// to the window open and to the first frame.
    /// </summary>
    public static int FirstFrame()
    {
        var started = SpinVault.Engine.Raylib.WindowHost.SinceProcessStart();
        var texture = Open();
        var open = SpinVault.Engine.Raylib.WindowHost.SinceProcessStart();
        Frame(texture);
        var first = SpinVault.Engine.Raylib.WindowHost.SinceProcessStart();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"FIRST {first.TotalMilliseconds:F0} {started.TotalMilliseconds:F0} {open.TotalMilliseconds:F0}"));
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The window and its one full-window texture.</summary>
    private static Texture2D Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageGradientLinear(540, 960, 0, Color.DarkPurple, Color.Black);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static void Frame(Texture2D texture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndDrawing();
    }

    public static int Run(double warmupSeconds, double seconds)
    {
        var texture = Open();
        var meter = new CostMeter();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        CostSample? sample = null;
        while (!Raylib.WindowShouldClose() && sample is null)
        {
            Frame(texture);
            if (!meter.Running && clock.Elapsed.TotalSeconds >= warmupSeconds) meter.Start();
            else if (meter.Running)
            {
                meter.Frame();
                if (meter.Elapsed >= seconds) sample = meter.Stop("bare");
            }
        }
        if (sample is not null) MemorySplit.Print(Console.Error);
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        if (sample is null) return 1;
        Console.Error.WriteLine($"threads (cores): {meter.Threads}");
        Console.WriteLine(sample.ToLine());
        return 0;
    }
}
