/*
 * Checks when on-demand and uploaded textures have a handle on the host and how often they are
 * painted. Each test gets a fresh headless host whose texture factory is replaced by one that
 * counts paintings, plus a canvas, since pictures are drawn through it. A test makes a texture,
 * hangs it on an Image, then steps frames; handle, paint count and release count tell what
 * happened. Time passes only through steps, so waits are given as seconds and turned into frames.
 */
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>
/// Painted art is on the host only while something shows it: painted when a graphic first draws
/// it, let go a while after nothing does, painted again when it is shown once more.
/// </summary>
public sealed class ArtKeeperTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SizeOnlyTextureFactory _textures = new();
    private readonly GameObject _canvas;

    public ArtKeeperTests()
    {
        _host.Platform.Textures = _textures;
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The handle stays 0 until the callback runs, and each run goes through the factory, so
    /// Painted counts it.
    /// </summary>
    private Texture OnDemand() => Texture.OnDemand(40, 30, () => _textures.Paint(40, 30, _ => { }));

    private Image Show(Texture texture)
    {
        var go = new GameObject("picture", _canvas.transform);
        go.transform.Place(0, 0, 40, 30, 100, 100, 0, 0);
        var image = go.AddComponent<Image>();
        image.sprite = Sprite.FromTexture(texture);
        return image;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes.
    /// </summary>
    private void StepSeconds(double seconds) => _host.Step((int)Math.Ceiling(seconds / _host.FrameTime));

    [Fact]
    public void Art_is_painted_when_first_shown_let_go_after_the_grace_and_painted_again_when_shown_again()
    {
        var texture = OnDemand();
        var image = Show(texture);
        // Switched off before the first step, so no frame has drawn it.
        image.gameObject.SetActive(false);
        _host.Step(5);
        // Built ahead but not shown: nothing painted yet.
        Assert.Equal(0, texture.Handle);
        Assert.Equal(0, _textures.Painted);

        image.gameObject.SetActive(true);
        _host.Step();
        Assert.NotEqual(0, texture.Handle);
        Assert.Equal(1, _textures.Painted);

        // Shown on: kept however long.
        StepSeconds(_host.Runtime.Art.Grace * 2);
        Assert.NotEqual(0, texture.Handle);
        Assert.Equal(1, _textures.Painted);

        image.gameObject.SetActive(false);
        StepSeconds(_host.Runtime.Art.Grace / 2);
        Assert.NotEqual(0, texture.Handle);
        // Together with the first half the picture has now been hidden for Grace plus 2 seconds,
        // just past the limit.
        StepSeconds(_host.Runtime.Art.Grace / 2 + 2);
        Assert.Equal(0, texture.Handle);
        Assert.Equal(1, _host.Runtime.Art.Released);

        image.gameObject.SetActive(true);
        _host.Step();
        Assert.NotEqual(0, texture.Handle);
        Assert.Equal(2, _textures.Painted);
        // The very first painting counts as a repaint too, hence 2.
        Assert.Equal(2, texture.Repaints);
    }

    [Fact]
    public void Art_uploaded_ahead_and_never_shown_is_let_go_and_other_textures_are_never()
    {
        var ahead = _textures.Upload(40, 30, new byte[40 * 30 * 4]).RepaintWith(() => _textures.Paint(40, 30, _ => { }));
        // Tracking starts the wait at the current time; nothing ever draws this texture, so it
        // runs out after Grace.
        _host.Runtime.Art.Track(ahead, _host.Runtime.UnscaledTime);
        var dynamic = _textures.CreateDynamic(40, 30);
        Show(dynamic);
        _host.Step();

        StepSeconds(_host.Runtime.Art.Grace + 2);

        Assert.Equal(0, ahead.Handle);
        Assert.NotEqual(0, dynamic.Handle);
        // Uploading does not count as painting, and 0 shows that letting go did not call the
        // repaint callback.
        Assert.Equal(0, _textures.Painted);
    }
}
