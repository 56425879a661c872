namespace SpinVault.Engine;

/// <summary>A shipped text asset (a table under "Data/").</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
}

/// <summary>
/// Loads text assets from the assets folder by path without extension ("Data/Config"), the way the
/// game asks for them; the read runs on the thread pool and the result arrives on the main thread.
/// </summary>
public static class Assets
{
    private static readonly string[] Extensions = { "", ".csv", ".txt", ".bytes", ".json" };

    /// <summary>The file for an asset path, or null when none exists.</summary>
    public static string? Locate(string path)
    {
        var root = Runtime.Require().Platform.AssetsPath;
        return Locate(root, path);
    }

    public static string? Locate(string root, string path)
    {
        // Asset paths are relative and stay inside the assets folder.
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")) return null;
        foreach (var ext in Extensions)
        {
            var file = Path.Combine(root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    public static async Task<TextAsset?> LoadTextAsync(string path)
    {
        var file = Locate(path);
        if (file is null) return null;
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(true);
        return new TextAsset(Path.GetFileNameWithoutExtension(file), bytes);
    }

    public static TextAsset? LoadText(string path)
    {
        var file = Locate(path);
        return file is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }
}
