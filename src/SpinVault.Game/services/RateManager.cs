using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Services;

public enum RateGameRequestedEnum
{
    None = 0,
    FirstTime = 1,
    CardLevelup = 2,
    Payout = 3,
}

/// <summary>
/// The rating prompt: good moments (the first prize card claimed, a large payout, a level-up) ask
/// for it, and it shows the next time the slot screen opens, at most once a session. A player who
/// rated or said "don't ask" is never asked again; "later" waits two days.
/// </summary>
public sealed class RateManager : AppSingleton<RateManager>
{
    /// <summary>After "later", the prompt may come back this many seconds after the player last saw it.</summary>
    public const long LaterPauseSeconds = 2 * 24 * 3600;

    /// <summary>A returning player's session lasts this long before the prompt may come.</summary>
    public const float SessionDelaySeconds = 300;

    /// <summary>A payout of at least this many units (after the first) asks for a rating.</summary>
    public const int PayoutRequestUnits = 50000;

    public bool activeInCurrentSession;
    public RateGameRequestedEnum rateGameRequested = RateGameRequestedEnum.None;

    private SaveManager? _save;

    protected override void OnAwake()
    {
        _save = Registry.Get<SaveManager>();
        StartCoroutine(SessionEligibility());
    }

    /// <summary>The stored answers; none before the save record is held.</summary>
    private RateSave? Answers => _save?.saveObject?.RateSave;

    private IEnumerator SessionEligibility()
    {
        if (_save is null) yield break;
        // The record comes from the local file or the backend.
        while (Answers is null) yield return null;
        var answers = Answers;
        if (answers.userDontAsk || answers.userHasRated) yield break;
        if (IsFirstTime())
        {
            activeInCurrentSession = true;
            yield break;
        }
        yield return new WaitForSecondsRealtime(SessionDelaySeconds);
        var second = new WaitForSecondsRealtime(1);
        while (TimerUtility.CurrentTs - (Answers ?? answers).userLastSeen < LaterPauseSeconds) yield return second;
        activeInCurrentSession = true;
    }

    /// <summary>The player never put the prompt off.</summary>
    public bool IsFirstTime() => Answers is not { } a || a.userLastSeen <= 0;

    /// <summary>Asks for the prompt; the first reason of a session wins.</summary>
    public void RequestRatePopup(RateGameRequestedEnum rateReason)
    {
        if (!activeInCurrentSession || rateGameRequested != RateGameRequestedEnum.None || rateReason == RateGameRequestedEnum.None) return;
        if (rateReason != RateGameRequestedEnum.FirstTime && IsFirstTime()) return;
        rateGameRequested = rateReason;
    }

    /// <summary>The older name of <see cref="RequestRatePopup"/>.</summary>
    public void RequestRateGame(RateGameRequestedEnum reason) => RequestRatePopup(reason);

    /// <summary>
    /// After a prize card was claimed and paid: the first time asks as <see cref="RateGameRequestedEnum.FirstTime"/>,
    /// later payouts of at least <see cref="PayoutRequestUnits"/> as <see cref="RateGameRequestedEnum.Payout"/>.
    /// </summary>
    public void OnPrizeCardClaimed(int cardValueUnits)
    {
        if (IsFirstTime()) RequestRatePopup(RateGameRequestedEnum.FirstTime);
        else if (cardValueUnits >= PayoutRequestUnits) RequestRatePopup(RateGameRequestedEnum.Payout);
    }

    /// <summary>Shows the prompt when one is pending (the slot screen opening calls it).</summary>
    public void TryShowRatePopup()
    {
        if (!activeInCurrentSession || rateGameRequested == RateGameRequestedEnum.None) return;
        if (PopupFactory.instance?.ShowRatePopup() is null) return;
        TrackingManager.instance?.TrackEvent("RateThisGame_" + rateGameRequested);
        activeInCurrentSession = false;
    }

    /// <summary>"Later": the prompt may return two days from now.</summary>
    internal void Later()
    {
        if (Answers is { } a) a.userLastSeen = new ProtectedLong(TimerUtility.CurrentTs);
    }

    internal void DontAsk()
    {
        if (Answers is { } a) a.userDontAsk = true;
    }

    internal void Rated()
    {
        if (Answers is not { } a) return;
        a.userHasRated = true;
        a.userDontAsk = true;
    }
}
