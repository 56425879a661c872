/*
 * Starts its duties in OnAwake: a coroutine that counts play time, a listener that mirrors the
 * scratch-area cover event into a flag, and a second coroutine that hooks up the payout and
 * notification handlers at the end of the frame. Payouts flow from the offerwall into the
 * inventory, then to the save, the currency event and the victory popup.
 */
using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.UI;
using SpinVault.Game.Services;

namespace SpinVault.Game.Core;

/// <summary>
/// Process-wide runtime duties: the frame rate, the play-time tick, the scratch-area cover flag,
/// offerwall vouchers arriving, and the reminder notification.
/// </summary>
public sealed class RuntimeValues : AppSingleton<RuntimeValues>
{
    public bool scratchAreaCovered;

    private AdjoeManager? _offerwall;

    protected override void OnAwake()
    {
        // Looked up only here: if it is null now, RegisterLate skips the payout handler.
        _offerwall = Registry.Get<AdjoeManager>();
        Application.targetFrameRate = 60;
        StartCoroutine(PlayTimeTick());
        Runtime.Require().Scenes.activeSceneChanged += OnActiveSceneChanged;
        GlobalCallbacks.CoverScratchAreaDlg.Register(OnAreaCovered);
        StartCoroutine(RegisterLate());
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Current is { } r) r.Scenes.activeSceneChanged -= OnActiveSceneChanged;
        GlobalCallbacks.CoverScratchAreaDlg.Unregister(OnAreaCovered);
    }

    private static void OnActiveSceneChanged(Scene from, Scene to) { }

    public bool IsScratchAreaCovered() => scratchAreaCovered;

    public void OnAreaCovered(bool isCovered) => scratchAreaCovered = isCovered;

    private IEnumerator RegisterLate()
    {
        yield return WaitForEndOfFrame.Instance;
        _offerwall?.OnAdjoePayoutClaimedDelegate.Register(OnAdjoePayout);
        LocalNotificationsManager.OnLocalNotificationsWillSchedule.Register(OnLocalNotificationsWillSchedule);
    }

    /// <summary>
    /// Adds one to the saved screenTime about every second, once save and configuration are loaded.
    /// A tick without a profile is not counted, but the loop goes on.
    /// </summary>
    private IEnumerator PlayTimeTick()
    {
        yield return new WaitUntil(() => CoreManagers.SaveLoaded);
        yield return new WaitUntil(() => CoreManagers.ConfigurationLoaded);
        var second = new WaitForSeconds(1.0f);
        while (true)
        {
            yield return second;
            var profile = SaveManager.instance?.saveObject?.playerProfile;
            if (profile is null) continue;
            profile.screenTime++;
            SaveManager.RequestSave();
            // Exact matches report each milestone on the one tick that reaches it: 900 seconds /
            // 60 = 15 minutes. The count lives in the profile, so a later session that loads 1000
            // goes on towards 1800.
            switch (profile.screenTime)
            {
                case 900: TrackingManager.instance?.TrackUserScreenTimeInMinutes(15); break;
                case 1800: TrackingManager.instance?.TrackUserScreenTimeInMinutes(30); break;
                case 3600: TrackingManager.instance?.TrackUserScreenTimeInMinutes(60); break;
            }
        }
    }

    /// <summary>
    /// Zero or negative amounts are ignored. The balance changes before the event is raised, so
    /// listeners that read the inventory see the new total; the event itself carries only the
    /// change, such as +50 for 50 vouchers.
    /// </summary>
    public void OnAdjoePayout(int vouchers)
    {
        if (vouchers <= 0) return;
        var value = new CurrencyValue(Currency.AdjoeToken, vouchers);
        var list = new List<CurrencyValue> { value };
        InventoryManager.instance?.AddCount(Currency.AdjoeToken, vouchers);
        SaveManager.RequestSave();
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(value);
        // The popup factory is made with the managers, so it is there to show the win.
        PopupFactory.instance?.ShowVictoryPopup(VictoryType.Adjoe, list, null);
    }

    public void OnLocalNotificationsWillSchedule()
    {
        // Counted from the moment of the call, so a later call yields a later reminder time.
        var when = TimerUtility.ConvertToTimestamp(TimerUtility.CurrentTime.AddDays(2));
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp("Win real money!", "Spin the slots and win big prizes!", when, NotificationGroup.All);
    }
}
