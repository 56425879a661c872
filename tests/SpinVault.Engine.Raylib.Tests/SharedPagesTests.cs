using System.Numerics;
using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;
using Image = SpinVault.Engine.Image;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>
/// Small pictures kept together in shared pages are drawn with fewer draws and look exactly as
/// drawn from textures of their own: moved by fractions of a pixel, shrunk (mip levels), enlarged,
/// turned and sliced. Pictures a page cannot hold the same way keep a texture of their own.
/// </summary>
public sealed class SharedPagesTests
{
    private static readonly (string Name, int Width, int Height, bool Mipmaps, bool Shared, Action<IPaintCanvas> Paint)[] s_pictures =
    {
        ("glow", 64, 64, true, true, p => p.Fill(PaintPath.Circle(32, 32, 30), SpinVault.Engine.Paint.Radial(new Vector2(32, 32), 30, Color.White, Color.FromHex(0xFF3D8B).WithAlpha(0)))),
        ("badge", 48, 40, true, true, p =>
        {
            p.Fill(PaintPath.RoundRect(3, 3, 42, 34, 9), SpinVault.Engine.Paint.Linear(new Vector2(0, 3), new Vector2(0, 37), Color.FromHex(0xFFE27A), Color.FromHex(0xC26A00)));
            p.Stroke(PaintPath.RoundRect(6, 6, 36, 28, 6), SpinVault.Engine.Paint.Solid(Color.FromHex(0x3A0E7A)), 2);
        }),
        ("panel", 60, 60, false, true, p => p.Fill(PaintPath.RoundRect(2, 2, 56, 56, 16), SpinVault.Engine.Paint.Linear(new Vector2(0, 2), new Vector2(0, 58), Color.FromHex(0x3AE0FF), Color.FromHex(0x1A0428)))),
        // Opaque to its edge: filtered across it, it blends with its own edge texels in a page too.
        ("tile", 32, 32, true, true, p => p.Fill(PaintPath.RoundRect(0, 0, 32, 32, 0), SpinVault.Engine.Paint.Linear(new Vector2(0, 0), new Vector2(32, 32), Color.FromHex(0x230A55), Color.FromHex(0xFFC83D)))),
        // Its smaller levels would not line up with a page's.
        ("odd", 45, 30, true, false, p => p.Fill(PaintPath.Circle(22.5f, 15, 13), SpinVault.Engine.Paint.Solid(Color.FromHex(0x7CFF6B)))),
    };

    private static List<Sprite> PaintAll(ITextureFactory textures, bool shared) =>
        s_pictures.Select(d =>
        {
            var t = shared ? textures.PaintShared(d.Width, d.Height, d.Paint, d.Mipmaps) : textures.Paint(d.Width, d.Height, d.Paint, d.Mipmaps);
            return Sprite.FromTexture(t, d.Mipmaps ? default : new Vector4(20), d.Name);
        }).ToList();

