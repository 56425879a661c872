/*
 * Shows a list of rewards as rows in a popup, either the top prize per card level or the public
 * chances of the wheel. ChanceButton picks the list for its feature, removes tables still alive
 * and asks PopupFactory for a new one. SetTableData starts a coroutine that sets the texts and
 * builds one ChanceTableCell per reward in ascending order. Population is the shared register
 * behind this: popups join it in Awake and leave it in OnDestroy.
 */
using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.UI;

/// <summary>The chance table of a feature: the wheel's public chances or each level's top prize.</summary>
public sealed class ChanceTablePopup : BasePopup
{
    private static readonly RuntimeLocal<List<ChanceTablePopup>> s_population = new(static () => new List<ChanceTablePopup>());

    /// <summary>The chance tables alive in this run (each run of the game keeps its own).</summary>
    public static List<ChanceTablePopup> Population => s_population.Value;

    public Func<Transform, ChanceTableCell>? cellTemplate;
    public Transform? cellParent;
    public Text? title;
    public Text? description;
    public Scrollbar? scrollbar;

    public const string CardsDescription = "The top prize you can win\nat each level";

    public ChanceTablePopup()
    {
        delayButtonTime = 0.5f;
        showAnimationTime = 0.3f;
        hideAnimationTime = 0.15f;
        showCurve = CurveTemplates.PopupAnimation;
    }

    protected override void Awake() => Population.Add(this);

    protected override void OnDestroy()
    {
        Population.Remove(this);
        // The base method reports the popup closed if it was still open; without this call it
        // would go on counting as open.
        base.OnDestroy();
    }

    /// <summary>Destroys every chance table that is alive; an open one is reported closed at once.</summary>
    public static void ResetPopulation()
    {
        // Walks a copy, because OnDestroy removes each popup from Population and changing a list
        // during a foreach throws.
        foreach (var p in Population.ToArray())
        {
            // Reporting here clears IsOpen, so the later OnDestroy does not report the same popup
            // a second time.
            p.ReportClosedIfOpen();
            Destroy(p.gameObject);
        }
        Population.Clear();
    }

    /// <summary>
    /// Nothing to remove: this popup adds no listeners of its own, and DisableObject already clears
    /// those of the close button and overlay.
    /// </summary>
    protected override void CleanUp() { }

    public void SetTableData(ScreenEnum feature, List<RewardData> rewardList)
    {
        // A general title for the first frame; Fill replaces it for Cards and LuckyWheel.
        if (title is not null) title.text = "Reward chances for\n" + feature.GetString();
        StartCoroutine(Fill(feature, rewardList));
    }

    private IEnumerator Fill(ScreenEnum feature, List<RewardData> rewardList)
    {
        yield return null;
        if (feature == ScreenEnum.Cards)
        {
            if (title is not null) title.text = "Maximum Rewards\nFor Each Level";
            // Says what the amounts are, rather than repeating the title.
            if (description is not null) description.text = CardsDescription;
        }
        else if (feature == ScreenEnum.LuckyWheel)
        {
            if (title is not null) title.text = "Reward Chances For\nLucky Wheel";
            if (description is not null) description.text = "Chances for \r\neach reward";
        }
        // Both features share this order, so rows follow the sorted rewards and not the order of
        // the configuration.
        var sorted = RewardGenerator.SortRewardData(rewardList, SortingType.Ascending);
        if (cellTemplate is not null && cellParent is not null)
        {
            foreach (var entry in sorted)
            {
                var cell = Runtime.Instantiate(() => cellTemplate(cellParent));
                if (feature == ScreenEnum.Cards) cell.InitializeSlots(entry);
                else if (feature == ScreenEnum.LuckyWheel) cell.InitializeWheel(entry);
            }
        }
        // Gives the new rows a frame to exist before the scrollbar is positioned.
        yield return null;
        if (scrollbar is not null) scrollbar.value = 0.01f;
    }
}

/// <summary>One row of the chance table.</summary>
public sealed class ChanceTableCell : Behaviour
{
    public Text? levelText;
    public Text? maxFakeText;

    public void InitializeSlots(RewardData entry)
    {
        // tierId counts from 0 and players count from 1, so tier 0 reads "Level 1".
        if (levelText is not null) levelText.text = "Level " + (entry.tierId + 1).ToString(CultureInfo.InvariantCulture);
        var tiers = CsvLoadingManager.instance?.config.cardTiers;
        // The prize comes from the configuration's tier entry, not from the reward itself. A
        // missing configuration or a tierId outside the list gives 0, shown as "$0".
        var prize = tiers is not null && entry.tierId >= 0 && entry.tierId < tiers.Count ? tiers[entry.tierId].fakeMaxPrize : 0;
        if (maxFakeText is not null) maxFakeText.text = "$" + prize.ToString(CultureInfo.InvariantCulture);
    }

    public void InitializeWheel(RewardData entry)
    {
        var text = entry.item.GetString();
        // A reward whose item has no text is the losing slice of the wheel and still gets a row.
        if (levelText is not null) levelText.text = text.Length == 0 ? "No Prize" : text;
        // The chance is printed as it stands with a percent sign, so it has to be in percent
        // already: 12.5 reads "12.5%", while 0.125 would read "0.125%".
        if (maxFakeText is not null) maxFakeText.text = entry.publicChance.ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>Opens the chance table of the slot machine (Cards) or the wheel (LuckyWheel).</summary>
public sealed class ChanceButton : Behaviour
{
    public ScreenEnum feature = ScreenEnum.Cards;

    public void OnClick()
    {
        // Ignores the click while PlayLocks reports a spin.
        if (PlayLocks.AnySpin) return;
        List<RewardData> list;
        if (feature == ScreenEnum.LuckyWheel)
        {
            // Without a configuration the table still opens, with no rows.
            list = CsvLoadingManager.instance?.config.luckySpinRewards ?? new List<RewardData>();
        }
        else if (feature == ScreenEnum.Cards)
        {
            var gen = RewardGenerator.instance;
            if (gen is null) return;
            // Computed on the first need only; later clicks reuse the list the generator holds.
            if (gen.maxRewardsPerTier.Count == 0) gen.GetMaxRewardsForAllTiers(true);
            list = gen.maxRewardsPerTier;
        }
        else
        {
            list = new List<RewardData>();
        }
        // Clears older tables before the new one registers itself, so repeated clicks do not stack
        // them.
        if (ChanceTablePopup.Population.Count > 0) ChanceTablePopup.ResetPopulation();
        PopupFactory.instance?.ShowChanceTablePopup(feature, list);
    }
}
