using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>Lists a play's rewards; OK runs the caller's action and closes it. Reused, one per victory type.</summary>
public class VictoryPopupBehaviour : BasePopup
{
    public VictoryType victoryType;
    public Button? okAction;
    public Text? rewardText;
    public List<CurrencyValue> rewards = new();
    /// <summary>Optional title, reworded for a play that paid nothing.</summary>
    public Text? title;
    /// <summary>Optional caption of the OK button ("OK" for a play that paid nothing).</summary>
    public Text? okText;
    /// <summary>Optional burst of coins when the panel shows (none for a play that paid nothing).</summary>
    public ParticleBurst? coinBurst;
    /// <summary>The caller's action that OK runs, as the factory wired it (the double-it button hands it on).</summary>
    public Action? okCallback;

    public const string NoWinTitle = "SO CLOSE!";
    public const string NoWinText = "<size=64>No prize this time.\nSpin again!</size>";
    public const string NoWinOk = "OK";

    private string? _winTitle;
    private string? _okCaption;
    private Coroutine? _reveal;
    // The reveal of each show, made once.
    private Rerun<bool>? _revealRun;
    private readonly WaitForSeconds _revealWait = new(0.25f);

    /// <summary>The shown play paid nothing.</summary>
    public bool IsMiss { get; private set; }

    // Every show, a popup shown again before it had hidden included (it is still enabled then).
    protected override void OnBeforeShowStarted()
    {
        ShowMiss(false);
        if (okAction is not null) DelayEnableButton(okAction);
        rewardText?.gameObject.SetActive(false);
        mainPanel?.SetActive(false);
        if (_reveal is not null)
        {
            StopCoroutine(_reveal);
            ReleaseCoroutine(_reveal);
        }
        _reveal = StartCoroutine((_revealRun ??= new Rerun<bool>(Reveal)).Start());
    }

    private IEnumerator Reveal(Rerun<bool> run)
    {
        while (true)
        {
            yield return _revealWait;
            rewardText?.gameObject.SetActive(true);
            mainPanel?.SetActive(true);
            if (!IsMiss) coinBurst?.Play();
            ReleaseCoroutine(_reveal);
            _reveal = null;
            yield return Rerun.End;
        }
    }

    public void SetRewardData(List<CurrencyValue> rewardList)
    {
        rewards = rewardList;
        // A miss still closes with a popup; it must not claim a win of nothing.
        var paid = rewardList.Exists(static r => r.value > 0);
        ShowMiss(!paid);
        if (rewardText is null) return;
        if (!paid)
        {
            rewardText.text = NoWinText;
        }
        else
        {
            ShowRewards(rewardList);
        }
        rewardText.gameObject.SetActive(true);
    }

    // One line per reward, each ending in a line break; written on the stack, as every play shows
    // new amounts (a list too long for that is written as a string).
    private void ShowRewards(List<CurrencyValue> rewardList)
    {
        Span<char> buffer = stackalloc char[256];
        var n = 0;
        foreach (var r in rewardList)
        {
            if (!r.TryWrite(buffer[n..], out var written) || n + written >= buffer.Length)
            {
                var sb = new System.Text.StringBuilder();
                foreach (var each in rewardList) sb.Append(each.GetString()).Append('\n');
                rewardText!.text = sb.ToString();
                return;
            }
            n += written;
            buffer[n++] = '\n';
        }
        rewardText!.SetText(buffer[..n]);
    }

    /// <summary>A miss: its own title, no coins, and a plain OK in place of the collect caption.</summary>
    protected virtual void ShowMiss(bool miss)
    {
        IsMiss = miss;
        if (title is not null)
        {
            _winTitle ??= title.text;
            title.text = miss ? NoWinTitle : _winTitle;
        }
        if (okText is not null)
        {
            _okCaption ??= okText.text;
            okText.text = miss ? NoWinOk : _okCaption;
        }
    }

    protected override void CleanUp()
    {
        okAction?.onClick.RemoveAllListeners();
        okCallback = null;
    }

    /// <summary>
    /// What OK does: closes the popup, then runs this show's callback (made once: the popup is shown
    /// again every play).
    /// </summary>
    public Action CloseThenCallback => _closeThenCallback ??= () =>
    {
        var next = okCallback;
        DisableObject();
        next?.Invoke();
    };

    private Action? _closeThenCallback;
}