    /// <summary>
    /// Each picture several times (the canvas is twice the window's size): at fractional places,
    /// shrunk to a sixth, a third and 0.6, enlarged to 1.05 and 2.1 times, turned; the panel sliced.
    /// </summary>
    private static void Scene(List<Sprite> sprites)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(canvas.transform, null, Color.FromHex(0x12042A), 0, 0, 1080, 1920, 0);
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var (w, h) = (s.size.X, s.size.Y);
            var y = 20.37f + i * 300;
            Add(canvas.transform, s, Color.White, 10.25f, y, w * 2, h * 2, 0);
            Add(canvas.transform, s, Color.White.WithAlpha(0.7f), 150.6f, y + 0.4f, w * 0.33f, h * 0.33f, 0);
            Add(canvas.transform, s, Color.White, 180.5f, y, w * 0.66f, h * 0.66f, 0);
            Add(canvas.transform, s, Color.White, 230.5f, y + 0.3f, w * 1.22f, h * 1.22f, 0);
            Add(canvas.transform, s, Color.FromHex(0xFFE27A), 320.3f, y + 0.55f, w * 2.1f, h * 2.1f, 0);
            Add(canvas.transform, s, Color.White, 470.1f, y + 0.15f, w * 4.2f, h * 4.2f, 0);
            Add(canvas.transform, s, Color.White, 830.7f, y + 10.2f, w * 2.6f, h * 2.6f, 23);
            if (s.HasBorder) Add(canvas.transform, s, Color.White, 20.5f, y + 150.3f, 1000, 120, 0).type = Image.Type.Sliced;
        }
    }

    private static Image Add(Transform parent, Sprite? sprite, Color color, float x, float y, float w, float h, float turn)
    {
        var go = new GameObject("Image", parent);
        go.transform.Place(0, 0, w, h, x, y, 0, 0);
        if (turn != 0) go.transform.localEulerAngles = new Vector3(0, 0, turn);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    [Fact]
    public void Pictures_drawn_from_a_shared_page_look_as_drawn_from_their_own_textures_with_fewer_draws()
    {
        WindowDrawingTests.RequireDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "shared");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var textures = new RaylibTextures();
            var renderer = new RaylibRenderer { RetainsFrames = false };
            var frames = new Dictionary<bool, (byte[] Pixels, int Draws)>();
            foreach (var inPages in new[] { false, true })
            {
                using var runtime = new Runtime(TimeProvider.System, new RaylibPlatform { Textures = textures });
                var sprites = PaintAll(textures, inPages);
                for (var i = 0; i < sprites.Count; i++) Assert.True(inPages && s_pictures[i].Shared == sprites[i].texture.Place is not null || !inPages && sprites[i].texture.Place is null, s_pictures[i].Name);
                Scene(sprites);
                var pixels = WindowDrawingTests.Frames(runtime, renderer, 2);
                frames[inPages] = (pixels, renderer.DrawsLastFrame);
                foreach (var s in sprites) textures.Release(s.texture);
            }
            Assert.Equal((0, 0), textures.Shared);
            Assert.Equal(0, textures.Bytes);

            var (own, shared) = (frames[false], frames[true]);
            Assert.Equal(own.Pixels.Length, shared.Pixels.Length);
            // The same texels: only the page's coordinates round a filtering weight a step differently
            // here and there (a neighbour's texels bleeding in, or another level, would differ by far more).
            var (differ, worst) = (0, 0);
            for (var i = 0; i < own.Pixels.Length; i++)
            {
                var d = Math.Abs(own.Pixels[i] - shared.Pixels[i]);
                if (d > 0) differ++;
                worst = Math.Max(worst, d);
            }
            Assert.True(worst <= 1 && differ * 200 < own.Pixels.Length, $"{differ} channels differ, by up to {worst}");
            // Mipmapped and plain pictures lie in a page each: five textures of their own become two pages and one.
            Assert.True(shared.Draws < own.Draws, $"{shared.Draws} draws from pages, {own.Draws} from own textures");
            renderer.ReleaseAll();
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_picture_let_go_frees_its_cell_for_the_next_of_its_size_and_the_last_one_takes_the_page()
    {
        WindowDrawingTests.RequireDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "shared");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var textures = new RaylibTextures();
            var (_, w, h, mipmaps, _, paint) = s_pictures[1];
            var a = textures.PaintShared(w, h, paint, mipmaps);
            var b = textures.PaintShared(w, h, paint, mipmaps);
            Assert.Same(a.Place!.Page, b.Place!.Page);
            Assert.NotEqual((a.Place.U0, a.Place.V0), (b.Place.U0, b.Place.V0));
            var expected = SkiaRaster.Paint(w, h, paint);
            Assert.Equal(expected, textures.ReadPixels(b));
            var (u, v) = (a.Place.U0, a.Place.V0);

            textures.Release(a);
            Assert.Equal((0, null), (a.Handle, a.Place));
            Assert.Equal((1, 1), textures.Shared);
            // Painted again as the art keeper brings art back (into the texture object sprites hold):
            // the same cell, the same pixels, and let go through that object.
            var again = Texture.OnDemand(w, h, () => textures.PaintShared(w, h, paint, mipmaps));
            Assert.True(again.EnsureLoaded());
            Assert.Equal((u, v), (again.Place!.U0, again.Place.V0));
            Assert.Equal(expected, textures.ReadPixels(again));

            var pageBytes = textures.Bytes;
            Assert.True(pageBytes > 0);
            textures.Release(b);
            Assert.Equal(pageBytes, textures.Bytes);
            textures.Release(again);
            Assert.Equal((0, 0), textures.Shared);
            Assert.Equal(0, textures.Bytes);
            Assert.Equal(0, textures.Count);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
