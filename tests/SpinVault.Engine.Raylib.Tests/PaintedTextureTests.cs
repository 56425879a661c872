/*
 * Paints one picture twice, into a managed array with SkiaRaster.Paint and through
 * RaylibTextures.Paint, then compares pixels, opaque area and byte count. The window is opened
 * before the upload because texture calls need its GL context, and closed in a finally block so
 * that a failed assertion does not leave it open for the next case.
 */
using System.Numerics;
using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>
/// A picture painted straight into memory outside the managed heap and uploaded from there comes
/// out on the GPU as the painter made it, with the same opaque area, mip chain or not.
/// </summary>
public sealed class PaintedTextureTests
{
    /// <summary>
    /// Shapes are sized from the canvas, so both paintings of a case get the same picture. At 1 by
    /// 1 the stroked rectangle's width comes to 1 - 12 = -11, and the two results must still agree.
    /// </summary>
    private static void Picture(IPaintCanvas p)
    {
        p.Fill(PaintPath.RoundRect(0, 0, p.Width, p.Height, 0), Paint.Linear(new Vector2(0, 0), new Vector2(0, p.Height), Color.FromHex(0x3A0E7A), Color.FromHex(0x12042A)));
        p.Fill(PaintPath.Circle(p.Width * 0.3f, p.Height * 0.4f, p.Width * 0.2f), Paint.Radial(new Vector2(p.Width * 0.3f, p.Height * 0.4f), p.Width * 0.2f, Color.White, Color.White.WithAlpha(0)));
        p.Stroke(PaintPath.RoundRect(6, 6, p.Width - 12, p.Height - 12, 14), Paint.Solid(Color.FromHex(0xFFC83D)), 5);
    }

    [Theory]
    [InlineData(96, 72, true)]
    [InlineData(130, 61, false)]
    [InlineData(1, 1, true)]
    public void A_picture_painted_outside_the_managed_heap_reads_back_as_painted(int width, int height, bool mipmaps)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display (scripts/test starts Xvfb)");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "painted");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var textures = new RaylibTextures();
            var expected = SkiaRaster.Paint(width, height, Picture);

            var texture = textures.Paint(width, height, Picture, mipmaps);

            Assert.Equal(expected, textures.ReadPixels(texture));
            Assert.Equal(OpaqueArea.Find(width, height, expected), texture.OpaqueRect);
            // Without mipmaps the 130 by 61 case must count 130 * 61 * 4 = 31720 bytes.
            Assert.Equal(mipmaps ? MipChain.ChainLength(width, height) : width * height * 4, textures.Bytes);
            textures.Release(texture);
            Assert.Equal(0, textures.Bytes);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
