/*
 * Builds the `art` command and its `mockup` subcommand. The first needs no window: it goes through
 * the sprite catalogue, paints the sprites that pass the name filter into pixels and saves them as
 * PNG files. The second opens a tool window and lets ArtMockups lay out the named picture in it.
 * Both do their work inside SetAction, after parsing, so creating the commands paints nothing.
 */
using System.CommandLine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Art;

namespace SpinVault.App.Commands;

/// <summary>`spinvault art --out DIR`: writes every sprite the game paints as a PNG, for review.</summary>
internal static class ArtCommand
{
    public static Command Create()
    {
        var cmd = new Command("art", "Write every sprite the game paints as a PNG file (for reviewing the art).");
        var outOption = new Option<DirectoryInfo>("--out") { Description = "Folder for the PNG files", DefaultValueFactory = _ => new DirectoryInfo("art-preview") };
        var filter = new Option<string?>("--only") { Description = "Only sprites whose name contains this text" };
        cmd.Options.Add(outOption);
        cmd.Options.Add(filter);
        cmd.SetAction(parse =>
        {
            var dir = parse.GetValue(outOption)!;
            var only = parse.GetValue(filter);
            dir.Create();
            // Set before the loop, so that sprites with lettering are painted with this typeface.
            SkiaRaster.SetTypeface(FontLoader.Locate(null));
            var n = 0;
            foreach (var def in ArtCatalog.All)
            {
                // Without --only every sprite passes. The match ignores case and may fall anywhere
                // in the name, so "tab" also finds "BigTab".
                if (only is not null && !def.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var pixels = SkiaRaster.Paint(def.Width, def.Height, def.Paint);
                SkiaRaster.SavePng(Path.Combine(dir.FullName, def.Name + ".png"), def.Width, def.Height, pixels);
                n++;
            }
            Console.WriteLine($"{n} sprites written to {dir.FullName}");
            return 0;
        });
        cmd.Subcommands.Add(Mockup());
        return cmd;
    }

    /// <summary>`spinvault art mockup NAME`: a screen still to be built, laid out from the sprites in a window.</summary>
    private static Command Mockup()
    {
        var cmd = new Command("mockup", "Show a mock-up of a screen laid out from the painted sprites (for reviewing the art): " + string.Join(", ", ArtMockups.All.Keys));
        var name = new Argument<string>("name") { Description = "Which mock-up" };
        // The parser turns away other names, so the lookup in ArtMockups.Build finds its key.
        name.AcceptOnlyFromAmong([.. ArtMockups.All.Keys]);
        cmd.Arguments.Add(name);
        var window = new ToolWindow(cmd);
        cmd.SetAction(parse =>
        {
            var platform = new RaylibPlatform { AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") };
            using var host = new WindowHost(window.Options(parse), platform);
            // Declared after the host and so disposed before it: the signal handler is gone by the
            // time the host it calls is torn down.
            using var signals = QuitSignals.Listen(host.RequestQuit);
            return host.Run(_ => ArtMockups.Build(parse.GetValue(name)!));
        });
        return cmd;
    }
}
