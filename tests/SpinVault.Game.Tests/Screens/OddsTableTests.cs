/*
 * Opens the odds table by clicking its button, then checks its fifteen rows, its starting position
 * and its texts. A second of frames runs first, so the popup is laid out before positions are
 * read.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Screens;

/// <summary>The slot machine's odds table, opened as a player opens it: a click on ODDS.</summary>
public sealed class OddsTableTests : IDisposable
{
    private readonly MainScreenWorld _w = new();

    public OddsTableTests() => _w.Ready();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Strips tags, joins words with single spaces and lowers the case, so texts differing only in
    /// layout count as equal.
    /// </summary>
    private static string Plain(string s) => string.Join(' ', TextLayout.StripTags(s).Split((char[])[' ', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).ToLowerInvariant();

    [Fact]
    public void The_odds_button_opens_a_table_of_every_level_that_starts_in_view_at_level_1()
    {
        _w.Host.Click(GameObject.FindAnyObjectByType<ChanceButton>()!.gameObject);
        _w.Host.Advance(1);
        var popup = Assert.Single(GameObject.FindObjectsByType<ChanceTablePopup>());
        var cells = popup.cellParent!.gameObject.GetComponentsInChildren<ChanceTableCell>();
        Assert.Equal(15, cells.Length);
        Assert.Equal("Level 1", cells[0].levelText!.text);
        Assert.Equal("$1", cells[0].maxFakeText!.text);

        var view = popup.cellParent!.parent!;
        // The corners run from bottom left to top left, top right and bottom right: 0 to 1 spans
        // the height, 0 to 2 the width.
        Span<Vector2> v = stackalloc Vector2[4];
        view.GetWorldCorners(v);
        var first = cells[0].transform.position;
        Assert.True(float.IsFinite(first.X) && float.IsFinite(first.Y), "the list was moved to nowhere");
        Assert.InRange(first.Y, v[0].Y, v[1].Y);
        Assert.InRange(first.X, v[0].X, v[2].X);
        // The subtitle explains the table; it does not say the title again.
        Assert.NotEqual(Plain(popup.title!.text), Plain(popup.description!.text));
    }
}
