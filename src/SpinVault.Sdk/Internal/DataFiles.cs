using System.Text;

namespace SpinVault.Sdk.Internal;

/// <summary>Small files the services keep in the player's data folder.</summary>
internal static class DataFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes the whole file or nothing: a crash mid-write leaves the old file in place. The file is
    /// readable by the player's account only, since ids and tokens live in it.
    /// </summary>
    public static void WriteAtomically(string path, string content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, Utf8NoBom))
        {
            writer.Write(content);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Appends one line, creating the file (private to the player) when it is missing.</summary>
    public static void AppendLine(string path, string line)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream, Utf8NoBom);
        writer.Write(line);
        writer.Write('\n');
    }

    /// <summary>
    /// Moves a damaged file aside instead of overwriting it, so whatever it held can still be looked
    /// at; answers the new name, or none when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            var aside = path + ".damaged";
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
