using System.Numerics;
using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;
using Image = SpinVault.Engine.Image;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>The window host drawing for real (GL under the X display that scripts/test provides).</summary>
public sealed class WindowDrawingTests
{
    internal static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display (scripts/test starts Xvfb)");

    /// <summary>
    /// Overlapping painted panels, half-transparent ones, a turned one, a clipped strip, a panel
    /// that moves and a dimming over all (off at first); the last two are returned.
    /// </summary>
    private static (Image Moving, Image Dim) BuildScene(ITextureFactory textures)
    {
        var panel = Sprite.FromTexture(textures.Paint(96, 96, p =>
        {
            p.Fill(PaintPath.RoundRect(4, 8, 88, 84, 24), Paint.Shadow(Color.Black.WithAlpha(0.5f), 8));
            p.Fill(PaintPath.RoundRect(4, 4, 88, 84, 24), Paint.Linear(new Vector2(0, 4), new Vector2(0, 88), Color.FromHex(0xFFE27A), Color.FromHex(0xC26A00)));
        }), new Vector4(32));
        var glow = Sprite.FromTexture(textures.Paint(128, 128, p =>
            p.Fill(PaintPath.Circle(64, 64, 64), Paint.Radial(new Vector2(64, 64), 64, Color.White, Color.White.WithAlpha(0)))));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(canvas.transform, null, Color.FromHex(0x230A55), 0, 0, 1080, 1920);
        for (var i = 0; i < 6; i++)
        {
            var img = Add(canvas.transform, panel, Color.White.WithAlpha(i % 2 == 0 ? 1f : 0.6f), 80 + i * 90, 200 + i * 170, 600, 500);
            img.type = Image.Type.Sliced;
            if (i == 3) img.transform.localEulerAngles = new Vector3(0, 0, 17);
        }
        Add(canvas.transform, glow, Color.FromHex(0xFF3D8B).WithAlpha(0.7f), 300, 600, 700, 700);
        var strip = Add(canvas.transform, null, Color.FromHex(0x1A0428), 100, 1400, 880, 300);
        strip.gameObject.AddComponent<RectMask2D>();
        for (var i = 0; i < 5; i++) Add(strip.transform, glow, Color.White, -100 + i * 250, -50, 300, 400);
        for (var i = 0; i < 12; i++) Add(canvas.transform, panel, Color.FromHex(0x3AE0FF).WithAlpha(0.4f), 40 + i * 70, 100 + i * 60, 200, 200).type = Image.Type.Sliced;
        var dim = Add(canvas.transform, null, Color.Black.WithAlpha(0.5f), 0, 0, 1080, 1920);
        dim.gameObject.SetActive(false);
        var moving = Add(strip.transform, panel, Color.White, 100, 50, 260, 220);
        moving.type = Image.Type.Sliced;
        return (moving, dim);
    }

