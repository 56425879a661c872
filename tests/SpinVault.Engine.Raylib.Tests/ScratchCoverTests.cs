using System.Numerics;
using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>
/// A scratch card's cover is used by the mask, not drawn by the UI: it still goes once nobody uses
/// it, and a mask made from it after it was painted again looks the same. A new card's mask reuses
/// the pixels of one let go.
/// </summary>
public sealed class ScratchCoverTests
{
    [Fact]
    public void A_cover_let_go_and_painted_again_gives_the_same_mask()
    {
        WindowDrawingTests.RequireDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(160, 120, "cover");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var textures = new RaylibTextures();
            using (var runtime = new Runtime(TimeProvider.System, new RaylibPlatform { Textures = textures }))
            {
                var cover = Sprite.FromTexture(Texture.OnDemand(64, 48, () => textures.Paint(64, 48, p =>
                {
                    p.Fill(PaintPath.RoundRect(0, 0, 64, 48, 10), Paint.Linear(new Vector2(0, 0), new Vector2(64, 48), Color.FromHex(0xC0C4CC), Color.FromHex(0x5A5F6B)));
                    p.Fill(PaintPath.Circle(32, 24, 12), Paint.Solid(Color.FromHex(0xFFD23F)));
                })));
                var first = textures.CreateMask(40, 30, cover);
                var before = textures.ReadPixels(first);
                Assert.Contains(before, b => b is not 0 and not 255);

                var keeper = runtime.Art;
                keeper.Collect(textures, runtime.UnscaledTime + keeper.Grace + 1, force: true);
                Assert.Equal(0, cover.texture.Handle);

                var again = textures.CreateMask(40, 30, cover);
                Assert.Equal(2, cover.texture.Repaints);
                Assert.Equal(before, textures.ReadPixels(again));
                textures.Release(first);
                textures.Release(again);

                // The next card's mask takes the pixels of one let go: no new buffer of its size.
                var big = textures.CreateMask(300, 200, cover);
                var whole = textures.ReadPixels(big);
                textures.EraseMask(big, [new Vector3(150, 100, 40)]);
                textures.Release(big);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var next = textures.CreateMask(300, 200, cover);
                Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 300 * 200 * 4 / 4);
                Assert.Equal(whole, textures.ReadPixels(next));
                textures.Release(next);
            }
            textures.ReleaseAll();
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
