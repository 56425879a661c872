using SpinVault.Game.Core;

namespace SpinVault.Game.Ads;

/// <summary>
/// Rewarded videos, interstitials and banners. The game asks for a rewarded video by placement
/// ("lucky_wheel", "lucky_slots", "bonus_progress", "double_reward"); the completion action runs
/// only when the video was watched to the end.
/// </summary>
public sealed class AdsManager : AppSingleton<AdsManager>
{
    /// <summary>
    /// Until an ad service is connected, whether a video for a placement counts as watched (none:
    /// no video is shown, so none is watched). Tests set it to play both endings.
    /// </summary>
    internal Func<string, bool>? videoWatched;

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool IsRewardedAdReady() => videoWatched is not null;

    /// <summary>Shows a rewarded video; the completion action runs only when it was watched to the end, the closed action when it was not.</summary>
    public void WatchRewardedAdWithAction(string placement, Action completedAction, Action? closedAction)
    {
        if (videoWatched?.Invoke(placement) ?? false) completedAction();
        else closedAction?.Invoke();
    }
}
