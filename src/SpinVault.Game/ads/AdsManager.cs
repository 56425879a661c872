using SpinVault.Game.Core;

namespace SpinVault.Game.Ads;

/// <summary>
/// Rewarded videos, interstitials and banners. The game asks for a rewarded video by placement
/// ("lucky_wheel", "lucky_slots", "bonus_progress", "double_reward"); the completion action runs
/// only when the video was watched to the end.
/// </summary>
public sealed class AdsManager : AppSingleton<AdsManager>
{
    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool IsRewardedAdReady() => false;

    public void WatchRewardedAdWithAction(string placement, Action completedAction, Action? closedAction)
    {
        // No ad service is connected yet: nothing is shown, so nothing is rewarded.
        closedAction?.Invoke();
    }
}