    internal static Image Add(Transform parent, Sprite? sprite, Color color, float x, float y, float w, float h)
    {
        var go = new GameObject("Image", parent);
        go.transform.Place(0, 0, w, h, x, y, 0, 0);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>
    /// Kept in the window's own buffer (found out over the first frames: Xvfb's software driver
    /// leaves the back buffer as it was), or in a texture copied to the window each frame.
    /// </summary>
    [Theory]
    [InlineData(WindowKeeping.Unknown, WindowKeeping.Window)]
    [InlineData(WindowKeeping.Picture, WindowKeeping.Picture)]
    public void A_frame_repainted_where_it_changed_looks_like_the_frame_drawn_whole(WindowKeeping start, WindowKeeping settled)
    {
        RequireDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(270, 480, "retained");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var textures = new RaylibTextures();
            var renderer = new RaylibRenderer { Keeping = start };
            using (var runtime = new Runtime(TimeProvider.System, new RaylibPlatform { Textures = textures }))
            {
                var (moving, dim) = BuildScene(textures);
                var blink = GameObject.Find("Canvas/Image")!;
                // A bulb under the panels that blinks slower than things settle: the backdrop takes
                // it in, then gives it up and lets it blink over it.
                var bulb = Add(blink.transform.parent!, null, Color.FromHex(0xFFE27A).WithAlpha(0.6f), 120, 260, 90, 90);
                bulb.transform.SetSiblingIndex(4);
                // Kept frames, with things moving, fading and a dimming laid over all and taken away;
                // then long enough for what stands still to settle into the backdrop, and a settled
                // image that goes and comes back; then the dimming again, over the moving panel.
                renderer.RetainsFrames = true;
                for (var f = 0; f < 60 + 6 * 35; f++)
                {
                    if (f >= 60 && f % 35 == 0) bulb.color = bulb.color.g > 0.5f ? Color.FromHex(0xFF3D8B).WithAlpha(0.6f) : Color.FromHex(0xFFE27A).WithAlpha(0.6f);
                    moving.transform.anchoredPosition += new Vector2(f < 12 ? 9 : 1, f < 12 ? -7 : 1);
                    moving.transform.localEulerAngles = new Vector3(0, 0, f * 11);
                    // Dimmed at the end too, with the panel moving under the dimming all along.
                    dim.gameObject.SetActive(f is >= 3 and < 8 or >= 200);
                    blink.SetActive(f is < 10 or >= 50);
                    moving.color = Color.White.WithAlpha(1 - Math.Min(f, 12) * 0.05f);
                    Frames(runtime, renderer, 1);
                }
                var kept = Frames(runtime, renderer, 1);
                Assert.Equal(settled, renderer.Keeping);
                Assert.True(runtime.Ui.Retained.RepaintedArea == 0, "a still frame repainted something");
                Assert.True(runtime.Ui.Retained.BackdropKept, "what stood still did not settle into the backdrop");
                renderer.RetainsFrames = false;
                var whole = Frames(runtime, renderer, 1);

                Assert.Equal(whole.Length, kept.Length);
                var worst = 0;
                long sum = 0;
                for (var i = 0; i < whole.Length; i++)
                {
                    var d = Math.Abs(whole[i] - kept[i]);
                    worst = Math.Max(worst, d);
                    sum += d;
                }
                // Only rounding where a quad was cut to a clip by hand instead of by the driver.
                Assert.True(worst <= 3, $"a channel differs by {worst}");
                Assert.True(sum / (double)whole.Length < 0.05, $"mean difference {sum / (double)whole.Length:F3}");
            }
            renderer.ReleaseAll();
            textures.ReleaseAll();
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>Draws some frames and reads the last one back (RGBA, top row first).</summary>
    internal static byte[] Frames(Runtime runtime, RaylibRenderer renderer, int frames)
    {
        var input = new InputState();
        var screen = new ScreenInfo(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        byte[] pixels = Array.Empty<byte>();
        for (var f = 0; f < frames; f++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            runtime.Frame(renderer, input, screen);
            Rlgl.DrawRenderBatchActive();
            if (f == frames - 1)
            {
                var img = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                pixels = new byte[img.Width * img.Height * 4];
                unsafe
                {
                    new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
                }
                Raylib_cs.Raylib.UnloadImage(img);
            }
            Raylib_cs.Raylib.EndDrawing();
        }
        return pixels;
    }

    [Fact]
    public void A_minimised_window_draws_nothing_while_the_game_goes_on_and_pauses()
    {
        RequireDisplay();
        // Focus is left out: other windows on the same display (parallel test runs) can take it.
        var minimised = false;
        var pauses = new List<bool>();
        var framesWhileMinimised = 0;
        using var host = new WindowHost(new WindowHostOptions { Width = 270, Height = 480, Mute = true, DefaultFrameRate = 0, PauseOnFocusLoss = false }, new RaylibPlatform());
        host.IsMinimized = () => minimised;
        var frame = 0;
        var drawnBefore = 0;
        host.FrameEnded += h =>
        {
            frame++;
            if (frame == 10)
            {
                drawnBefore = h.Stats.Drawn;
                minimised = true;
            }
            else if (frame > 10 && frame <= 30 && minimised) framesWhileMinimised++;
            if (frame == 30) minimised = false;
            if (frame == 40) h.RequestQuit();
        };
        var exit = host.Run(_ =>
        {
            Application.pauseChanged += pauses.Add;
            BuildScene(host.Platform.Textures);
        });
        Assert.Equal(0, exit);
        // Frames 11 to 30 ran minimised: none was drawn, and the game counted every one.
        Assert.Equal(10, drawnBefore);
        Assert.Equal(20, host.Stats.Undrawn);
        Assert.Equal(20, framesWhileMinimised);
        Assert.Equal(40 - 20, host.Stats.Drawn);
        // The start's resume, then the pause of the minimised window and the resume of its return.
        Assert.Equal(new[] { false, true, false }, pauses);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    public void A_session_keeps_figures_per_frame_only_in_the_room_a_bench_made(int capacity, int kept)
    {
        RequireDisplay();
        using var host = new WindowHost(new WindowHostOptions { Width = 270, Height = 480, Mute = true, DefaultFrameRate = 0, PauseOnFocusLoss = false, FrameStatsCapacity = capacity }, new RaylibPlatform());
        host.FrameEnded += h =>
        {
            if (h.Stats.Drawn == 200) h.RequestQuit();
        };
        Assert.Equal(0, host.Run(_ => BuildScene(host.Platform.Textures)));
        Assert.True(host.Stats.Count >= 200);
        Assert.Equal(kept, host.Stats.Kept);
    }
}
