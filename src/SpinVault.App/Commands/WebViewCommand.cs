/*
 * Builds the `webview` command, which shows one address in the in-app web view and logs what
 * becomes of each page. The action checks the address, loads and validates the SDK settings, and
 * returns 2 if any of these fail, before a window exists. It then sets up logging, the platform
 * and the window host, and inside host.Run creates the view, attaches its events and loads the
 * address. Closing the view or pressing Ctrl+C asks the host to quit; addresses and titles pass
 * through Shown and Printable before they are printed.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Engine.Web;
using SpinVault.Sdk;
using SpinVault.Sdk.WebView;

namespace SpinVault.App.Commands;

/// <summary>
/// `spinvault webview URL`: developer aid that opens the in-app web view on an address in a window,
/// as the game opens it, prints every page it finishes or fails, and quits when it is closed.
/// </summary>
internal static partial class WebViewCommand
{
    public static Command Create()
    {
        var cmd = new Command("webview", "Developer aid: open the in-app web view on an address in a window; prints each page it finishes or fails, quits when it is closed.");
        var url = new Argument<string>("URL") { Description = "An absolute http or https address" };
        cmd.Arguments.Add(url);
        var window = new ToolWindow(cmd);
        cmd.SetAction(parse =>
        {
            var address = parse.GetValue(url)!;
            // Parse serves purely as a check here; the text as typed is what goes to view.Load
            // later.
            if (WebAddress.Parse(address) is null)
            {
                Console.Error.WriteLine("spinvault webview: URL must be an absolute http or https address");
                return 2;
            }
            var dataOverride = parse.GetValue(PlayCommand.Data);
            var dataFolder = AppPaths.DataFolder(dataOverride);
            SdkOptions sdkOptions;
            try
            {
                sdkOptions = Settings.LoadSdkOptions(dataFolder, parse.GetValue(PlayCommand.SettingsFile), new Dictionary<string, string?>());
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
            {
                Console.Error.WriteLine($"spinvault webview: {e.Message}");
                return 2;
            }
            // Settings that load can still be invalid. A null or empty list passes; otherwise the
            // problems are joined with "; " into one line.
            if (sdkOptions.Validate() is { Count: > 0 } problems)
            {
                Console.Error.WriteLine("spinvault webview: " + string.Join("; ", problems));
                return 2;
            }
            // Declared before the host: using variables are disposed in reverse order, so the
            // window closes first and can still log while it does.
            using var loggers = AppLogging.Create(parse.GetValue(PlayCommand.LogLevelOption));
            Debug.SetLogger(loggers.CreateLogger("SpinVault"));

            var platform = new RaylibPlatform { AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") };
            var options = window.Options(parse);
            using var host = new WindowHost(options, platform);
            // Cancel = true stops the runtime from ending the process at once, so host.Run can
            // return and the using variables are disposed.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            // The value Run returns becomes the command's exit code.
            return host.Run(_ =>
            {
                var view = new InAppWebViewFactory(sdkOptions.WebView).Create(new GameObject("WebView"));
                // The handlers are attached before Load, so a page that finishes or fails early is
                // still reported.
                view.PageFinished += p => Console.WriteLine($"finished {p.StatusCode} {Shown(p.Url)}  \"{Printable(p.Title)}\"");
                view.PageFailed += f => Console.WriteLine($"failed {f.Kind} {f.StatusCode} {Shown(f.Url)}: {f.Message}");
                view.Closed += () =>
                {
                    Console.WriteLine("closed");
                    host.RequestQuit();
                };
                view.Load(address);
                view.Show();
            });
        });
        return cmd;
    }

    /// <summary>The address with the values of ticket-, token- and password-like parameters left out: they are secrets.</summary>
    internal static string Shown(Uri url) => SecretParameter().Replace(url.AbsoluteUri, "$1=…");

    /// <summary>A page's title without control characters: it goes to a terminal, where they would act.</summary>
    private static string Printable(string text) => string.Concat(text.Where(c => !char.IsControl(c)));

    /// <summary>
    /// Group 1 keeps the separator and the parameter name, and the value up to the next &amp; or #
    /// is dropped: "?user=1&amp;id_token=xyz#top" becomes "?user=1&amp;id_token=…#top". The words
    /// match anywhere in a name and in any case, so "zipcode" is masked too, because it contains
    /// "code".
    /// </summary>
    [GeneratedRegex(@"([?&](?:[^=&#]*(?:ticket|token|code|key|secret|password|session|auth)[^=&#]*))=[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretParameter();
}
