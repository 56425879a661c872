/*
 * Checks the HTML parser against sloppy, active and oversized input. Most tests parse a string and
 * compare the resulting tree, written out by Outline as bare tags and collapsed text, with an
 * expected string; attributes, title and limits are read from the document itself. The parser is
 * expected to return a document for all of these inputs, and to report through Truncated when a
 * limit cut something off. No engine host is needed, as parsing works on the string alone.
 */
using System.Text;
using SpinVault.Engine.Web;

namespace SpinVault.Engine.Tests;

public sealed class HtmlParserTests
{
    /// <summary>The tree as tags and collapsed text, without attributes: what the layout will walk.</summary>
    private static string Outline(HtmlDocument document)
    {
        var sb = new StringBuilder();
        Write(document.Root, sb);
        return sb.ToString();

        static void Write(HtmlElement element, StringBuilder sb)
        {
            foreach (var child in element.Children)
            {
                if (child is HtmlText t)
                {
                    // Collapsed so that expected strings need not repeat the source's line breaks
                    // and runs of spaces.
                    sb.Append(HtmlWhitespace.Collapse(t.Text));
                    continue;
                }
                var e = (HtmlElement)child;
                sb.Append('<').Append(e.Name).Append('>');
                // Void elements have no content and no end tag, so a br is written as its start
                // tag alone.
                if (HtmlParser.Void.Contains(e.Name)) continue;
                Write(e, sb);
                sb.Append("</").Append(e.Name).Append('>');
            }
        }
    }

    /// <summary>
    /// Each row is markup and its expected outline. In the b and i row, the end of b also closes
    /// the i inside it, so y lands outside both and the late end of i is ignored. A second form
    /// start inside a form is dropped, a less-than sign not followed by a letter stays text, and a
    /// tag cut off by the end of input vanishes.
    /// </summary>
    [Theory]
    [InlineData("<p>one<p>two", "<p>one</p><p>two</p>")]
    [InlineData("<P CLASS=x>Hi</P>", "<p>Hi</p>")]
    [InlineData("<b><i>x</b>y</i>", "<b><i>x</i></b>y")]
    [InlineData("<ul><li>a<li>b</ul>", "<ul><li>a</li><li>b</li></ul>")]
    [InlineData("a<br>b<br/>c</br>d", "a<br>b<br>c<br>d")]
    [InlineData("<p>text <div>block</div>", "<p>text</p><div>block</div>")]
    [InlineData("<h1>a<h2>b", "<h1>a</h1><h2>b</h2>")]
    [InlineData("<a href=x>one<a href=y>two</a>", "<a>one</a><a>two</a>")]
    [InlineData("<table><tr><td>a<td>b<tr><td>c</table>", "<table><tr><td>a</td><td>b</td></tr><tr><td>c</td></tr></table>")]
    [InlineData("<form><form><input name=a></form><input name=b>", "<form><input></form><input>")]
    [InlineData("</div>stray</span>", "stray")]
    [InlineData("<!DOCTYPE html><html><head><meta charset=utf-8><link rel=x href=y></head><body><h1>H</h1></body></html>", "<h1>H</h1>")]
    [InlineData("<!-- a comment --><p>x<!-- never closed <p>y", "<p>x</p>")]
    [InlineData("<?xml version=\"1.0\"?><p>x</p>", "<p>x</p>")]
    [InlineData("1 < 2 <3 </ 4>", "1 < 2 <3")]
    [InlineData("<p>cut off <div", "<p>cut off</p>")]
    [InlineData("<p>cut <a href='never closed>text", "<p>cut</p>")]
    [InlineData("<textarea><b>typed</b></textarea>", "<textarea><b>typed</b></textarea>")]
    public void Forgiving_html_becomes_the_tree_browsers_make(string html, string outline)
    {
        Assert.Equal(outline, Outline(HtmlParser.Parse(html)));
    }

    /// <summary>
    /// The content is skipped up to the matching end tag, in any letter case and with a space
    /// before its bracket. The split string in the second row therefore does not end the script,
    /// and an end tag for p inside a script is only script text. Without an end tag the rest of the
    /// page is swallowed.
    /// </summary>
    [Theory]
    [InlineData("<script>alert('</p>'); document.write('<b>x</b>')</script>shown")]
    [InlineData("<SCRIPT type=module>var s = '</scr' + 'ipt>';</SCRIPT >shown")]
    [InlineData("<style>p { color: red }</style>shown")]
    [InlineData("<iframe src=\"https://elsewhere.example/\"><p>inside</p></iframe>shown")]
    [InlineData("<noembed><p>x</p></noembed>shown")]
    [InlineData("<script>never closed <p>hidden</p>")]
    public void Script_style_and_frame_contents_never_reach_the_tree(string html)
    {
        var document = HtmlParser.Parse(html);
        var outline = Outline(document);
        // The rows with an end tag leave the word after it; the unclosed script leaves nothing.
        Assert.True(outline is "shown" or "", outline);
        Assert.DoesNotContain(document.Root.Descendants(), e => e.Name is "script" or "style" or "iframe" or "noembed");
    }

