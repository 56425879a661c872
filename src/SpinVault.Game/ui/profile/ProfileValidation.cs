namespace SpinVault.Game.UI;

/// <summary>What the profile screen accepts as a name and an e-mail address.</summary>
public static class ProfileValidation
{
    public const int MaxNameLength = 24;
    public const int MaxEmailLength = 254;

    public const string BadName = "Please enter your name.";
    public const string BadEmail = "Please enter a valid e-mail address.";

    /// <summary>A name: not empty once trimmed, no control characters, at most <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsName(string? text)
    {
        var name = text?.Trim() ?? "";
        return name.Length is > 0 and <= MaxNameLength && !name.Any(char.IsControl);
    }

    /// <summary>
    /// A plain address "local@domain.tld": one "@", a local part of at most 64 characters, a domain of
    /// labels separated by dots (letters, digits, hyphens, not at a label's ends), no spaces or
    /// characters a mail link would have to escape.
    /// </summary>
    public static bool IsEmail(string? text)
    {
        var mail = text?.Trim() ?? "";
        if (mail.Length is 0 or > MaxEmailLength) return false;
        var at = mail.IndexOf('@');
        if (at <= 0 || at != mail.LastIndexOf('@') || at > 64) return false;
        var local = mail[..at];
        var domain = mail[(at + 1)..];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..")) return false;
        if (!local.All(c => char.IsAsciiLetterOrDigit(c) || "._%+-".Contains(c))) return false;
        var labels = domain.Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            if (label.Length is 0 or > 63 || label.StartsWith('-') || label.EndsWith('-')) return false;
            if (!label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return labels[^1].All(char.IsAsciiLetter) && labels[^1].Length >= 2;
    }
}
