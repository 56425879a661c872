/*
 * Runs an external command once per notification and answers with a bool whether it ended with
 * exit code 0. The command's path is looked up the first time IsAvailable or TryShowAsync needs
 * it, and that answer is kept. TryShowAsync then builds the arguments, starts the process and
 * waits for it up to the configured limit. A missing command, a timeout, a failed start and a
 * non-zero exit code all come back as false, so the caller can choose another route.
 */
using System.ComponentModel;
using System.Diagnostics;
using SpinVault.Engine;
using Debug = SpinVault.Engine.Debug;

namespace SpinVault.Sdk.Notifications;

/// <summary>
/// Shows a notification through the desktop's notification command. The texts go to the command as
/// separate arguments (never through a shell), after "--", so no title can act as an option.
/// </summary>
internal sealed class DesktopNotifier
{
    private readonly LocalNotificationsOptions _options;
    /// <summary>
    /// Keeps a failed lookup too: a command installed while the game runs is not noticed by this
    /// instance.
    /// </summary>
    private readonly Lazy<string?> _command;

    public DesktopNotifier(LocalNotificationsOptions options)
    {
        _options = options;
        _command = new Lazy<string?>(() => Resolve(options.DesktopCommand));
    }

    public bool IsAvailable => _command.Value is not null;

    /// <summary>True when the desktop service took the notification.</summary>
    public async Task<bool> TryShowAsync(LocalNotification n, NotificationChannel? channel)
    {
        var command = _command.Value;
        if (command is null) return false;
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // ArgumentList does the quoting for each entry, so spaces and quotes in a title reach the
        // command unchanged.
        foreach (var arg in Arguments(n, channel, _options.AppName)) start.ArgumentList.Add(arg);
        Process? process = null;
        try
        {
            process = Process.Start(start);
            if (process is null) return false;
            // Both pipes are read while the process runs. A child that fills an unread pipe would
            // block and then run into the time limit.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            // A real-time limit: this waits on the operating system, not on the game's clock.
            using var limit = new CancellationTokenSource(_options.DesktopTimeout);
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process only releases the handle, so a command that hangs has to be
                // killed, along with its children.
                process.Kill(entireProcessTree: true);
                Debug.LogWarning($"Notifications: {Path.GetFileName(command)} did not answer within {_options.DesktopTimeout.TotalSeconds:0.#} s");
                return false;
            }
            if (process.ExitCode == 0) return true;
            var error = (await errors.ConfigureAwait(false)).Trim();
            Debug.LogWarning($"Notifications: {Path.GetFileName(command)} failed with exit code {process.ExitCode}" + (error.Length > 0 ? ": " + error : ""));
            return false;
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Debug.LogWarning($"Notifications: {Path.GetFileName(command)} could not be run ({e.Message})");
            return false;
        }
        finally
        {
            process?.Dispose();
        }
    }

    internal static List<string> Arguments(LocalNotification n, NotificationChannel? channel, string appName)
    {
        var args = new List<string>(6);
        if (!string.IsNullOrEmpty(appName)) args.Add("--app-name=" + appName);
        // Importance 0 to 2 gives "low" and 3 to 5 "normal"; without a channel the value counts as
        // 3.
        args.Add("--urgency=" + ((channel?.Importance ?? 3) < 3 ? "low" : "normal"));
        args.Add("--");
        // Added even when empty, because the texts are told apart by position: the title comes
        // first, the text second.
        args.Add(n.Title);
        if (!string.IsNullOrEmpty(n.Text)) args.Add(n.Text);
        return args;
    }

    /// <summary>The command's full path, or none when it is not there (or not wanted).</summary>
    internal static string? Resolve(string command)
    {
        if (string.IsNullOrWhiteSpace(command)) return null;
        // A command with a separator is taken as a path, relative to the current directory if not
        // rooted, and PATH is not searched.
        if (command.Contains(Path.DirectorySeparatorChar) || command.Contains(Path.AltDirectorySeparatorChar))
        {
            return IsExecutable(command) ? Path.GetFullPath(command) : null;
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, command);
            if (IsExecutable(candidate)) return candidate;
            // Both spellings are tried in one folder before the next, so PATH order decides first.
            if (OperatingSystem.IsWindows() && IsExecutable(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (!File.Exists(path)) return false;
        // Windows has no execute bits, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
