/*
 * Checks which address a link leads to, how a host is displayed and what request a form makes.
 * Markup goes through HtmlParser into a WebPage, whose forms keep their fields by position, and
 * Submit turns those fields into a request or null. The tests share one page address, the base
 * that links and form targets resolve against.
 */
using SpinVault.Engine.Web;

namespace SpinVault.Engine.Tests;

public sealed class WebFormTests
{
    private static readonly Uri Page = new("https://pay.example/login/start?step=1#top");

    /// <summary>
    /// Relative paths count from /login/, so "next" lands beside "start" and "../up" gives /up. The
    /// link with two slashes takes https from the page, and a line break inside the script scheme
    /// must not let it pass as a relative path.
    /// </summary>
    [Theory]
    [InlineData("next", "https://pay.example/login/next")]
    [InlineData("/finished?status=success", "https://pay.example/finished?status=success")]
    [InlineData("../up", "https://pay.example/up")]
    [InlineData("?again=1", "https://pay.example/login/start?again=1")]
    [InlineData("", "https://pay.example/login/start?step=1")]
    [InlineData("  //other.example/x \n", "https://other.example/x")]
    [InlineData("http://plain.example:8080/a", "http://plain.example:8080/a")]
    [InlineData("java\nscript:alert(1)", null)]
    [InlineData("JavaScript:alert(1)", null)]
    [InlineData("data:text/html,<b>x</b>", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("mailto:help@pay.example", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    public void Links_resolve_against_the_page_and_only_web_addresses_are_followed(string href, string? expected)
    {
        var resolved = WebAddress.Resolve(Page, href);
        // HttpRequestUrl covers scheme, host, port, path and query, but not the fragment. A
        // refused link is null, which ?. carries through to match the expected null.
        Assert.Equal(expected, resolved?.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped));
    }

    [Fact]
    public void The_host_is_shown_in_punycode_so_look_alike_letters_show()
    {
        Assert.Equal("xn--pypal-4ve.com", WebAddress.DisplayHost(new Uri("https://p\u0430ypal.com/")));
        // User info is dropped, while a port other than the scheme's default stays.
        Assert.Equal("127.0.0.1:5080", WebAddress.DisplayHost(new Uri("http://user@127.0.0.1:5080/x")));
    }

    [Fact]
    public void A_form_sends_its_fields_in_page_order_and_only_the_button_pressed()
    {
        var html = """
            <form method=POST action="/login">
              <input type=hidden name=ticket value="t/1+2=3">
              <input type=email name=email value="old@example.com">
              <input type=password name=password>
              <input name=note disabled value=skipped>
              <input type=checkbox name=remember checked>
              <input name="">
              <button name=go value=login>Log in</button>
              <button name=go value=cancel formaction="cancel" formmethod=get>Cancel</button>
              <button type=button name=inert>Help</button>
            </form>
            """;
        var page = new WebPage(Page, 200, HtmlParser.Parse(html));
        var form = Assert.Single(page.Forms);
        // The positions are used below: 5 is the login button and 6 the cancel button. The
        // checkbox is not listed; the disabled, unnamed and inert fields are, and drop out only on
        // sending.
        Assert.Equal(["ticket", "email", "password", "note", "", "go", "go", "inert"], form.Fields.Select(f => f.Name));
        form.Fields[1].Value = "ann smith@example.com";
        form.Fields[2].Value = "pä&ss wörd";

        var login = form.Submit(Page, form.Fields[5])!;
        Assert.Equal("POST", login.Method);
        Assert.Equal("https://pay.example/login", login.Url.AbsoluteUri);
        Assert.Equal(WebNavigation.FormContentType, login.ContentType);
        Assert.Equal("ticket=t%2F1%2B2%3D3&email=ann+smith%40example.com&password=p%C3%A4%26ss+w%C3%B6rd&go=login", login.Body);

        // The other button sends the same fields by GET to its own target; Enter sends no button.
        var cancel = form.Submit(Page, form.Fields[6])!;
        // formmethod and formaction on the button override the form's own, so "cancel" resolves to
        // /login/cancel and the fields become its query.
        Assert.Equal("GET", cancel.Method);
        Assert.Equal("https://pay.example/login/cancel?ticket=t%2F1%2B2%3D3&email=ann+smith%40example.com&password=p%C3%A4%26ss+w%C3%B6rd&go=cancel", cancel.Url.AbsoluteUri);
        Assert.Null(cancel.Body);
        Assert.EndsWith("w%C3%B6rd", form.Submit(Page, null)!.Body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_form_that_targets_a_script_is_not_sent()
    {
        var page = new WebPage(Page, 200, HtmlParser.Parse("<form action=\"javascript:steal()\"><input name=a><button>Go</button></form>"));
        // Fields[1] is the button, as the input takes position 0.
        Assert.Null(page.Forms[0].Submit(Page, page.Forms[0].Fields[1]));
    }
}
