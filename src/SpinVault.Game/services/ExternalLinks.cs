using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.UI;

namespace SpinVault.Game.Services;

/// <summary>
/// The pages and the mail address the settings open outside the game. Links are made from the
/// settings, checked to be web or mail addresses, and handed to the platform's opener (which tests
/// replace and which never goes through a shell).
/// </summary>
public static class ExternalLinks
{
    /// <summary>The terms page: the legal site's "/legal/terms/" followed by the app's identifier and ".app".</summary>
    public static string TermsOfService(GameSettings settings, string appIdentifier) =>
        settings.LegalSiteUrl.TrimEnd('/') + "/legal/terms/" + Uri.EscapeDataString(appIdentifier) + ".app";

    /// <summary>The company web site's privacy-policy page.</summary>
    public static string PrivacyPolicy(GameSettings settings) => settings.CompanySiteUrl.TrimEnd('/') + "/privacy-policy/";

    /// <summary>A mail link to support; none when the setting is not a plain e-mail address.</summary>
    public static string? ContactUs(GameSettings settings) =>
        ProfileValidation.IsEmail(settings.SupportEmail) ? "mailto:" + settings.SupportEmail.Trim() : null;

    /// <summary>Opens a web or mail address in the desktop's browser or mail app; anything else is refused.</summary>
    public static bool Open(string? link)
    {
        if (link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning("A link that is not a web or mail address was not opened");
            return false;
        }
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }
}
