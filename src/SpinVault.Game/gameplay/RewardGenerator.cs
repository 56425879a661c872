using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Gameplay;

public enum SortingType
{
    Ascending = 0,
    Descending = 1,
}

/// <summary>
/// Decides which table entry a play pays: a weighted draw over the chances (percentages; what they
/// leave short of 100 falls to the first entry), or the next scripted first-time entry. It applies,
/// saves and counts nothing itself.
/// </summary>
public sealed class RewardGenerator : AppSingleton<RewardGenerator>
{
    /// <summary>Consecutive slot entries per card tier.</summary>
    public const int prizesPerTier = 10;

    /// <summary>The top entry of each tier, filled on first demand by the chance table.</summary>
    public List<RewardData> maxRewardsPerTier = new();

    private static Config Config => CsvLoadingManager.instance?.config ?? throw new InvalidOperationException("The configuration is not loaded");

    /// <summary>R(0, 100), then the first entry whose running sum of chances reaches it; entry 0 otherwise.</summary>
    public int SelectWeightedReward(List<RewardData> rewards) => Draw(rewards, regular: true);

    /// <summary>Uses the poor-vault weights while the vault holds less than the wheel's smallest first prize.</summary>
    public int SelectWeightedRewardForWheel(List<RewardData> rewards)
    {
        var m = 10000f;
        foreach (var r in rewards)
        {
            if (r.item.rewards.Count == 0) continue;
            var v = (float)r.item.rewards[0].value;
            if (v < m) m = v;
        }
        var vault = VaultBalance();
        return Draw(rewards, regular: m <= vault);
    }

    /// <summary>The vault's amount as the online session last read it (-1: not read yet).</summary>
    internal Func<double> VaultBalance = static () => OnlineManager.instance?.VaultAmount ?? -1;

    /// <summary>The draw's R(0, 100); tests pin it to hit exact boundaries.</summary>
    internal Func<float> Roll = static () => Rng.Range(0f, 100f);

    private int Draw(List<RewardData> rewards, bool regular)
    {
        var r = Roll();
        var sum = 0f;
        for (var i = 0; i < rewards.Count; i++)
        {
            sum += regular ? rewards[i].chance : rewards[i].chanceB;
            if (r <= sum) return i;
        }
        return 0;
    }

    public FeaturePlayedResult GetBasicRewards(bool withScriptedFtue)
    {
        var config = Config;
        var played = BasicCardSaveManager.instance?.GetPlayed() ?? 0;
        if (withScriptedFtue && played < config.basicCardRewards_FTUE.Count)
        {
            return new FeaturePlayedResult(config.basicCardRewards_FTUE[played].rewards) { isFTUE = true, rewardIndex = -1 };
        }
        var index = SelectWeightedReward(config.basicCardRewards);
        return new FeaturePlayedResult(config.basicCardRewards[index].item.rewards) { isFTUE = false, rewardIndex = index };
    }

    public FeaturePlayedResult GetLuckySpinRewardIndex(bool withScriptedFtue)
    {
        var config = Config;
        var played = LuckySpinSaveManager.instance?.GetPlayed() ?? 0;
        if (withScriptedFtue && played < config.luckySpinRewards_FTUE.Count)
        {
            var item = config.luckySpinRewards_FTUE[played];
            return new FeaturePlayedResult
            {
                isFTUE = true,
                rewardList = item.rewards,
                rewardIndex = config.luckySpinRewards.FindIndex(r => ReferenceEquals(r.item, item) || r.item.nameId == item.nameId),
            };
        }
        var index = SelectWeightedRewardForWheel(config.luckySpinRewards);
        return new FeaturePlayedResult(config.luckySpinRewards[index].item.rewards) { isFTUE = false, rewardIndex = index };
    }

    /// <summary>The wheel's draw; the currency plays no part.</summary>
    public FeaturePlayedResult GetSpinRewardIndex(Currency currency, bool withScriptedFtue) => GetLuckySpinRewardIndex(withScriptedFtue);

    /// <summary>A draw over the ten slot entries of the current tier (no scripted spins).</summary>
    public FeaturePlayedResult GetLuckySlotsRewardIndex(bool withScriptedFtue)
    {
        var tier = BasicCardSaveManager.instance?.GetTier() ?? 0;
        var slice = GetTierRewards(tier);
        var index = SelectWeightedReward(slice);
        return new FeaturePlayedResult(slice[index].item.rewards) { isFTUE = false, rewardIndex = index };
    }

    /// <summary>The slot draw; the currency plays no part.</summary>
    public FeaturePlayedResult GetSlotsRewardIndex(Currency currency, bool withScriptedFtue) => GetLuckySlotsRewardIndex(withScriptedFtue);

    /// <summary>
    /// Slot entries tier × 10 to tier × 10 + 9, in table order. The list is kept for the next call
    /// (every spin asks for it several times): shared, never changed by readers.
    /// </summary>
    public List<RewardData> GetTierRewards(int tier)
    {
        var all = Config.luckySlotsRewards;
        var start = tier * prizesPerTier;
        if (tier < 0 || start + prizesPerTier > all.Count)
        {
            throw new InvalidOperationException($"The slot table has no ten entries for tier {tier} (it has {all.Count} rows)");
        }
        if (_tierSlices.Length <= tier) Array.Resize(ref _tierSlices, tier + 1);
        var slice = _tierSlices[tier];
        if (slice is null || !SameEntries(slice, all, start)) _tierSlices[tier] = slice = all.GetRange(start, prizesPerTier);
        return slice;
    }

    private List<RewardData>?[] _tierSlices = Array.Empty<List<RewardData>?>();

    // A table loaded again (or an entry replaced) makes the kept slice stale.
    private static bool SameEntries(List<RewardData> slice, List<RewardData> all, int start)
    {
        if (slice.Count != prizesPerTier) return false;
        for (var i = 0; i < prizesPerTier; i++)
        {
            if (!ReferenceEquals(slice[i], all[start + i])) return false;
        }
        return true;
    }

    /// <summary>The last entry of each run of equal tier ids in the scratch card table.</summary>
    public List<RewardData> GetMaxRewardsForAllTiers(bool cacheReturn)
    {
        var table = Config.basicCardRewards;
        var result = new List<RewardData>();
        for (var i = 1; i < table.Count; i++)
        {
            if (table[i].tierId != table[i - 1].tierId) result.Add(table[i - 1]);
        }
        if (table.Count > 0) result.Add(table[^1]);
        if (cacheReturn) maxRewardsPerTier = result;
        return result;
    }

    /// <summary>Coins, then vouchers (each by first reward value), then the rest in table order.</summary>
    public static List<RewardData> SortRewardData(List<RewardData> rewards, SortingType type)
    {
        var coins = new List<RewardData>();
        var vouchers = new List<RewardData>();
        var other = new List<RewardData>();
        foreach (var r in rewards)
        {
            var first = r.item.rewards.Count > 0 ? r.item.rewards[0] : null;
            if (first?.currency == Currency.Coin) coins.Add(r);
            else if (first?.currency == Currency.Voucher) vouchers.Add(r);
            else other.Add(r);
        }
        // OrderBy is stable: equal values keep table order.
        coins = coins.OrderBy(r => r.item.rewards[0].value).ToList();
        vouchers = vouchers.OrderBy(r => r.item.rewards[0].value).ToList();
        if (type == SortingType.Descending)
        {
            coins.Reverse();
            vouchers.Reverse();
        }
        var result = new List<RewardData>(rewards.Count);
        result.AddRange(coins);
        result.AddRange(vouchers);
        result.AddRange(other);
        return result;
    }
}
