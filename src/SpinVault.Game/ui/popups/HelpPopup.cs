/*
 * Fills the help popup with the pay table of one level and with texts built from the
 * configuration. Awake looks up the shared managers once and wires the two level buttons;
 * OnBeforeShowStarted then runs at each show, returning to the player's own level and rewriting
 * the texts. Everything about levels goes through ShowTier, which keeps ShownTier in range and
 * redraws the rows, so the buttons can simply ask for one level up or down.
 */
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.UI;

/// <summary>
/// How to play: the pay table of a level (each symbol three times and what it pays), browsable
/// level by level from the player's own, how the spins refill, and how prize cards become money.
/// </summary>
public sealed class HelpPopup : BasePopup
{
    public Text? levelText;
    public Button? previousLevel;
    public Button? nextLevel;
    public Image[] symbols = Array.Empty<Image>();
    public Text[] payouts = Array.Empty<Text>();
    public Text? spinsText;
    public Text? prizeCardsText;
    public Button? okAction;

    private Config? _config;
    private SymbolMap? _symbols;
    private RewardGenerator? _rewards;
    private BasicCardSaveManager? _basic;

    /// <summary>The level whose pay table shows (0 = level 1).</summary>
    public int ShownTier { get; private set; }

    protected override void Awake()
    {
        _config = CsvLoadingManager.instance?.config;
        _symbols = SymbolMap.instance;
        _rewards = RewardGenerator.instance;
        _basic = BasicCardSaveManager.instance;
        // Added once for the popup's whole life. The lambda reads ShownTier at the click, and
        // ShowTier clamps the result, so stepping below level 1 is harmless.
        previousLevel?.onClick.AddListener(() => ShowTier(ShownTier - 1));
        nextLevel?.onClick.AddListener(() => ShowTier(ShownTier + 1));
    }

    protected override void OnBeforeShowStarted()
    {
        // Falls back to the first level while the saved card data is missing or not loaded yet.
        ShowTier(_basic is { isLoaded: true } b ? b.GetTier() : 0);
        var general = _config?.general;
        if (spinsText is not null && general is not null)
        {
            spinsText.text = "You get " + general.maxAvailableCards.ToString(CultureInfo.InvariantCulture) + " spins. When they are used up, they refill "
                             + RefillIn(general.cardRefreshTimerInSeconds) + " later. Watch a video for extra spins!";
        }
        if (prizeCardsText is not null)
        {
            prizeCardsText.text = "Every few spins you win a prize card worth real money. When your wallet covers its value, claim it: after a quick identity check it is paid out to your PayPal account.";
        }
    }

    /// <summary>
    /// Leaves the level buttons alone: their listeners come from Awake, which does not run again
    /// when a hidden popup is reused.
    /// </summary>
    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();

    /// <summary>
    /// Uses the largest unit that divides evenly: 7200 gives "2 hours", 5400 gives "90 minutes",
    /// and 90 falls through to the timer format.
    /// </summary>
    private static string RefillIn(long seconds) => seconds switch
    {
        >= 3600 when seconds % 3600 == 0 => (seconds / 3600).ToString(CultureInfo.InvariantCulture) + (seconds == 3600 ? " hour" : " hours"),
        >= 60 when seconds % 60 == 0 => (seconds / 60).ToString(CultureInfo.InvariantCulture) + " minutes",
        _ => TimerUtilityText(seconds),
    };

    private static string TimerUtilityText(long seconds) => Core.TimerUtility.FormatSeconds(seconds, true);

    /// <summary>
    /// A level counts only if it has both a tier entry and a full set of prizes. The integer
    /// division drops an incomplete set: at 10 prizes per tier, 35 rewards make 3 levels.
    /// </summary>
    private int TierCount => _config is null ? 0 : Math.Min(_config.cardTiers.Count, _config.luckySlotsRewards.Count / RewardGenerator.prizesPerTier);

    /// <summary>Shows the pay table of one level (kept within the levels there are).</summary>
    public void ShowTier(int tier)
    {
        // Also protects the clamp below, which would throw with an upper bound of -1.
        if (_rewards is null || TierCount == 0) return;
        ShownTier = Math.Clamp(tier, 0, TierCount - 1);
        if (levelText is not null) levelText.text = "Level " + (ShownTier + 1).ToString(CultureInfo.InvariantCulture);
        // The buttons go dead at either end; with a single level both do.
        if (previousLevel is not null) previousLevel.interactable = ShownTier > 0;
        if (nextLevel is not null) nextLevel.interactable = ShownTier < TierCount - 1;
        // Best prizes first, the way a pay table reads.
        var rows = _rewards.GetTierRewards(ShownTier).OrderByDescending(Coins).ToList();
        for (var i = 0; i < symbols.Length && i < payouts.Length; i++)
        {
            // Spare slots and rows without a symbol are hidden through their parent, which takes
            // the symbol and its payout away together.
            var visible = i < rows.Count && rows[i].symbol != SymbolType.None;
            symbols[i].transform.parent!.gameObject.SetActive(visible);
            if (!visible) continue;
            var row = rows[i];
            symbols[i].sprite = _symbols?.sprites.GetValueOrDefault(row.symbol);
            // "No prize" needs every reward to be worth nothing, so a row that pays no coins but
            // has another reward above 0 still shows its own text.
            payouts[i].text = row.item.rewards.Count == 0 || Coins(row) <= 0 && row.item.rewards.All(r => r.value <= 0) ? "No prize" : row.item.GetString().Trim();
        }
    }

    /// <summary>
    /// Sort key for the pay table. Other currencies do not count, so a row without coins scores 0
    /// and sorts below those that pay coins; equal rows keep their order.
    /// </summary>
    private static double Coins(RewardData row) => row.item.rewards.Where(r => r.currency == Currency.Coin).Sum(r => r.value);
}
