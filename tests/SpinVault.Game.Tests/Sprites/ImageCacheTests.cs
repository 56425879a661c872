/*
 * Runs a SpriteDownloader on a headless host whose folders lie in a temporary directory, with web
 * requests answered by handlers in the test itself. Start builds host and downloader and installs
 * the handler; Fetch starts downloads and runs the host until each has called back. The tests then
 * compare the answers, the files on disk and the number of requests. RemoteImage and the resolving
 * of image paths are tested on the same set-up.
 */
using System.Net;
using SpinVault.Engine;
using SpinVault.Game.Services;
using WebRequest = SpinVault.Engine.WebRequest;

namespace SpinVault.Game.Tests.Sprites;

/// <summary>The remote image cache: one download per picture, kept on disk inside its folder.</summary>
public sealed class ImageCacheTests : IDisposable
{
    /// <summary>A real 1 x 1 PNG.</summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private readonly string _root = Directory.CreateTempSubdirectory("spinvault-images-").FullName;
    private readonly Images _server = new();
    /// <summary>
    /// A restart replaces the host and the downloader, while _root and _server stay. That is how a
    /// test can see files kept from the earlier run and a request count that goes on.
    /// </summary>
    private HeadlessHost _host;
    private SpriteDownloader _cache;

    public ImageCacheTests() => (_host, _cache) = Start();

    private (HeadlessHost, SpriteDownloader) Start()
    {
        var host = new HeadlessHost(platform: new Platform { PersistentDataPath = Path.Combine(_root, "data"), CachePath = Path.Combine(_root, "cache") });
        host.Runtime.RethrowExceptions = true;
        WebRequest.SetHandler(_server);
        var cache = new GameObject("Images").AddComponent<SpriteDownloader>();
        host.Step();
        return (host, cache);
    }

    public void Dispose()
    {
        // The host goes first, because its data and cache paths lie in the directory deleted next.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Pictures are expected under the persistent data path, not under the host's CachePath.
    /// </summary>
    private string Folder => Path.Combine(_root, "data", "imageCache");

    /// <summary>Answers every image request with the PNG (or a status), counting them.</summary>
    private sealed class Images : HttpMessageHandler
    {
        public int Requests;
        public HttpStatusCode Status = HttpStatusCode.OK;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The increment is atomic, as a message handler may be called from another thread than
            // the test's.
            Interlocked.Increment(ref Requests);
            return Task.FromResult(new HttpResponseMessage(Status) { Content = new ByteArrayContent(Status == HttpStatusCode.OK ? Png : []) });
        }
    }

    private List<bool> Fetch(params string[] urls)
    {
        var answers = new List<bool>();
        // All downloads are started before the host runs on, so the addresses of one call are
        // requested in the same frame. Answers are listed as they arrive, without their address.
        foreach (var url in urls) _cache.StartDownloadImage(url, answers.Add);
        Assert.True(_host.RunUntil(() => answers.Count == urls.Length, 10), "the downloads never answered");
        return answers;
    }

    [Theory]
    [InlineData("https://img.example/a/../../../etc/passwd.png")]
    [InlineData("https://img.example/%2e%2e%2f%2e%2e%2f%2e%2e%2fescape.png")]
    [InlineData("https://img.example/x/..%5C..%5C..%5Cwin.png")]
    [InlineData("https://img.example/..")]
    [InlineData("https://img.example/")]
    [InlineData("https://img.example/logo.png?name=../../up")]
    [InlineData("https://img.example/%00nul%0a.png")]
    public void Hostile_addresses_keep_their_files_inside_the_cache_folder(string url)
    {
        var key = SpriteDownloader.GetFileNameFromURL(url);
        // With no dot, slash or percent sign allowed, a key cannot name a parent folder. It must
        // also have at least one character, even for an address that ends in a slash or in two
        // dots.
        Assert.Matches("^[A-Za-z0-9_-]{1,64}$", key);
        Assert.Equal([true], Fetch(url));
        // Searches the whole temporary root, so a file that landed beside the cache folder fails
        // the test too.
        var written = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
        Assert.Equal([Path.Combine(Folder, key)], written);
        Assert.NotNull(_cache.GetLocalCachedImage(url));
    }

