using System.Text.Json;
using System.Text.Json.Nodes;
using SpinVault.Engine;
using SpinVault.Game.Payouts;

namespace SpinVault.Game.Economy;

/// <summary>
/// All of the player's progress in one record: the player's profile on the backend, or the content
/// of the local save file. Public fields are the stored keys, in their stored order; what is held in
/// memory only is a property or marked not serialized.
/// </summary>
[Serializable]
public sealed class SaveObject : Online.OnlineResultCommon, ISerializationCallbackReceiver, Online.IPersonalRecord
{
    /// <summary>The profile's keys that say who the player is.</summary>
    private static readonly string[] PersonalKeys = ["name", "email", "age", "gender"];

    /// <summary>Number of first-time offerwall steps with a reward flag.</summary>
    public const int FtueStepCount = 3;

    /// <summary>Filled by the backend.</summary>
    public string countryIso = "";
    /// <summary>Filled by the backend.</summary>
    public int fraudStatus;
    public bool wb;
    public List<CurrencyValue> c = new();
    public InventorySave iv = new();
    public PlayerProfileSave ps = new();
    public LuckySlotsFeatureSave lsl = new();
    public BasicCardFeatureSave basic = new();
    public PrizeCardFeatureSave prizes = new();
    public AdjoeFeatureSave adjoe = new();
    public AdjoeSave? adjoeInternal;
    public RateSave? RateSave;
    public LuckySpinFeatureSave luckySpin = new();
    public LuckySlotsFeatureSave luckySlots = new();
    public bool mpo;
    public bool snd;
    public bool[] ifsrc = new bool[FtueStepCount];
    public AdJoeFtueSave? afs;
    public long nwr;
    public int vam = -1;
    public int wac;

    // Held in memory only.
    [NonSerialized] public bool ftueTransactionMenuOpened;
    [NonSerialized] public bool ftueAdjoePermissionPopupOpened;
    [NonSerialized] public bool ftueMinigamesOpened;
    [NonSerialized] public int redeemedPayoutsNo;
    /// <summary>PayPal login done in this run of the app (never stored, so it is false after every start).</summary>
    [NonSerialized] public bool ipa;
    [NonSerialized] public Dictionary<CurrencyEnum, CurrencyValue> currencyDict = new();

    public bool welcomeBonusDelivered { get => wb; set => wb = value; }
    public InventorySave inventory { get => iv; set => iv = value; }
    public PlayerProfileSave playerProfile { get => ps; set => ps = value; }
    public bool madePayout { get => mpo; set => mpo = value; }
    public bool soundOn { get => snd; set => snd = value; }
    public bool[] isFtueStepRewardCollected { get => ifsrc; set => ifsrc = value; }
    public AdJoeFtueSave? adJoeFtueSave { get => afs; set => afs = value; }
    public long nextWheelRefreshTs { get => nwr; set => nwr = value; }
    /// <summary>Vouchers before the offerwall was opened; -1 = none.</summary>
    public int voucherAmountBeforeOfferWall { get => vam; set => vam = value; }
    public int WatchedAdsCount { get => wac; set => wac = value; }
    /// <summary>Not stored: no feature reads it.</summary>
    public DateTime LastAdsRefreshTime { get; set; } = DateTime.MinValue;
    public bool FTUETransactionMenuOpened { get => ftueTransactionMenuOpened; set => ftueTransactionMenuOpened = value; }
    public bool FTUEAdjoePermissionPopupOpened { get => ftueAdjoePermissionPopupOpened; set => ftueAdjoePermissionPopupOpened = value; }
    public bool FTUEMinigamesOpened { get => ftueMinigamesOpened; set => ftueMinigamesOpened = value; }
    public int RedeemedPayoutsNo { get => redeemedPayoutsNo; set => redeemedPayoutsNo = value; }
    public bool isPaypalAuth { get => ipa; set => ipa = value; }

    /// <summary>A new record, ready for play (the working forms of its nested records exist).</summary>
    public static SaveObject CreateNew()
    {
        var save = new SaveObject();
        save.OnAfterDeserialize();
        return save;
    }

    /// <summary>
    /// Reads a record from its JSON text. Throws <see cref="JsonException"/> when the text is not a
    /// JSON object or a member has the wrong shape.
    /// </summary>
    public static SaveObject FromJson(string json)
    {
        var span = json.AsSpan().TrimStart();
        if (span.IsEmpty || span[0] != '{') throw new JsonException("a save record must be a JSON object");
        return JsonUtility.FromJson<SaveObject>(json);
    }

    public string ToJson(bool prettyPrint = false) => JsonUtility.ToJson(this, prettyPrint);

    /// <summary>The record's JSON for a log line: the profile's name, email, age and gender masked.</summary>
    public string MaskPersonalData(string json)
    {
        try
        {
            var root = JsonNode.Parse(json);
            if (root?["ps"] is JsonObject profile)
            {
                foreach (var key in PersonalKeys)
                {
                    if (profile.ContainsKey(key)) profile[key] = "***";
                }
            }
            return root?.ToJsonString() ?? "";
        }
        catch (JsonException)
        {
            return "(a save record)";
        }
    }

    public void OnBeforeSerialize()
    {
        iv ??= new InventorySave();
        ps ??= new PlayerProfileSave();
        RateSave ??= new RateSave();
        iv.OnBeforeSerialize();
        ps.OnBeforeSerialize();
        RateSave.OnBeforeSerialize();
    }

    public void OnAfterDeserialize()
    {
        // A record read from text that lacks a member (a new backend profile is "{}") or holds null
        // for it still gets every nested record, so no reader meets a missing one.
        countryIso ??= "";
        c ??= new List<CurrencyValue>();
        iv ??= new InventorySave();
        ps ??= new PlayerProfileSave();
        lsl ??= new LuckySlotsFeatureSave();
        basic ??= new BasicCardFeatureSave();
        prizes ??= new PrizeCardFeatureSave();
        adjoe ??= new AdjoeFeatureSave();
        adjoeInternal ??= new AdjoeSave();
        luckySpin ??= new LuckySpinFeatureSave();
        luckySlots ??= new LuckySlotsFeatureSave();
        afs ??= new AdJoeFtueSave();
        NormaliseFeature(lsl);
        NormaliseFeature(basic);
        NormaliseFeature(prizes);
        NormaliseFeature(adjoe);
        NormaliseFeature(luckySpin);
        NormaliseFeature(luckySlots);
        prizes.items ??= new List<PrizeCardItem>();
        prizes.items.RemoveAll(static p => p is null);
        ps.name ??= PlayerProfileSave.DefaultName;
        ps.email ??= PlayerProfileSave.DefaultEmail;
        // Exactly one flag per onboarding step, whatever length the text held.
        if (ifsrc is null || ifsrc.Length != FtueStepCount)
        {
            var flags = new bool[FtueStepCount];
            if (ifsrc is not null) Array.Copy(ifsrc, flags, Math.Min(ifsrc.Length, FtueStepCount));
            ifsrc = flags;
        }

        iv.OnAfterDeserialize();
        ps.OnAfterDeserialize();
        RateSave ??= new RateSave();
        RateSave.OnAfterDeserialize();
    }

    private static void NormaliseFeature(FeatureSave feature) => feature.rewardCount ??= new List<int>();
}
