using System.CommandLine;
using SpinVault.Engine.Raylib;

namespace SpinVault.App.Commands;

/// <summary>The window options the developer aids share (a portrait 540 x 960 window, a shot, a font), and the window they make.</summary>
internal sealed class ToolWindow
{
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save a PNG of the window to FILE after --at seconds, then quit" };
    private readonly Option<double> _at = new("--at") { Description = "Seconds after start for --screenshot", DefaultValueFactory = _ => 3.0 };
    private readonly Option<int> _width = new("--width") { Description = "Window width in pixels (default 540)", DefaultValueFactory = _ => 540 };
    private readonly Option<int> _height = new("--height") { Description = "Window height in pixels (default 960)", DefaultValueFactory = _ => 960 };
    private readonly Option<string?> _font = new("--font") { Description = "Font file (TTF or OTF); default: the best bold sans fontconfig finds" };

    public ToolWindow(Command command)
    {
        foreach (var o in new Option[] { _screenshot, _at, _width, _height, _font }) command.Options.Add(o);
    }

    /// <summary>The window as the options ask, titled as the game's; the aids make no sound.</summary>
    public WindowHostOptions Options(ParseResult parse) => new()
    {
        Title = "SpinVault",
        Width = parse.GetValue(_width),
        Height = parse.GetValue(_height),
        FontFile = parse.GetValue(_font),
        ScreenshotPath = parse.GetValue(_screenshot),
        ScreenshotAt = parse.GetValue(_at),
        Mute = true,
    };
}
