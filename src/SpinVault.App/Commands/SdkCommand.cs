using System.CommandLine;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Sdk;
using SpinVault.Sdk.Bench;

namespace SpinVault.App.Commands;

/// <summary>
/// `spinvault sdk`: developer aid that opens the service stand-ins in a window without the game (a
/// rewarded video, an interstitial, the banner, the offerwall, the identity check), prints every
/// answer of the services, and quits when the window closes.
/// </summary>
internal static class SdkCommand
{
    public static Command Create()
    {
        var cmd = new Command("sdk", "Developer aid: try the service stand-ins (ads, offerwall, identity check) in a window; prints what each service answers.");
        var open = new Option<string?>("--open") { Description = "Open one by itself once ready: " + string.Join(", ", ServiceBench.Openable) };
        open.AcceptOnlyFromAmong(ServiceBench.Openable);
        cmd.Options.Add(open);
        var window = new ToolWindow(cmd);
        cmd.SetAction(parse =>
        {
            var dataFolder = AppPaths.DataFolder(parse.GetValue(PlayCommand.Data));
            SdkOptions sdkOptions;
            try
            {
                sdkOptions = Settings.LoadSdkOptions(dataFolder, parse.GetValue(PlayCommand.SettingsFile), new Dictionary<string, string?>());
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
            {
                Console.Error.WriteLine($"spinvault sdk: {e.Message}");
                return 2;
            }
            SdkServices services;
            try
            {
                services = SdkServices.CreateSimulated(sdkOptions, dataFolder);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"spinvault sdk: {e.Message}");
                return 2;
            }
            // Rewarded videos are reported to a backend named with --backend (with the secrets of the settings).
            if (parse.GetValue(PlayCommand.Backend) is { } backendUrl)
            {
                if (EmbeddedServer.NormaliseUrl(backendUrl) is not { } url)
                {
                    Console.Error.WriteLine("spinvault sdk: --backend must be an http or https URL");
                    return 2;
                }
                services.Providers.Connect(new Uri(url), sdkOptions.Providers);
            }
            using var loggers = AppLogging.Create(parse.GetValue(PlayCommand.LogLevelOption));
            Debug.SetLogger(loggers.CreateLogger("SpinVault"));

            var platform = new RaylibPlatform { PersistentDataPath = dataFolder, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") };
            var options = window.Options(parse);
            using var host = new WindowHost(options, platform);
            using var signals = QuitSignals.Listen(host.RequestQuit);
            var gate = new object();
            return host.Run(h =>
            {
                h.Registry.Set(services);
                // Answers come from several threads; each line goes out whole.
                ServiceBench.Open(services, line =>
                {
                    lock (gate) Console.WriteLine(line);
                }, parse.GetValue(open));
            });
        });
        return cmd;
    }
}
