/*
 * Uses the window's clipboard once Raylib has a window and the base class's before that, and hands
 * links to xdg-open after checking their scheme.
 */
using System.Diagnostics;
using SpinVault.Engine;

namespace SpinVault.Engine.Raylib;

/// <summary>The desktop platform: the system clipboard, and the desktop's URL opener.</summary>
public class RaylibPlatform : Platform
{
    public override string Clipboard
    {
        get => Raylib_cs.Raylib.IsWindowReady() ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : base.Clipboard;
        set
        {
            if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(value ?? "");
            else base.Clipboard = value;
        }
    }

    /// <summary>Opens http(s) and mail links with the desktop's opener; anything else is refused.</summary>
    public override void OpenUrl(string url)
    {
        base.OpenUrl(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning($"Refused to open a link that is not a web or mail address: {url}");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // Passed as one argument with no shell, so characters such as & or ; in the link are
            // not interpreted.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Dispose only lets go of the process handle; the opener runs on.
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"No desktop opener for {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
