using System.Collections;
using System.Globalization;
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
            cost.gameObject.SetActive(true);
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
            if (topPrize is not null) topPrize.text = "Top Prize $" + Money(startPrize + (finPrize - startPrize) * elapsed / 2f);
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (topPrize is not null) topPrize.text = "Top Prize $" + Money(finPrize);
    }

    private IEnumerator CostCountDown()
    {
        yield return new WaitForSeconds(1f);
        var elapsed = 0f;
        while (elapsed < 2f)
        {
            if (cost is not null) cost.text = CostText((long)(initialCost - elapsed * initialCost / 2f));
            yield return null;
            elapsed += Time.deltaTime;
        }
        cost?.gameObject.SetActive(false);
    }

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}
