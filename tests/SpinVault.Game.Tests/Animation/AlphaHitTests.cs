/*
 * Checks that a button carrying AlphaHit takes pointer hits only on the opaque pixels of its
 * image. A fake texture factory, handed to the headless host through its Platform, draws nothing
 * and answers ReadPixels with a fixed pattern, so the expected hits are known in advance. The test
 * probes the same lower point before and after the component is added, which shows that AlphaHit
 * alone makes the difference.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Animation;

public sealed class AlphaHitTests
{
    /// <summary>Textures whose top half is opaque and bottom half clear, as a window host would read them back.</summary>
    private sealed class HalfOpaqueTextures : ITextureFactory
    {
        private int _next = 1;

        public Texture Paint(int width, int height, Action<IPaintCanvas> paint) => new(_next++, width, height);
        public Texture CreateDynamic(int width, int height) => new(_next++, width, height);
        public Texture Upload(int width, int height, byte[] premultiplied) => new(_next++, width, height);
        public void Update(Texture texture, ReadOnlySpan<byte> rgba) { }
        public void Release(Texture texture) { }
        public Texture CreateMask(int width, int height, Sprite? cover) => new(_next++, width, height);
        public void EraseMask(Texture mask, ReadOnlySpan<Vector3> spots) { }
        public void FillMask(Texture mask, Sprite? cover) { }
        public void ClearMask(Texture mask) { }

        public byte[] ReadPixels(Texture texture)
        {
            var px = new byte[texture.Width * texture.Height * 4];
            for (var y = 0; y < texture.Height / 2; y++)
            {
                // Four bytes a pixel with alpha last, row 0 being the top: in the 8 by 8 image, x
                // 2 of row 1 sets byte (1 * 8 + 2) * 4 + 3 = 43. The clear rows keep the zeros a
                // new array starts with.
                for (var x = 0; x < texture.Width; x++) px[(y * texture.Width + x) * 4 + 3] = 255;
            }
            return px;
        }
    }

    [Fact]
    public void A_button_with_AlphaHit_reacts_only_where_its_image_is_opaque()
    {
        using var host = new HeadlessHost(platform: new Platform { Textures = new HalfOpaqueTextures() });
        var canvas = UiKit.Canvas("Canvas", 0);
        var image = UiKit.Image(canvas.transform, "Button", Sprite.FromTexture(host.Platform.Textures.Paint(8, 8, _ => { })));
        image.raycastTarget = true;
        image.transform.Center(200, 200);
        var button = image.gameObject.AddComponent<Button>();
        var center = HeadlessHost.CenterOf(image.gameObject);
        Assert.Same(image.gameObject, host.HitAt(center - new Vector2(0, 50)));

        image.gameObject.AddComponent<AlphaHit>().theButton = button;
        // The component gets one frame before it is asked. The upper point is then checked too, so
        // an AlphaHit that refused every hit would fail.
        host.Step();
        Assert.Same(image.gameObject, host.HitAt(center + new Vector2(0, 50)));
        Assert.Null(host.HitAt(center - new Vector2(0, 50)));
    }
}
