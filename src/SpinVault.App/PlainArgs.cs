namespace SpinVault.App;

/// <summary>
/// Reads options given in the plainest form: each as "--name value" or "--name=value" (a flag
/// alone), each once unless it may repeat. Whatever else the command line allows (commands, help,
/// response files, "--name:value", a flag with a value, a value that looks like an option, an
/// unknown or repeated option) gives null: the full command-line parser then reads the arguments
/// and explains what is wrong.
/// </summary>
internal static class PlainArgs
{
    /// <summary>Each option given, by name, with its values in order (a flag's is empty).</summary>
    public static Dictionary<string, List<string>>? Read(IReadOnlyList<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> flags, IReadOnlySet<string> repeatable)
    {
        var given = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var token = args[i];
            if (!token.StartsWith("--", StringComparison.Ordinal) || token.Length == 2) return null;
            var eq = token.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? token[..eq] : token;
            if (given.ContainsKey(name) && !repeatable.Contains(name)) return null;
            if (flags.Contains(name))
            {
                // "--mute false" is the full parser's to read.
                if (eq > 0 || (i + 1 < args.Count && (bool.TryParse(args[i + 1], out _)))) return null;
                given[name] = [];
                continue;
            }
            if (!valued.Contains(name)) return null;
            string value;
            if (eq > 0) value = token[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else return null;
            if (value.StartsWith('-') || value.StartsWith('@')) return null;
            if (!given.TryGetValue(name, out var values)) given[name] = values = [];
            values.Add(value);
        }
        return given;
    }
}
