/*
 * Plays a level-up in two timed coroutines that share the stored prize and cost values. InitData
 * must run before DoAnimation, because it stores what the coroutines read and writes the starting
 * texts. The cost runs down from about 1 s to 3 s and then fades for 0.35 s, while the prize
 * counts up from 1.7 s to 3.7 s. The prize therefore glides to its new place while its number is
 * still rising: one coroutine sets its text, the other its position.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>The level-up popup: the new level, its cost counting down and the top prize counting up.</summary>
public sealed class LevelupPopupBehaviour : BasePopup
{
    public Text? topPrize;
    public Text? cost;
    public Text? cardLevel;
    public Text? cardLevelNew;
    public Button? okAction;
    /// <summary>The new level's number on the badge (optional).</summary>
    public Text? levelNumber;
    public double startPrize;
    public double finPrize;
    public int initialCost;

    private static string Money(double v) => v.ToString("f2", CultureInfo.InvariantCulture);

    private static string CostText(long coins) =>
        "Cost: <sprite index=" + Currency.Coin.SpriteIndex().ToString(CultureInfo.InvariantCulture) + ">" + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// newLevel is printed as the level being left and newLevel + 1 as the one reached: 4 gives
    /// "Slots Level 4" and "Slots Level 5".
    /// </summary>
    public void InitData(int newLevel, int coinsNeeded, double prevPrize, double newPrize)
    {
        if (topPrize is not null) topPrize.text = "Top Prize $" + Money(prevPrize);
        startPrize = prevPrize;
        finPrize = newPrize;
        if (cardLevel is not null) cardLevel.text = "You used to be\nSlots Level " + newLevel.ToString(CultureInfo.InvariantCulture);
        if (cardLevelNew is not null) cardLevelNew.text = "You have reached\nSlots Level " + (newLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (levelNumber is not null) levelNumber.text = (newLevel + 1).ToString(CultureInfo.InvariantCulture);
        initialCost = coinsNeeded;
        if (cost is not null)
        {
            // CloseCostGap leaves this object inactive, so filling in new data has to show it
            // again.
            cost.gameObject.SetActive(true);
            cost.alpha = 1;
            cost.text = CostText(coinsNeeded);
        }
    }

    public void DoAnimation()
    {
        StartCoroutine(PrizeCountUp());
        StartCoroutine(CostCountDown());
    }

    private IEnumerator PrizeCountUp()
    {
        yield return new WaitForSeconds(1.7f);
        var elapsed = 0f;
        while (elapsed < 2f)
        {
            // From 10 to 20, 0.5 s into the count shows 10 + 10 * 0.5 / 2 = 12.50.
            if (topPrize is not null) topPrize.text = "Top Prize $" + Money(startPrize + (finPrize - startPrize) * elapsed / 2f);
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The loop ends without drawing the frame that reaches 2 s, so the exact final prize is
        // written here.
        if (topPrize is not null) topPrize.text = "Top Prize $" + Money(finPrize);
    }

    private IEnumerator CostCountDown()
    {
        yield return new WaitForSeconds(1f);
        var elapsed = 0f;
        while (elapsed < 2f)
        {
            // A cost of 500 reads 375 after 0.5 s; the cast drops any fraction.
            if (cost is not null) cost.text = CostText((long)(initialCost - elapsed * initialCost / 2f));
            yield return null;
            elapsed += Time.deltaTime;
        }
        yield return CloseCostGap();
    }

    /// <summary>
    /// The cost is paid: its line fades out while the top prize glides to the middle of the space
    /// between the level texts and the OK button, so no hole is left where the cost stood.
    /// </summary>
    private IEnumerator CloseCostGap()
    {
        const float time = 0.35f;
        var prize = topPrize?.transform;
        var from = prize?.anchoredPosition ?? Vector2.Zero;
        var to = from + new Vector2(0, prize is null ? 0 : OffsetToFreeMiddle(prize));
        var elapsed = 0f;
        while (elapsed < time)
        {
            var t = elapsed / time;
            if (cost is not null) cost.alpha = 1 - t;
            // Eases in and out: t = 0.25 covers about 0.16 of the way, t = 0.5 exactly half.
            if (prize is not null) prize.anchoredPosition = Vector2.Lerp(from, to, t * t * (3 - 2 * t));
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (prize is not null) prize.anchoredPosition = to;
        if (cost is not null)
        {
            cost.gameObject.SetActive(false);
            cost.alpha = 1;
        }
    }

    /// <summary>How far (in the prize's own units) the prize moves to sit midway between the level texts and the OK button.</summary>
    private float OffsetToFreeMiddle(RectTransform prize)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        float? top = null;
        foreach (var above in new[] { cardLevel, cardLevelNew })
        {
            if (above is null || !above.gameObject.activeInHierarchy) continue;
            above.transform.GetWorldCorners(c);
            // Corner 0 is at the bottom, so the minimum keeps the lowest edge of the visible level
            // texts.
            top = top is null ? c[0].Y : MathF.Min(top.Value, c[0].Y);
        }
        // An offset of 0 leaves the prize in place when there is nothing to measure between.
        if (top is null || okAction is null) return 0;
        okAction.transform.GetWorldCorners(c);
        var bottom = c[1].Y;
        prize.GetWorldCorners(c);
        var centre = (c[0].Y + c[1].Y) / 2;
        var scale = prize.lossyScale.Y;
        // Dividing by the scale turns world units into the units of anchoredPosition. Edges at 600
        // and 200, a prize centred at 450 and a scale of 2 give (400 - 450) / 2 = -25, a move
        // down.
        return scale == 0 ? 0 : ((top.Value + bottom) / 2 - centre) / scale;
    }

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}