/// <summary>A victory popup that offers to double its rewards for a rewarded video.</summary>
public sealed class VictoryPopupDoubleBehaviour : VictoryPopupBehaviour
{
    public Button? doubleAction;

    private float _okX = float.NaN;

    protected override void OnBeforeShowStarted()
    {
        base.OnBeforeShowStarted();
        ArrangeButtons(AdsManager.instance?.IsRewardedAdReady() ?? false);
    }

    protected override void ShowMiss(bool miss)
    {
        base.ShowMiss(miss);
        // Nothing won, nothing to double.
        if (miss) ArrangeButtons(false);
    }

    /// <summary>Without a video to watch there is nothing to double: the OK button then stands alone, centred.</summary>
    private void ArrangeButtons(bool canDouble)
    {
        doubleAction?.gameObject.SetActive(canDouble);
        if (okAction is null) return;
        if (float.IsNaN(_okX)) _okX = okAction.transform.anchoredPosition.X;
        var p = okAction.transform.anchoredPosition;
        okAction.transform.anchoredPosition = new System.Numerics.Vector2(canDouble ? _okX : 0, p.Y);
    }

    /// <summary>
    /// Closes the popup and offers a video for the rewards once more. The play goes on as OK would
    /// have let it (the next play, a prize card, the countdown): after the doubled-reward popup when
    /// the video earned its reward, else once it closed (a reward the service reports late still counts).
    /// </summary>
    public void DoubleIt()
    {
        if (!IsOpen || IsClosing) return;
        var doubled = rewards;
        var next = okCallback;
        DisableObject();
        var watched = false;
        var finished = false;
        void GoOn()
        {
            if (finished) return;
            finished = true;
            next?.Invoke();
        }
        if (AdsManager.instance is not { } ads)
        {
            GoOn();
            return;
        }
        var shown = ads.TryWatchRewardedAd(AdsManager.DoubleRewardPlacement, () =>
        {
            if (watched) return;
            watched = true;
            foreach (var r in doubled) InventoryManager.instance?.AddAmount(r.currency, r.value, "slots");
            foreach (var r in doubled) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(r);
            SaveManager.RequestSave();
            if (PopupFactory.instance?.ShowVictoryPopup(VictoryType.AnotherReward, doubled, GoOn) is null) GoOn();
        }, () =>
        {
            if (!watched) ads.UnlessRewardedSoon(() => watched || finished, GoOn);
        });
        // No video: the "Connection Error" message is up and the rewards stand as they were.
        if (!shown) GoOn();
    }
}

/// <summary>The victory popup of offerwall rewards.</summary>
public sealed class VictoryPopupAdjoeBehaviour : VictoryPopupBehaviour
{
    public void Redeem() => DisableObject();
}

/// <summary>On the super-win popup: a lucky prize card shows the card itself (its back, its value); a huge coin win its coin.</summary>
public sealed class SuperWin : Behaviour
{
    public const string PrizeCardTitle = "LUCKY CARD!";

    public Image? icon;
    /// <summary>The line that tells the player a prize card was won.</summary>
    public GameObject? prizeCardLine;
    /// <summary>The prize card as the list shows it: its lucky back and its value.</summary>
    public GameObject? card;
    public Image? cardBack;
    public Text? cardValue;
    public Text? title;

    private string? _coinTitle;

    /// <summary>The lucky card's back.</summary>
    public void InitIcon(int iconIndex)
    {
        if (cardBack is not null && Gameplay.CardVisualHolder.instance?.GetLuckyBackgroundForIndex(iconIndex) is { } back) cardBack.sprite = back;
    }

    /// <summary>The card's value, named as the payout it will be ("$ 5.00"); nothing while no payout options are known.</summary>
    public void InitValue(int units)
    {
        if (cardValue is null) return;
        var name = Payouts.GamePayoutManager.instance?.GetPayoutNameForUnits(units);
        cardValue.text = name ?? "";
        cardValue.transform.parent?.gameObject.SetActive(!string.IsNullOrEmpty(name));
    }

    /// <summary>A lucky prize card shows the card and its line; a huge coin win shows its coins instead.</summary>
    public void ShowPrizeCard(bool prizeCard)
    {
        icon?.gameObject.SetActive(prizeCard && card is null);
        card?.SetActive(prizeCard);
        prizeCardLine?.SetActive(prizeCard);
        if (title is not null)
        {
            _coinTitle ??= title.text;
            title.text = prizeCard ? PrizeCardTitle : _coinTitle;
        }
    }
}
