using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The real `spinvault` running in its window under the X display, driven by real input events
/// (xdotool) and looked at through screenshots of its window (ImageMagick's import).
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly PrivateDisplay _display;
    private readonly StringBuilder _output = new();
    private readonly string _shots;
    private int _shot;

    private RunningGame(Process process, PrivateDisplay display, string dataFolder)
    {
        _process = process;
        _display = display;
        DataFolder = dataFolder;
        // Kept after the test (next to the test binaries), so a failure can be looked at.
        _shots = Path.Combine(AppContext.BaseDirectory, "window-shots", Path.GetFileName(dataFolder.TrimEnd(Path.DirectorySeparatorChar)));
        Directory.CreateDirectory(_shots);
    }

    public string DataFolder { get; }

    /// <summary>Where the shots of this run are kept.</summary>
    public string ShotsFolder => _shots;

    public string WindowId { get; private set; } = "";

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public static bool ToolsPresent => OnPath("xdotool") && OnPath("import");

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Starts the game on a data folder with the window options every test uses, on an X display of
    /// its own. A fresh X server that the game cannot open yet (seen on a very busy machine) is
    /// replaced once by another.
    /// </summary>
    public static RunningGame Start(string dataFolder, params string[] args)
    {
        try
        {
            return StartOnce(dataFolder, args);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("Failed to open display", StringComparison.Ordinal))
        {
            return StartOnce(dataFolder, args);
        }
    }

    private static RunningGame StartOnce(string dataFolder, string[] args)
    {
        var display = PrivateDisplay.Open();
        // The game quits on Ctrl+C (SIGINT), and the runtime keeps an ignored SIGINT ignored: a test
        // run started in the background (a script's "&", nohup) hands that on to every child, and the
        // game would never hear Quit. env gives the game the default disposition back.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameProcess.AppDll);
        // The first-time tutorial would lead every new player's first presses: only the tests of it turn it on.
        var tutorial = args.Any(a => a.StartsWith("Tutorial=", StringComparison.Ordinal)) ? Array.Empty<string>() : new[] { "--set", "Tutorial=false" };
        foreach (var a in new[] { "--data", dataFolder, "--width", "540", "--height", "960", "--mute" }.Concat(tutorial).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["SPINVAULT_ECHO_INPUT"] = "1";
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch
        {
            display.Dispose();
            throw;
        }
        var game = new RunningGame(p, display, dataFolder);
        p.OutputDataReceived += (_, e) => game.Append(e.Data);
        p.ErrorDataReceived += (_, e) => game.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            game.FindWindow();
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>Runs an X tool (xdotool, import) against this game's display.</summary>
    private string XTool(string tool, params string[] args) => Tool(tool, args, _display.Name);

    private static string Tool(string tool, string[] args, string? display = null)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    private void FindWindow()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException("spinvault ended before its window opened: " + Output);
            try
            {
                // --all: this process's window by that name. Without it xdotool takes either, and a
                // window of the game before, not yet gone, would pass for this one.
                var ids = XTool("xdotool", "search", "--all", "--pid", _process.Id.ToString(), "--name", "^SpinVault$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    WindowId = ids[^1];
                    return;
                }
            }
            catch (InvalidOperationException)
            {
                // No window yet: xdotool search fails when nothing matches.
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException("The game window did not open: " + Output);
    }

    /// <summary>
    /// A left click at a point of the window (window pixels), held as long as a finger's tap: the
    /// game reads the button once a frame, so a press and release within one frame would be missed.
    /// </summary>
    public void Click(int x, int y) => Hold(x, y, TimeSpan.FromMilliseconds(150));

    /// <summary>Types text on the keyboard, a key every 40 ms, into whatever has the focus.</summary>
    public void Type(string text)
    {
        XTool("xdotool", "type", "--delay", "40", text);
        Thread.Sleep(200);
    }

    /// <summary>
    /// Holds the left button down at a point for a while, then lets go. The game reads the button
    /// once a frame, and on a busy machine a frame can outlast any fixed hold: the press is let go
    /// only once the game has said it saw it, and the next input waits until it saw the release.
    /// </summary>
    public void Hold(int x, int y, TimeSpan howLong)
    {
        XTool("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        Thread.Sleep(100);
        PointerDown();
        Thread.Sleep(howLong);
        PointerUp();
    }

    /// <summary>Presses the left button where the pointer is and waits until the game has seen it.</summary>
    public void PointerDown() => Acknowledged("mousedown", PointerDownLine);

    /// <summary>Lets the left button go and waits until the game has seen it.</summary>
    public void PointerUp() => Acknowledged("mouseup", PointerUpLine);

    private const string PointerDownLine = "input: pointer down";
    private const string PointerUpLine = "input: pointer up";

    private void Acknowledged(string action, string line)
    {
        var seen = Occurrences(line);
        XTool("xdotool", action, "1");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Occurrences(line) == seen)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the game did not see the pointer's {action} (see {_shots})");
            if (_process.HasExited) throw new InvalidOperationException($"spinvault ended before it saw the pointer's {action}: " + Output);
            Thread.Sleep(10);
        }
    }

    private int Occurrences(string line)
    {
        lock (_output)
        {
            var text = _output.ToString();
            var count = 0;
            for (var at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal)) count++;
            return count;
        }
    }

    /// <summary>
    /// Presses a victory popup's COLLECT wherever it stands: in the middle, or on the left when a
    /// video can double the win and DOUBLE IT takes the right (told by the green of its left end,
    /// which shows also when a tutorial's shade dims the rest).
    /// </summary>
    public void CollectVictory()
    {
        using var bmp = Shot("collect");
        Click(Count(bmp, new SKRectI(88, 590, 114, 620), IsGreen) > 450 ? 170 : 270, 605);
    }

    /// <summary>Presses one key (an X key name: "Return", "BackSpace") on whatever has the focus.</summary>
    public void Key(string key)
    {
        XTool("xdotool", "key", "--delay", "40", key);
        Thread.Sleep(200);
    }

    /// <summary>
    /// A finger drawn across the window: pressed at the first point (once the game has seen the
    /// press), moved through the others, lifted (once the game has seen the release).
    /// </summary>
    public void Drag(params (int X, int Y)[] points)
    {
        XTool("xdotool", "mousemove", "--window", WindowId, points[0].X.ToString(), points[0].Y.ToString());
        Thread.Sleep(60);
        PointerDown();
        for (var i = 1; i < points.Length; i++)
        {
            XTool("xdotool", "mousemove", "--window", WindowId, points[i].X.ToString(), points[i].Y.ToString());
            Thread.Sleep(40);
        }
        PointerUp();
    }

    /// <summary>What the window shows now.</summary>
    public SKBitmap Shot(string name)
    {
        var file = Path.Combine(_shots, $"{_shot++:D2}-{name}.png");
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                XTool("import", "-window", WindowId, "png:" + file);
                return GameProcess.LoadPng(file);
            }
            catch (InvalidOperationException) when (attempt < 50)
            {
                // A window not yet mapped cannot be read: try again shortly.
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>Waits until the game has written <paramref name="line"/> (anywhere in its output); false when time runs out.</summary>
    public bool WaitForLine(string line, TimeSpan timeout) => WaitForLine(line, timeout, 0);

    /// <summary>How much the game has written so far: a mark for <see cref="WaitForLine(string, TimeSpan, int)"/>.</summary>
    public int OutputMark
    {
        get
        {
            lock (_output) return _output.Length;
        }
    }

    /// <summary>Waits until the game has written <paramref name="line"/> after the mark <paramref name="from"/>; false when time runs out.</summary>
    public bool WaitForLine(string line, TimeSpan timeout, int from)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Output.IndexOf(line, from, StringComparison.Ordinal) >= 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Takes shots until one satisfies <paramref name="condition"/>; false when time runs out.</summary>
    public bool WaitFor(string name, Func<SKBitmap, bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            using var bmp = Shot(name);
            if (condition(bmp)) return true;
            Thread.Sleep(150);
        }
        return false;
    }

    /// <summary>Asks the game to quit with a signal, as Ctrl+C (INT) or a shutdown (TERM) does, and waits for it.</summary>
    public int Quit(string signal = "INT")
    {
        if (!_process.HasExited)
        {
            Tool("kill", ["-" + signal, _process.Id.ToString()]);
            if (!_process.WaitForExit(30_000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                Assert.Fail("The game did not quit within 30 s of SIG" + signal + ". Its output:\n" + Output);
            }
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The player's record from the save file the game wrote.</summary>
    public JsonNode Save()
    {
        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "save", "decode", Path.Combine(DataFolder, "mdata.dat"));
        Assert.True(result.ExitCode == 0, result.Output);
        var json = result.Output[result.Output.IndexOf('{', StringComparison.Ordinal)..];
        return JsonNode.Parse(json)!;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Gone, window and all, before the next test looks for its own window.
            _process.WaitForExit(30_000);
        }
        _process.Dispose();
        _display.Dispose();
    }

    // ---- looking at pixels ----

    public static bool IsGreen(SKColor c) => c.Green > 150 && c.Red < 150 && c.Blue < 160 && c.Green > c.Red + 40;

    public static bool IsMagenta(SKColor c) => c.Red > 180 && c.Green < 130 && c.Blue > 80;

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public static int Count(SKBitmap bmp, SKRectI r, Func<SKColor, bool> test)
    {
        var n = 0;
        for (var y = r.Top; y < r.Bottom; y++)
        for (var x = r.Left; x < r.Right; x++)
            if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The share of a rectangle's pixels that differ clearly between two shots.</summary>
    public static double Changed(SKBitmap a, SKBitmap b, SKRectI r)
    {
        var changed = 0;
        for (var y = r.Top; y < r.Bottom; y++)
        for (var x = r.Left; x < r.Right; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) changed++;
        }
        return changed / (double)(r.Width * r.Height);
    }

    /// <summary>Changes the player's save file between two runs, through the game's own save tool.</summary>
    public sealed class SaveEditor
    {
        private readonly string _file;

        public SaveEditor(string dataFolder) => _file = Path.Combine(dataFolder, "mdata.dat");

        public void Edit(Action<JsonNode> change)
        {
            var decoded = GameProcess.Run(TimeSpan.FromSeconds(60), "save", "decode", _file);
            Assert.True(decoded.ExitCode == 0, decoded.Output);
            var root = JsonNode.Parse(decoded.Output[decoded.Output.IndexOf('{', StringComparison.Ordinal)..])!;
            change(root);
            var json = _file + ".json";
            File.WriteAllText(json, root.ToJsonString());
            var encoded = GameProcess.Run(TimeSpan.FromSeconds(60), "save", "encode", json, _file);
            Assert.True(encoded.ExitCode == 0, encoded.Output);
        }
    }
}
