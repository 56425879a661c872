/*
 * Lays out short strings with a fixed-width font and checks sizes, positions and line breaks
 * against figures that can be worked out by hand. The tests go through the Build helper, which
 * makes a new TextLayout per call, so they share only the font; the alignment test calls the
 * layout itself because it also passes an anchor and a box.
 */
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>The monospaced headless font: every character 0.5 em wide, lines 1.2 em apart.</summary>
public sealed class TextLayoutTests
{
    private static readonly Font Mono = Font.CreateMonospaced();

    private static TextLayout Build(string text, float size = 10, float wrap = 0, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Build(text, Mono, size, Color.White, rich, wrap);
        return layout;
    }

    [Theory]
    [InlineData("1500", 20f, 12f)]                               // 4 × 5
    [InlineData("<sprite index=1>1500", 31f, 12f)]               // icon 11 + 20
    [InlineData("<size=20>ab</size>cd", 30f, 24f)]               // 2 × 10 + 2 × 5; line as tall as its largest size
    [InlineData("<color=#FF0000>red</color> <u>x</u>", 25f, 12f)] // tags take no room
    [InlineData("a\nbcd", 15f, 24f)]                             // widest line; two lines
    [InlineData("<unknown>", 45f, 12f)]                          // unknown tags show as text
    [InlineData("trailing   ", 40f, 12f)]                        // trailing spaces do not count
    public void Markup_is_measured_as_drawn(string text, float width, float height)
    {
        var l = Build(text);
        Assert.Equal(width, l.Width, 3);
        Assert.Equal(height, l.Height, 3);
    }

    [Fact]
    public void Inline_icons_and_styles_are_placed_with_their_colours()
    {
        var l = Build("<sprite index=3> <color=red>2.50</color>");
        Assert.Equal(TextLayout.ItemKind.Sprite, l.Items[0].Kind);
        Assert.Equal(3, l.Items[0].Code);
        var two = l.Items.First(i => i.Code == '2');
        Assert.Equal(Color.Red, two.Color);
        // The icon is 11 wide at size 10 and the space after it 5, so the digit starts at 16; the
        // colour tag between them adds nothing.
        Assert.Equal(11 + 5, two.X, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_longer_than_the_line()
    {
        var l = Build("aa bb cc", wrap: 30); // 5 per char: "aa bb" is 25, "aa bb cc" 40
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(25, l.Lines[0].Width, 3);
        Assert.Equal(10, l.Lines[1].Width, 3);
        var c = l.Items.First(i => i.Code == 'c');
        // The c at 0 shows that the space at the break does not indent the second line.
        Assert.Equal(0, c.X, 3);

        var longWord = Build("abcdefghij", wrap: 20);
        // A width of 20 holds four characters of 5, so ten letters split into 4, 4 and 2.
        Assert.Equal(3, longWord.Lines.Count);
        Assert.All(longWord.Lines, line => Assert.True(line.Width <= 20));
    }

    [Fact]
    public void Alignment_centres_each_line_in_the_box()
    {
        var layout = new TextLayout();
        layout.Build("ab\nabcd", Mono, 10, Color.White, true, 0, TextAnchor.MiddleCenter, 100, 100);
        var a0 = layout.Items[0];
        var a1 = layout.Items.First(i => i.Line == 1 && i.Code == 'a');
        // "ab" is 10 wide, so it starts at (100 - 10) / 2 = 45; "abcd" is 20 wide and starts at
        // 40.
        Assert.Equal(45, a0.X, 3);
        Assert.Equal(40, a1.X, 3);
        // Two lines of 12 leave 38 above the block, and the first baseline lies 8 below its top,
        // at 46.
        Assert.Equal((100 - 24) / 2f + 8, a0.Baseline, 3);
    }

    [Fact]
    public void Plain_text_ignores_markup_when_rich_text_is_off()
    {
        Assert.Equal(0, Build("<u>").Width);
        Assert.Equal(15, Build("<u>", rich: false).Width, 3);
        Assert.Equal("[icon1]1500\nok", TextLayout.StripTags("<sprite index=1>1500\n<b>ok</b>"));
    }
}
