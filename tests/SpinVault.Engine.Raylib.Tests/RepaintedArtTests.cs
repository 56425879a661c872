/*
 * Paints a catalogue entry, keeps its pixels, has the runtime's art keeper collect the texture,
 * then loads it again and compares. The nested PixelTextures is the factory the headless host
 * paints through: it files byte arrays under integer handles, and handle 0 means nothing is
 * loaded.
 */
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Art;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>
/// Art let go while nobody shows it comes back exactly as it was: the same sprite object, the same
/// size, the same pixels, whether it was first painted on the main thread or ahead on a worker.
/// Painted for real (SkiaSharp), kept in memory instead of on a GPU.
/// </summary>
public sealed class RepaintedArtTests : IDisposable
{
    private readonly PixelTextures _textures = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit builds a new instance for each case, so the store starts empty and the count of 0
    /// checked later concerns this case's art alone.
    /// </summary>
    public RepaintedArtTests()
    {
        _host = new HeadlessHost(platform: new Platform { Textures = _textures, ArtScale = 0.5f });
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("popup.wait", false)]
    [InlineData("popup.error", true)]
    [InlineData("wheel.rim", false)]
    [InlineData("hud.tab.regular", true)] // sliced, no mip chain
    [InlineData("illustration.status", true)]
    public void A_popups_art_let_go_and_painted_again_has_the_same_pixels(string name, bool paintedAhead)
    {
        var def = ArtCatalog.All.Single(d => d.Name == name);
        // The scale repeats the platform's ArtScale of 0.5, so both ways of painting work at one
        // size.
        if (paintedAhead) ArtCatalog.RasterizeInBackground(new[] { def }, 0.5f, SkiaRaster.Paint);
        var sprite = ArtCatalog.Get(def);
        Assert.True(sprite.texture.EnsureLoaded());
        var before = _textures.Pixels(sprite.texture);
        // A blank picture would equal its repaint and prove nothing.
        Assert.Contains(before, b => b != 0);

        var keeper = _host.Runtime.Art;
        keeper.Track(sprite.texture, 0);
        // Tracked at time 0 and collected at Grace + 1, the texture has gone unused for longer
        // than the grace period.
        keeper.Collect(_textures, keeper.Grace + 1, force: true);
        Assert.Equal(0, sprite.texture.Handle);
        Assert.Equal(0, _textures.Count);

        Assert.True(sprite.texture.EnsureLoaded());
        Assert.Same(sprite, ArtCatalog.Get(def));
        Assert.Equal(before, _textures.Pixels(sprite.texture));
    }

    /// <summary>Keeps each texture's pixels (with the mip chain the window would upload) by handle.</summary>
    private sealed class PixelTextures : ITextureFactory
    {
        private readonly Dictionary<int, byte[]> _pixels = new();
        /// <summary>
        /// Starts at 1 because 0 marks a released texture.
        /// </summary>
        private int _next = 1;

        public int Count => _pixels.Count;

        public byte[] Pixels(Texture t) => _pixels[t.Handle];

        public Texture Paint(int width, int height, Action<IPaintCanvas> paint) => Paint(width, height, paint, mipmaps: true);

        public Texture Paint(int width, int height, Action<IPaintCanvas> paint, bool mipmaps) => Upload(width, height, SkiaRaster.Paint(width, height, paint, mipmaps), mipmaps);

        public Texture Upload(int width, int height, byte[] premultiplied) => Upload(width, height, premultiplied, mipmaps: true);

        public Texture Upload(int width, int height, byte[] premultiplied, bool mipmaps)
        {
            // Pixels that already hold a chain are stored as they come; a full-size level alone
            // gets its chain built here.
            if (mipmaps && !MipChain.IsChain(width, height, premultiplied.Length)) premultiplied = MipChain.Build(width, height, premultiplied);
            var t = new Texture(_next++, width, height);
            _pixels[t.Handle] = premultiplied;
            return t;
        }

        public Texture CreateDynamic(int width, int height) => Upload(width, height, new byte[width * height * 4], mipmaps: false);

        public void Update(Texture texture, ReadOnlySpan<byte> rgba) => _pixels[texture.Handle] = rgba.ToArray();

        /// <summary>
        /// The full-size level comes first in a chain, so a 2 by 2 texture yields the first 16
        /// bytes, as a new array.
        /// </summary>
        public byte[] ReadPixels(Texture texture) => _pixels[texture.Handle][..(texture.Width * texture.Height * 4)];

        public void Release(Texture texture)
        {
            // Removed before the handle is zeroed: the other way round, key 0 would be looked up
            // and the pixels would stay.
            _pixels.Remove(texture.Handle);
            texture.Handle = 0;
        }

        public Texture CreateMask(int width, int height, Sprite? cover) => CreateDynamic(width, height);

        public void EraseMask(Texture mask, ReadOnlySpan<System.Numerics.Vector3> spots)
        {
        }

        public void FillMask(Texture mask, Sprite? cover)
        {
        }

        public void ClearMask(Texture mask)
        {
        }
    }
}
