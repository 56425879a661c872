using System.Collections;
using System.Security.Cryptography;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Services;

/// <summary>
/// Pictures from the network (the payout provider's logo, the payout options): each is downloaded
/// once, kept in memory and written to "imageCache/" in the content folder, so later requests, in
/// this run or the next, are served from memory or disk. Requests for one address share one
/// download. The cache is bounded in memory and on disk.
/// </summary>
public sealed class SpriteDownloader : AppSingleton<SpriteDownloader>
{
    public const string CacheFolderName = "imageCache/";

    /// <summary>The largest picture accepted from the network.</summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;

    /// <summary>Pictures kept in memory at most (the oldest used goes first).</summary>
    public int maxMemoryEntries = 64;

    /// <summary>Bytes kept on disk at most (the oldest files go first).</summary>
    public long maxDiskBytes = 32L * 1024 * 1024;

    public int timeoutSeconds = 15;

    /// <summary>Running downloads by address.</summary>
    public readonly Dictionary<string, Task<bool>> ongoingDownloadsDict = new();

    /// <summary>Pictures in memory by cache key.</summary>
    public readonly Dictionary<string, Sprite> cachedDownloadedSprites = new();

    private readonly LinkedList<string> _recent = new();

    /// <summary>How many requests went to the network (tests, figures).</summary>
    public int DownloadsStarted { get; private set; }

    /// <summary>The cache folder: the content folder joined with "imageCache/".</summary>
    public static string LocalImagePath => Path.Combine(LocalFilePathAssistant.GetFilePath(LocalFilePathAssistant.FilePath.ContentFolder), CacheFolderName);