    [Fact]
    public void Attributes_entities_and_the_title_are_read_as_browsers_read_them()
    {
        var document = HtmlParser.Parse(
            "<title> Log in\n to &amp; <b>pay</b> </title><p>1 &lt; 2 &amp;&amp; &#65;&#x42; caf&eacute;&nbsp;!</p>"
            + "<input type=hidden NAME=\"ticket\" value='a &amp; b' disabled name=second data-x = \"y\" novalue>");
        // A title is text only: the b tags stay as characters, while the entity is decoded and the
        // line break and outer spaces are collapsed.
        Assert.Equal("Log in to & <b>pay</b>", document.Title);
        // Decimal 65 is A and hexadecimal 42 is B; the no-break space survives as its own
        // character.
        Assert.Equal("1 < 2 && AB caf\u00E9\u00A0!", document.Root.Descendants("p").Single().TextContent());
        var input = document.Root.Descendants("input").Single();
        // Names are lowercased and source order is kept. The second name attribute is dropped
        // because the first wins, and attributes without a value get an empty string.
        Assert.Equal(
            [new("type", "hidden"), new("name", "ticket"), new("value", "a & b"), new("disabled", ""), new("data-x", "y"), new("novalue", "")],
            input.Attributes);
        Assert.False(document.Truncated);
    }

    [Fact]
    public void Hostile_pages_stay_bounded()
    {
        var limits = HtmlLimits.Default;

        // Nesting far deeper than any page needs: cut at the limit, the text still shown.
        var deep = HtmlParser.Parse(string.Concat(Enumerable.Repeat("<div>", 100_000)) + "deep text");
        // 100,000 nested starts leave a chain of exactly MaxDepth elements, not counting the root.
        Assert.Equal(limits.MaxDepth, Depth(deep.Root));
        Assert.Contains("deep text", deep.Root.TextContent(), StringComparison.Ordinal);
        Assert.True(deep.Truncated);

        // A huge attribute is dropped, the rest of the page kept.
        var huge = HtmlParser.Parse($"<input name=t value=\"{new string('x', limits.MaxAttributeChars + 1)}\"><p>after</p>");
        // One character over the limit removes the whole attribute rather than shortening it, so
        // no half value can be mistaken for the real one.
        Assert.Null(huge.Root.Descendants("input").Single().GetAttribute("value"));
        Assert.Equal("after", huge.Root.Descendants("p").Single().TextContent());
        Assert.True(huge.Truncated);

        // More attributes than anyone writes: the first ones count.
        var many = HtmlParser.Parse("<p " + string.Join(' ', Enumerable.Range(0, 5_000).Select(i => $"a{i}=v")) + ">x</p>");
        Assert.Equal(limits.MaxAttributes, many.Root.Descendants("p").Single().Attributes.Count);

        // Endless elements: parsing stops at the node limit.
        var wide = HtmlParser.Parse(string.Concat(Enumerable.Repeat("<b>x</b>", 100_000)));
        // Exactly the limit: the last node allowed is still added.
        Assert.Equal(limits.MaxNodes, wide.NodeCount);
        Assert.True(wide.Truncated);

        // A page larger than the limit is read up to it (here inside an attribute that never ends).
        var endless = HtmlParser.Parse("<p>start</p><a title=\"" + new string('y', limits.MaxChars * 3));
        // The input is over three times MaxChars, so reading stops inside the quoted title and the
        // unfinished a element is not added.
        Assert.Equal("<p>start</p>", Outline(endless));
        Assert.True(endless.Truncated);

        // Brackets and ampersands everywhere are only text.
        var noise = HtmlParser.Parse(string.Concat(Enumerable.Repeat("<<&&;<!<?</", 20_000)));
        // Stray characters must join into one text node at most, or 20,000 repeats would eat up
        // the node limit.
        Assert.True(noise.NodeCount <= 1);
    }

    /// <summary>
    /// Follows only the first element child at each level, so it measures a single chain, not the
    /// deepest branch of a wide tree. A root without element children gives 0.
    /// </summary>
    private static int Depth(HtmlElement element)
    {
        var depth = 0;
        for (var e = element.Children.OfType<HtmlElement>().FirstOrDefault(); e is not null; e = e.Children.OfType<HtmlElement>().FirstOrDefault()) depth++;
        return depth;
    }
}
