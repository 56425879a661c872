using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>
/// The payout options the backend offers (PayPal amounts with their price in wallet units): prize
/// amounts for new prize cards, display names for amounts, and the payout of a prize card.
/// </summary>
public sealed class GamePayoutManager : AppSingleton<GamePayoutManager>
{
    /// <summary>The options of the first payout provider the backend returned; empty until then.</summary>
    public List<PayoutOption> options = new();

    private OnlineManager? _online;
    private Coroutine? _refresh;

    protected override void OnAwake()
    {
        _online = Registry.Get<OnlineManager>();
        // The login page of a payout runs in the in-app web view on the online manager's object.
        if (_online is not null) _online.paypalLoginRunner ??= PaypalLoginBehavior.RunLogin;
        RefreshOptions();
    }

    protected override void OnApplicationPause(bool paused) => RefreshOptions();

    /// <summary>Starts reading the options again (one read at a time).</summary>
    public void RefreshOptions()
    {
        if (_refresh is { IsDone: false }) return;
        _refresh = StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        if (_online is not { } online) yield break;
        yield return new WaitUntil(() => online.isInitialized);
        yield return online.RetrievePayoutOptions(TakeFirstProvider);
    }

    /// <summary>Keeps the first provider's options when it offers any; otherwise the options stay as they were.</summary>
    private void TakeFirstProvider(List<PayoutProvider>? providers)
    {
        if (providers is { Count: > 0 } && providers[0]?.options is { Count: > 0 } first) UpdateOptions(first);
    }

    public bool HaveOptions() => options.Count > 0;

    public void UpdateOptions(List<PayoutOption> newOptions) => options = newOptions ?? new List<PayoutOption>();

    public PayoutOption? GetOptionForId(int id) => options.FirstOrDefault(o => o?.id?.id == id);

    /// <summary>Units for a new prize card: a random option price within the current tier's limits; 0 without options.</summary>
    public int GetNewPayoutInUnits()
    {
        if (!HaveOptions()) return 0;
        var config = CsvLoadingManager.instance?.config;
        if (config is null || config.cardTiers.Count == 0) return GetRandomPayoutBetweenLimits(0, int.MaxValue);
        var tier = Math.Clamp(BasicCardSaveManager.instance?.GetTier() ?? 0, 0, config.cardTiers.Count - 1);
        var row = config.cardTiers[tier];
        return GetRandomPayoutBetweenLimits(row.minUnits, row.maxUnits);
    }

    /// <summary>A uniformly drawn option price in [min, max]; the first option's price when none lies there.</summary>
    public int GetRandomPayoutBetweenLimits(int limitMin, int limitMax)
    {
        if (!HaveOptions()) return 0;
        var count = options.Count(o => InRange(o, limitMin, limitMax));
        var pick = count == 0 ? 0 : Rng.Range(0, count);
        var seen = 0;
        foreach (var o in options)
        {
            if (!InRange(o, limitMin, limitMax)) continue;
            if (seen == pick) return o.units;
            seen++;
        }
        return options[0].units;
    }

    private static bool InRange(PayoutOption o, int min, int max) => o.units >= min && o.units <= max;

    /// <summary>The option whose price is closest to <paramref name="refUnits"/> by ratio; the first of equally close ones.</summary>
    public PayoutOption? RetrieveOptionForUnits(int refUnits)
    {
        if (refUnits == 0 || !HaveOptions()) return null;
        PayoutOption? best = null;
        var bound = 1000f;
        foreach (var o in options)
        {
            var r = MathF.Abs((float)o.units / refUnits);
            var distance = MathF.Max(r, 1 / r);
            if (distance < bound)
            {
                bound = distance;
                best = o;
            }
        }
        return best ?? options[0];
    }

    public string? GetPayoutNameForUnits(int refUnits) => RetrieveOptionForUnits(refUnits) is { } o ? GetPayoutNameForOption(o) : null;

    /// <summary>The amount with two decimals and its currency sign ("$ 5.00", "5.00 €").</summary>
    public string? GetPayoutNameForOption(PayoutOption? option)
    {
        if (option is null) return null;
        var a = option.payout.amount.ToString("F2", CultureInfo.InvariantCulture);
        var code = option.payout.currency ?? "";
        return code.ToLowerInvariant() switch
        {
            "eur" => a + " " + "€",
            "usd" or "dollar" => "$" + " " + a,
            "gbp" => "£" + " " + a,
            _ => a + " " + code,
        };
    }

    public float GetPayoutValueForUnits(int refUnits) => RetrieveOptionForUnits(refUnits)?.payout.amount ?? 0;

    public string? GetPayoutCurrencyForUnits(int refUnits) => RetrieveOptionForUnits(refUnits)?.payout.currency;

    /// <summary>
    /// Pays out the option closest to <paramref name="units"/>: fresh options first, then the online
    /// session's payout (wallet check, PayPal login when needed, the request). Without a provider
    /// <paramref name="onFinish"/> is never called.
    /// </summary>
    public IEnumerator RequestPerformPayout(int units, Action<RequestPayoutResult> onFinish)
    {
        if (_online is not { } online) yield break;
        List<PayoutProvider>? providers = null;
        yield return online.RetrievePayoutOptions(p => providers = p);
        if (providers is not { Count: > 0 } || providers[0] is not { } first) yield break;
        UpdateOptions(first.options);
        if (RetrieveOptionForUnits(units) is not { } option) yield break;
        yield return online.RequestStaticPayout(option, result => onFinish?.Invoke(result), "");
    }
}
