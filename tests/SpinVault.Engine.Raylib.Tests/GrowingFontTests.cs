using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>
/// The big face's atlas holds only the glyphs drawn so far: a text with a glyph drawn for the
/// first time grows it, and what is on screen looks as it does with every glyph placed ahead,
/// the texts drawn before the growth included.
/// </summary>
public sealed class GrowingFontTests
{
    [Fact]
    public void Glyphs_drawn_for_the_first_time_look_as_if_placed_ahead()
    {
        WindowDrawingTests.RequireDisplay();
        var file = FontLoader.Locate(null);
        Assert.True(file is not null, "no font file found (fontconfig)");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "glyphs");
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the window did not open (see the X server)");
        try
        {
            var ahead = Draw(PreparedFont.Prepare(file, 100, [40, 120], PreparedFont.FirstGlyphs + Later), out var aheadFace);
            var growing = Draw(PreparedFont.Prepare(file, 100, [40, 120]), out var growingFace);

            Assert.Equal(0, aheadFace.AtlasVersion);
            Assert.Equal(1, growingFace.AtlasVersion);
            Assert.Equal(aheadFace.PlacedCount, growingFace.PlacedCount);
            Assert.True(growingFace.PlacedCount < growingFace.GlyphCount / 2, $"{growingFace.PlacedCount} glyphs placed");
            Assert.Equal(ahead.Length, growing.Length);
            var worst = 0;
            for (var i = 0; i < ahead.Length; i++) worst = Math.Max(worst, Math.Abs(ahead[i] - growing[i]));
            Assert.True(worst == 0, $"a channel differs by {worst}");
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_face_holding_some_glyphs_measures_every_glyph_as_one_holding_them_all()
    {
        var file = FontLoader.Locate(null);
        Assert.True(file is not null, "no font file found (fontconfig)");
        // The glyphs left out of the atlas are measured apart, on other threads.
        var growing = PreparedFont.Prepare(file, 100, [120]).Faces.Single();
        var whole = PreparedFont.Prepare(file, 1000, [120]).Faces.Single();

        Assert.NotNull(growing.Placed);
        Assert.Null(whole.Placed);
        Assert.Equal(whole.Glyphs.Keys, growing.Glyphs.Keys);
        foreach (var (code, all) in whole.Glyphs)
        {
            var some = growing.Glyphs[code];
            Assert.Equal((all.Advance, all.OffsetX, all.OffsetY), (some.Advance, some.OffsetX, some.OffsetY));
            var placed = growing.Placed!.Contains(code);
            Assert.Equal(placed ? (all.AtlasRect.width, all.AtlasRect.height) : (0f, 0f), (some.AtlasRect.width, some.AtlasRect.height));
        }
        Assert.Equal(whole.Ascent, growing.Ascent);
    }

    /// <summary>Glyphs not among the first ones.</summary>
    private const string Later = "Wéçgq&";

    /// <summary>A big title, then (frames later) a second text with glyphs the first lacks, then the title moved; the screen a few frames on.</summary>
    private static byte[] Draw(PreparedFont prepared, out FontFace big)
    {
        var textures = new RaylibTextures();
        var renderer = new RaylibRenderer();
        var font = prepared.Load(textures)!;
        big = font.Faces[^1];
        byte[] pixels;
        using (var runtime = new Runtime(TimeProvider.System, new RaylibPlatform { Textures = textures, DefaultFont = font }))
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var title = Add(canvas.transform, "JACKPOT 25", 40);
            WindowDrawingTests.Frames(runtime, renderer, 2);
            Add(canvas.transform, Later, 320);
            WindowDrawingTests.Frames(runtime, renderer, 2);
            // Moved, the title is drawn again from the geometry it had (built anew, where its atlas changed).
            title.transform.anchoredPosition += new System.Numerics.Vector2(12, 0);
            pixels = WindowDrawingTests.Frames(runtime, renderer, 3);
        }
        renderer.ReleaseAll();
        textures.ReleaseAll();
        return pixels;
    }

    private static Text Add(Transform parent, string what, float y)
    {
        var go = new GameObject("Text", parent);
        go.transform.Place(0, 0, 1000, 220, 40, y, 0, 0);
        var text = go.AddComponent<Text>();
        text.text = what;
        text.fontSize = 150;
        text.color = Color.White;
        return text;
    }
}
