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

    protected override void OnEnable()
    {
        if (okAction is not null) DelayEnableButton(okAction);
        rewardText?.gameObject.SetActive(false);
        mainPanel?.SetActive(false);
        StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return new WaitForSeconds(0.25f);
        rewardText?.gameObject.SetActive(true);
        mainPanel?.SetActive(true);
    }

    /// <summary>Optional title, reworded for a play that paid nothing.</summary>
    public Text? title;
    private string? _winTitle;

    public const string NoWinTitle = "SO CLOSE!";
    public const string NoWinText = "<size=64>No prize this time.\nSpin again!</size>";

    public void SetRewardData(List<CurrencyValue> rewardList)
    {
        rewards = rewardList;
        // A miss still closes with a popup; it must not claim a win of nothing.
        var paid = rewardList.Exists(static r => r.value > 0);
        if (title is not null)
        {
            _winTitle ??= title.text;
            title.text = paid ? _winTitle : NoWinTitle;
        }
        if (rewardText is null) return;
        if (!paid)
        {
            rewardText.text = NoWinText;
        }
        else
        {
            var sb = new System.Text.StringBuilder();
            foreach (var r in rewardList) sb.Append(r.GetString()).Append('\n');
            rewardText.text = sb.ToString();
        }
        rewardText.gameObject.SetActive(true);
    }

    protected override void CleanUp() => okAction?.onClick.RemoveAllListeners();
}

/// <summary>A victory popup that offers to double its rewards for a rewarded video.</summary>
public sealed class VictoryPopupDoubleBehaviour : VictoryPopupBehaviour
{
    public Button? doubleAction;

    private float _okX = float.NaN;

    protected override void OnBeforeShowStarted()
    {
        // Without a video to watch there is nothing to double: the OK button then stands alone, centred.
        var canDouble = AdsManager.instance?.IsRewardedAdReady() ?? false;
        doubleAction?.gameObject.SetActive(canDouble);
        if (okAction is null) return;
        if (float.IsNaN(_okX)) _okX = okAction.transform.anchoredPosition.X;
        var p = okAction.transform.anchoredPosition;
        okAction.transform.anchoredPosition = new System.Numerics.Vector2(canDouble ? _okX : 0, p.Y);
    }

    public void DoubleIt()
    {
        var doubled = rewards;
        DisableObject();
        AdsManager.instance?.WatchRewardedAdWithAction("double_reward", () =>
        {
            foreach (var r in doubled) InventoryManager.instance?.AddAmount(r.currency, r.value, "slots");
            foreach (var r in doubled) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(r);
            SaveManager.RequestSave();
            PopupFactory.instance?.ShowVictoryPopup(VictoryType.AnotherReward, doubled, null);
        }, null);
    }
}

/// <summary>The victory popup of offerwall rewards.</summary>
public sealed class VictoryPopupAdjoeBehaviour : VictoryPopupBehaviour
{
    public void Redeem() => DisableObject();
}

/// <summary>On the super-win popup of a lucky prize card.</summary>
public sealed class SuperWin : Behaviour
{
    public Image? icon;
    /// <summary>The line that tells the player a prize card was won.</summary>
    public GameObject? prizeCardLine;

    /// <summary>The lucky card's back index; the icon stays as the scene set it.</summary>
    public void InitIcon(int iconIndex) { }

    /// <summary>A lucky prize card shows the card's icon and line; a huge coin win shows its coins instead.</summary>
    public void ShowPrizeCard(bool prizeCard)
    {
        icon?.gameObject.SetActive(prizeCard);
        prizeCardLine?.SetActive(prizeCard);
    }
}
