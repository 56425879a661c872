using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Services;

namespace SpinVault.Game.Core;

/// <summary>
/// Process-wide runtime duties: the frame rate, the play-time tick, the scratch-area cover flag,
/// offerwall vouchers arriving, and the reminder notification.
/// </summary>
public sealed class RuntimeValues : AppSingleton<RuntimeValues>
{
    public bool scratchAreaCovered;

    protected override void OnAwake()
    {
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
        AdjoeManager.instance?.OnAdjoePayoutClaimedDelegate.Register(OnAdjoePayout);
        LocalNotificationsManager.OnLocalNotificationsWillSchedule.Register(OnLocalNotificationsWillSchedule);
    }

    private IEnumerator PlayTimeTick()
    {
        yield return new WaitUntil(() => CoreManagers.SaveLoaded);
        yield return new WaitUntil(() => CoreManagers.ConfigurationLoaded);
        var second = new WaitForSeconds(1.0f);
        while (true)
        {
            yield return second;
            var screenTime = CoreManagers.AddScreenSecond();
            CoreManagers.RequestSave();
            switch (screenTime)
            {
                case 900: CoreManagers.TrackScreenTimeMinutes(15); break;
                case 1800: CoreManagers.TrackScreenTimeMinutes(30); break;
                case 3600: CoreManagers.TrackScreenTimeMinutes(60); break;
            }
        }
    }

    public void OnAdjoePayout(int vouchers)
    {
        if (vouchers <= 0) return;
        CoreManagers.CreditOfferwallVouchers(vouchers);
    }

    public void OnLocalNotificationsWillSchedule()
    {
        var when = TimerUtility.ConvertToTimestamp(TimerUtility.CurrentTime.AddDays(2));
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp("Win real money!", "Spin the slots and win big prizes!", when, NotificationGroup.All);
    }
}
