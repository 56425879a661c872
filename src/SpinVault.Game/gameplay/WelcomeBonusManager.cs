using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The one-time welcome bonus: once the online session is up and the save is in, the backend is
/// asked to consume it (it lands in the vault there), retried until the backend accepts; the save's
/// flag keeps it from being asked for again. The player sees its popup once, when it was granted.
/// </summary>
public sealed class WelcomeBonusManager : AppSingleton<WelcomeBonusManager>
{
    /// <summary>The bonus is known to be consumed (this run or an earlier one).</summary>
    public bool welcomeBonusAwarded { get; private set; }

    /// <summary>Nothing more to do in this run: the bonus was consumed and the vault read again (or it was consumed before).</summary>
    public bool isDone { get; private set; }

    /// <summary>Calls made to the backend to consume the bonus in this run.</summary>
    public int attempts { get; private set; }

    private OnlineManager? _online;
    private SaveManager? _save;

    protected override void OnAwake()
    {
        _online = Registry.Get<OnlineManager>();
        _save = Registry.Get<SaveManager>();
    }

    protected override void Start() => StartCoroutine(AddWelcomeBonus(0));

    /// <summary>Consumes the bonus, waiting delay² + 1 seconds between tries.</summary>
    public IEnumerator AddWelcomeBonus(int delay)
    {
        // Offline there is no backend to ask: the bonus waits for an online run.
        if (_online is not { } online || _save is not { } save) yield break;
        var retry = new WaitForSeconds(delay * delay + 1);
        while (true)
        {
            while (!online.isInitialized) yield return null;
            while (save.saveObject is null) yield return null;
            var root = save.saveObject;
            if (root.wb)
            {
                welcomeBonusAwarded = true;
                isDone = true;
                yield break;
            }
            if (online.onlineSdk is { } sdk)
            {
                attempts++;
                var task = sdk.ConsumeWelcomeBonus();
                yield return new WaitForTaskCompletion(task);
                if (task.TryGetResult(out var granted) && granted)
                {
                    welcomeBonusAwarded = true;
                    root.wb = true;
                    SaveManager.RequestSave();
                    var before = online.VaultAmount;
                    yield return online.RefreshVault();
                    isDone = true;
                    StartCoroutine(ShowWhenOnScreen(before, online.VaultAmount));
                    yield break;
                }
            }
            yield return retry;
        }
    }

    /// <summary>The popup, once the main screen is up and no spin is running.</summary>
    private IEnumerator ShowWhenOnScreen(double vaultBefore, double vaultAfter)
    {
        while (PopupFactory.instance is not { welcomeBonusPopupRef: not null } || WindowFactory.instance is null || PlayLocks.AnySpin) yield return null;
        var amount = vaultBefore >= 0 && vaultAfter > vaultBefore ? vaultAfter - vaultBefore : vaultAfter;
        var text = amount > 0
            ? "<sprite index=" + Currency.Voucher.SpriteIndex().ToString(CultureInfo.InvariantCulture) + "> " + amount.ToString("0", CultureInfo.InvariantCulture)
            : "";
        PopupFactory.instance.ShowWelcomeBonusPopup(text);
    }
}