    [Fact]
    public void Same_named_pictures_share_a_key_and_requests_in_one_frame_share_one_download()
    {
        // The key is the last part of the path without its extension; scheme, host and folders do
        // not count.
        Assert.Equal("logo", SpriteDownloader.GetFileNameFromURL("https://a.example/p/logo.png"));
        Assert.Equal("logo", SpriteDownloader.GetFileNameFromURL("http://b.example/q/logo.jpg"));
        Assert.Equal([true, true], Fetch("https://a.example/p/logo.png", "https://a.example/p/logo.png"));
        Assert.Equal(1, _server.Requests);
        // Another host and extension but the same key, so the stored picture answers and the
        // request count stays at 1.
        Assert.Equal([true], Fetch("http://b.example/q/logo.jpg"));
        Assert.Equal(1, _server.Requests);

        // After a restart the picture comes from the file, with no request.
        _host.Dispose();
        (_host, _cache) = Start();
        Assert.True(_cache.IsCachedImageDownloaded("https://a.example/p/logo.png"));
        Assert.Equal([true], Fetch("https://a.example/p/logo.png"));
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_truncated_cache_file_is_dropped_and_downloaded_again()
    {
        Directory.CreateDirectory(Folder);
        // Losing 7 bytes damages only the end of the file. Its PNG signature is intact, so a look
        // at the first bytes would not reveal the damage.
        File.WriteAllBytes(Path.Combine(Folder, "provider"), Png[..(Png.Length - 7)]);
        Assert.Null(_cache.GetLocalCachedImage("https://img.example/provider.png"));
        // The lookup itself removes the damaged file, before any new download is asked for.
        Assert.False(File.Exists(Path.Combine(Folder, "provider")));

        Assert.Equal([true], Fetch("https://img.example/provider.png"));
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(Folder, "provider")));
        Assert.Equal(1, _server.Requests);
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound)]
    [InlineData(HttpStatusCode.OK)]   // with a body that is not a picture
    public void A_failed_download_leaves_nothing_behind(HttpStatusCode status)
    {
        _server.Status = status;
        var url = status == HttpStatusCode.OK ? "https://img.example/notapicture.txt" : "https://img.example/gone.png";
        // Images sends its PNG whenever the status is OK, so the case of a successful answer
        // without a picture needs a handler of its own.
        if (status == HttpStatusCode.OK) WebRequest.SetHandler(new Garbage());
        Assert.Equal([false], Fetch(url));
        Assert.Empty(_cache.cachedDownloadedSprites);
        // The folder may have been created, as long as no file is left in it.
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFiles(Folder).Any());
        Assert.Empty(_cache.ongoingDownloadsDict);
    }

    private sealed class Garbage : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent("<html>not found</html>"u8.ToArray()) });
    }

    [Fact]
    public void A_remote_image_shows_the_picture_the_backend_names_once_it_is_cached()
    {
        // The settings must be registered before Show, which joins the path to BackendUrl. The
        // slash that ends the one and the slash that starts the other become a single slash.
        _host.Runtime.Registry.Set(new SpinVault.Game.Core.GameSettings { BackendUrl = "http://backend.example/" });
        var go = new GameObject("Logo");
        var image = go.AddComponent<Image>();
        var remote = go.AddComponent<RemoteImage>();
        remote.Show("/images/paypal.png");
        Assert.Equal("http://backend.example/images/paypal.png", remote.Url);
        Assert.True(_host.RunUntil(() => image.sprite is not null, 10));
        Assert.Equal("paypal", image.sprite!.name);

        // A path that is not a picture's on a web host keeps what shows.
        remote.Show("file:///etc/passwd");
        // Gives a wrongly started download time to run; the request count below then shows that
        // there was none.
        _host.Advance(1);
        // The refused path clears Url, although the earlier picture stays on screen.
        Assert.Null(remote.Url);
        Assert.Equal("paypal", image.sprite!.name);
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// A relative path is joined to the backend's address, keeping a base folder such as /base/. A
    /// full web address is taken as it is, whatever the backend, and a file address or an empty
    /// path gives null.
    /// </summary>
    [Theory]
    [InlineData("/images/paypal.png", "http://127.0.0.1:8080/", "http://127.0.0.1:8080/images/paypal.png")]
    [InlineData("images/cash.png", "https://api.example/base/", "https://api.example/base/images/cash.png")]
    [InlineData("https://cdn.example/p.png", "http://127.0.0.1:8080/", "https://cdn.example/p.png")]
    [InlineData("file:///etc/passwd", "http://127.0.0.1:8080/", null)]
    [InlineData("", "http://127.0.0.1:8080/", null)]
    public void Image_paths_of_the_backend_resolve_on_its_host(string path, string backend, string? expected) =>
        Assert.Equal(expected, SpriteDownloader.ImageUrl(path, backend));
}
