using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Services;

/// <summary>
/// An image that shows a picture the backend names (a payout provider's logo, an option's picture)
/// once the cache has it; until then, and when it cannot be had, the image keeps what it showed.
/// </summary>
public sealed class RemoteImage : Behaviour
{
    public Image? image;

    private SpriteDownloader? _cache;
    private string? _url;

    /// <summary>The address being shown, resolved on the backend's host; none for a path that is not a picture's.</summary>
    public string? Url => _url;

    protected override void Awake()
    {
        _cache = SpriteDownloader.instance;
        image ??= GetComponent<Image>();
    }

    /// <summary>Shows the picture of an image path of the backend (a path on its host, or a web address).</summary>
    public void Show(string? imagePath)
    {
        _url = SpriteDownloader.ImageUrl(imagePath, GameSettings.Current.BackendUrl);
        if (_url is null || _cache is null) return;
        var asked = _url;
        _cache.StartDownloadImage(asked, ok =>
        {
            // A later Show wins over an earlier download that finishes after it.
            if (!ok || asked != _url || image is null || !IsAlive) return;
            if (_cache.GetLocalCachedImage(asked) is { } sprite)
            {
                image.sprite = sprite;
                image.preserveAspect = true;
            }
        });
    }
}
