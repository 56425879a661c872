using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// A step that lights two elements at once: it waits until two focus points of its step are on
/// screen and cuts one hole over each.
/// </summary>
public sealed class TutorialDoubleItem : TutorialItem
{
    public RectTransform? mask1;
    public RectTransform? mask2;
    /// <summary>The dimmed edges of the two holes, moved under their cut-outs.</summary>
    public RectTransform? shade1;
    public RectTransform? shade2;

    private static readonly WaitForSeconds FocusRetry = new(FocusRetrySeconds);

    /// <summary>Completes this item's own step.</summary>
    public void CompleteStep() => CompleteStep(step);

    public override IEnumerator WaitForFocusAndShow()
    {
        List<TutorialFocusPoint> points;
        while ((points = Manager?.FocusPointsFor(step) ?? new List<TutorialFocusPoint>()).Count < 2 || !points.TrueForAll(IsUncovered)) yield return FocusRetry;
        Focused = points.OrderBy(p => p.order).Take(2).ToArray();
        noTouch?.SetActive(true);
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (ActionDoneAlready()) yield break;
        var first = Focused[0].Rect;
        var second = Focused[1].Rect;
        // Both holes are cut before the mask shows, so the shade is laid out round both at once.
        // Two elements so close that their lit edges would overlap share one hole round both.
        var a = first.WorldRect();
        var b = second.WorldRect();
        var m = 2 * Art.TutorialArt.SpotlightMargin;
        var apart = a.xMax + m <= b.xMin || b.xMax + m <= a.xMin || a.yMax + m <= b.yMin || b.yMax + m <= a.yMin;
        Cut(mask1, shade1, apart ? a : Union(a, b));
        if (apart) Cut(mask2, shade2, b);
        else mask2?.gameObject.SetActive(false);
        if (mask is not null)
        {
            mask.gameObject.SetActive(true);
            StartCoroutine(SequenceUtils.FadeAllChildren(mask, FadeInSeconds, 0, 1, forceAlpha: true, 0));
        }
        ShowBling(first);
        PlaceExplanation(Union(first.WorldRect(), second.WorldRect()));
        yield return GrowExplanation();
        noTouch?.SetActive(false);
        yield return WaitForAction();
    }

    private void Cut(RectTransform? hole, RectTransform? edge, Rect over)
    {
        if (hole is null) return;
        PlaceOver(hole, over);
        if (edge is not null && !ReferenceEquals(edge.parent, hole))
        {
            edge.SetParent(hole);
            edge.Stretch(-Art.TutorialArt.SpotlightMargin, -Art.TutorialArt.SpotlightMargin, -Art.TutorialArt.SpotlightMargin, -Art.TutorialArt.SpotlightMargin);
        }
        hole.gameObject.SetActive(true);
    }

    private static Rect Union(Rect a, Rect b) => Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
}