    /// <summary>
    /// The cache key of an address: the file name of its path without the extension (".../provider.png"
    /// gives "provider"), reduced to letters, digits, '-' and '_'. A name that leaves nothing usable
    /// gets a key made from the whole address, so no key can name a place outside the folder.
    /// </summary>
    public static string GetFileNameFromURL(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var name = Uri.UnescapeDataString(path);
        name = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot > 0) name = name[..dot];
        var key = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') key.Append(c);
        }
        if (key.Length is > 0 and <= 64) return key.ToString();
        return "img_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24];
    }

    /// <summary>
    /// The address of a picture the backend lists: an absolute web address as it stands, a path
    /// ("/images/paypal.png") on the backend's host; none for anything else.
    /// </summary>
    public static string? ImageUrl(string? imagePath, string backendUrl)
    {
        if (string.IsNullOrWhiteSpace(imagePath)) return null;
        // A rooted path is a path on the host (on Linux it would otherwise read as a file address).
        var rooted = imagePath.StartsWith('/') && !imagePath.StartsWith("//", StringComparison.Ordinal);
        if (!rooted && Uri.TryCreate(imagePath, UriKind.Absolute, out var absolute))
        {
            return absolute.Scheme is "http" or "https" ? absolute.AbsoluteUri : null;
        }
        return Uri.TryCreate(backendUrl, UriKind.Absolute, out var root) && root.Scheme is "http" or "https"
            && Uri.TryCreate(root, imagePath, out var onHost) && onHost.Scheme is "http" or "https" ? onHost.AbsoluteUri : null;
    }

    private static string? CacheFile(string key)
    {
        var folder = Path.GetFullPath(LocalImagePath);
        var file = Path.GetFullPath(Path.Combine(folder, key));
        // Keys are plain names; this holds whatever a key is made of.
        return Path.GetDirectoryName(file) == Path.TrimEndingDirectorySeparator(folder) ? file : null;
    }

    /// <summary>In memory, or a cached file exists.</summary>
    public bool IsCachedImageDownloaded(string fileURL)
    {
        var key = GetFileNameFromURL(fileURL);
        return cachedDownloadedSprites.ContainsKey(key) || CacheFile(key) is { } f && File.Exists(f);
    }

    /// <summary>The cached picture, read from disk into memory when needed; none when there is none (or it is damaged).</summary>
    public Sprite? GetLocalCachedImage(string fileURL)
    {
        var key = GetFileNameFromURL(fileURL);
        if (cachedDownloadedSprites.TryGetValue(key, out var held))
        {
            Touch(key);
            return held;
        }
        if (CacheFile(key) is not { } file || !File.Exists(file)) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (MakeSprite(key, bytes) is { } sprite) return sprite;
            // A file cut short or damaged is dropped, so that the next request downloads it again.
            Debug.LogWarning("A cached image was damaged and is downloaded again: " + key);
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("A cached image could not be read: " + key);
        }
        return null;
    }

    /// <summary>Makes the picture of <paramref name="imageURL"/> available; <paramref name="downloadFinished"/> says whether it now is.</summary>
    public void StartDownloadImage(string imageURL, Action<bool>? downloadFinished) => StartCoroutine(Download(imageURL, downloadFinished));

    private IEnumerator Download(string url, Action<bool>? finished)
    {
        while (true)
        {
            if (GetLocalCachedImage(url) is not null)
            {
                yield return WaitForEndOfFrame.Instance;
                finished?.Invoke(true);
                yield break;
            }
            if (!ongoingDownloadsDict.ContainsKey(url)) break;
            // Someone else is fetching it: wait, then look again (cached by then, or a new try).
            while (ongoingDownloadsDict.ContainsKey(url)) yield return null;
        }
        var download = Fetch(url, finished);
        ongoingDownloadsDict[url] = download;
        yield return new WaitForTask(download);
        ongoingDownloadsDict.Remove(url);
    }

    private async Task<bool> Fetch(string url, Action<bool>? finished)
    {
        var ok = false;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                Debug.LogWarning("An image address that is not a web address was not downloaded");
                return false;
            }
            DownloadsStarted++;
            var response = await WebRequest.SendAsync("GET", uri.AbsoluteUri, null, null, timeoutSeconds, default, MaxImageBytes);
            if (response.isNetworkError || response.isTooLarge || response.responseCode is < 200 or > 299) return false;
            var key = GetFileNameFromURL(url);
            if (MakeSprite(key, response.data) is null) return false;
            SaveLocalImage(key, response.data);
            ok = true;
            return true;
        }
        finally
        {
            finished?.Invoke(ok);
        }
    }

    private Sprite? MakeSprite(string key, byte[] bytes)
    {
        if (Runtime.Require().Platform.Textures.Decode(bytes) is not { } texture) return null;
        var sprite = Sprite.FromTexture(texture, name: key);
        cachedDownloadedSprites[key] = sprite;
        Touch(key);
        while (cachedDownloadedSprites.Count > maxMemoryEntries && _recent.Last is { } oldest)
        {
            _recent.RemoveLast();
            if (cachedDownloadedSprites.Remove(oldest.Value, out var gone)) Runtime.Require().Platform.Textures.Release(gone.texture);
        }
        return sprite;
    }

    private void Touch(string key)
    {
        _recent.Remove(key);
        _recent.AddFirst(key);
    }

    /// <summary>Writes a picture's bytes to the cache folder; a failed write leaves it in memory only.</summary>
    public void SaveLocalImage(string spriteName, byte[]? imageData)
    {
        if (imageData is null || CacheFile(GetFileNameFromURL(spriteName)) is not { } file) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written beside and moved into place, so a crash never leaves half a file under the key.
            var part = file + ".part";
            File.WriteAllBytes(part, imageData);
            File.Move(part, file, overwrite: true);
            TrimDisk(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("An image could not be cached on disk: " + spriteName);
        }
    }

    private void TrimDisk(string keep)
    {
        var files = new DirectoryInfo(Path.GetDirectoryName(keep)!).GetFiles().OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= maxDiskBytes) break;
            if (f.FullName == keep) continue;
            total -= f.Length;
            f.Delete();
        }
    }
}

/// <summary>Pictures shipped with the app, looked up by name (any case).</summary>
public sealed class SpriteManager : AppSingleton<SpriteManager>
{
    public Sprite[] allEventTaskSprites = Array.Empty<Sprite>();
    public readonly Dictionary<string, Sprite> allEventSprites = new();

    protected override void OnAwake()
    {
        foreach (var sprite in allEventTaskSprites)
        {
            if (!allEventSprites.TryAdd(sprite.name.ToLowerInvariant(), sprite)) throw new InvalidOperationException("Two images are named " + sprite.name);
        }
    }

    public Sprite? GetSprite(string spriteName) => allEventSprites.GetValueOrDefault(spriteName.ToLowerInvariant());
}
