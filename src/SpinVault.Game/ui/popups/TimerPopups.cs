/*
 * Holds a popup that counts down to a set time, and two button popups that ask the player
 * something. The countdown starts once the show has completed, rewrites its text about once a
 * second and closes the popup itself, so waitUntilDt has to be set before then. The two others
 * delay their buttons whenever they are enabled and drop the listeners in CleanUp.
 */
using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>Counts down to a moment and closes itself when it passes.</summary>
public sealed class WaitTimerPopupBehavior : BasePopup
{
    public Text? description;
    public DateTime waitUntilDt;
    /// <summary>
    /// The remaining time replaces {0}; a text without it would show no countdown.
    /// </summary>
    public string description_text = "Please wait <color=yellow>{0}</color> to get another pack.";
    private Coroutine? _refresh;

    protected override void OnAfterShowCompleted() => _refresh = StartCoroutine(Refresh());

    private IEnumerator Refresh()
    {
        var second = new WaitForSeconds(1);
        while (true)
        {
            // The cast truncates toward zero: 59.9 s left shows as 59, and 0.4 s past the moment
            // still counts as 0. The popup therefore closes only when at least one full second has
            // passed.
            var left = (long)(waitUntilDt - TimerUtility.CurrentTime).TotalSeconds;
            if (left < 0)
            {
                DisableObject();
                yield break;
            }
            if (description is not null) description.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, description_text, TimerUtility.FormatSeconds(left, false));
            yield return second;
        }
    }

    protected override void CleanUp()
    {
        // The field is still null if the popup is cleaned up before its show completed.
        if (_refresh is not null) StopCoroutine(_refresh);
        _refresh = null;
    }
}

/// <summary>Offers a video for a pack of cards.</summary>
public sealed class NotEnoughDollarsPopupBehavior : BasePopup
{
    public Text? description;
    public string title_text = "";
    public string description_text = "Do you want to watch a video to get a pack of cards?";
    public Button? adAction;

    public void Init()
    {
        if (description is not null) description.text = description_text;
    }

    protected override void OnEnable()
    {
        if (adAction is not null) DelayEnableButton(adAction);
    }

    protected override void CleanUp() => adAction?.onClick.RemoveAllListeners();
}

/// <summary>Asks whether to unlock the last row.</summary>
public sealed class UnlockLastRowPopup : BasePopup
{
    public Button? yesAction;
    public Button? noAction;

    protected override void OnEnable()
    {
        if (yesAction is not null) DelayEnableButton(yesAction);
        if (noAction is not null) DelayEnableButton(noAction);
    }

    protected override void CleanUp()
    {
        yesAction?.onClick.RemoveAllListeners();
        noAction?.onClick.RemoveAllListeners();
    }
}
