using SpinVault.Engine;

namespace SpinVault.Game.Online.Tessaline;

/// <summary>Where the uploader keeps its cache while the app is in the background.</summary>
internal interface IEventBackupFile
{
    /// <summary>The stored text, or none when there is no file (or it is empty).</summary>
    string? Load();

    /// <summary>Replaces the file with <paramref name="text"/>.</summary>
    void Save(string text);

    void Delete();
}

/// <summary>
/// The backup as a plain text file in the app's cache folder ("name.dat"). Written through a
/// temporary file and a rename, so an interrupted write leaves the previous backup readable.
/// </summary>
internal sealed class CacheFolderEventBackupFile : IEventBackupFile
{
    private readonly string fileName;

    public CacheFolderEventBackupFile(string fileName) => this.fileName = fileName;

    private string FullPath => Path.Combine(Application.temporaryCachePath, fileName + ".dat");

    public string? Load()
    {
        var path = FullPath;
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        if (text.Length > 0) return text;
        File.Delete(path);
        return null;
    }

    public void Save(string text)
    {
        var path = FullPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    public void Delete()
    {
        var path = FullPath;
        if (File.Exists(path)) File.Delete(path);
    }
}
