using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;

namespace SpinVault.Game.Tests.Painting;

/// <summary>Art is painted at the size the window shows it, and drawn in the same place at any scale.</summary>
public sealed class ArtScaleTests
{
    [Theory]
    [InlineData("machine.cabinet", 0.5f, 160, 160)]
    [InlineData("symbol_seven", 0.5f, 128, 128)]
    // Painted at half the canvas and shown stretched twice as big: a 540 x 960 window shows all of it.
    [InlineData("bg.main", 0.5f, 540, 960)]
    [InlineData("bg.main", 0.25f, 270, 480)]
    // Never painted bigger than drawn.
    [InlineData("machine.cabinet", 1f, 320, 320)]
    [InlineData("bg.main", 1f, 540, 960)]
    public void A_sprite_is_painted_at_the_size_the_window_shows_it(string name, float artScale, int width, int height)
    {
        var def = ArtCatalog.All.Single(d => d.Name == name);
        Assert.Equal((width, height), ArtCatalog.PaintedSize(def, artScale));
    }

    [Fact]
    public void A_sliced_sprite_painted_at_half_size_draws_the_same_quads_in_canvas_units()
    {
        using var host = new HeadlessHost();
        host.Renderer.Record = true;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var border = new Vector4(40, 30, 40, 30);
        var full = Sprite.FromTexture(new Texture(1, 200, 160), border);
        var half = Sprite.FromTexture(new Texture(2, 100, 80), border / 2, pixelsPerUnit: 0.5f);
        Assert.Equal(full.size, half.size);
        foreach (var sprite in new[] { full, half })
        {
            var go = new GameObject("Panel", canvas.transform);
            go.transform.Center(600, 300);
            var image = go.AddComponent<Image>();
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
        }
        host.Step();
        var quads = host.Renderer.Recorded;
        Assert.Equal(18, quads.Count);
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(quads[i].A.position, quads[i + 9].A.position);
            Assert.Equal(quads[i].C.position, quads[i + 9].C.position);
            Assert.Equal(quads[i].C.uv, quads[i + 9].C.uv);
        }
    }
}
