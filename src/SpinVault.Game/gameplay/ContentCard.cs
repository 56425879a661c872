using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Gameplay;

/// <summary>The face of a scratch card: prepares the play, then announces it once the card is revealed.</summary>
public abstract class ContentCard : Behaviour
{
    /// <summary>Prepares the content of the play (once per card).</summary>
    public abstract void Activate();

    /// <summary>Announces the finished play.</summary>
    public abstract void TransmitVictory();
}

/// <summary>
/// A card of numbers: winning numbers above, "your numbers" below, each with a prize. The drawn
/// reward is laid out over k matches (k from 1 to one less than the winning numbers): the matching
/// numbers are highlighted and their prizes add up to the reward; every other number shows the full
/// reward as a decoy.
/// </summary>
public sealed class NumberContentCard : ContentCard
{
    /// <summary>The object whose descendants are the number items.</summary>
    public Transform? container;
    public NumberWinningItem[] winningNumberItems = Array.Empty<NumberWinningItem>();
    public NumberOwnItem[] ownNumberItems = Array.Empty<NumberOwnItem>();
    public int[] winningNumbers = Array.Empty<int>();
    public int[] ownNumbers = Array.Empty<int>();
    public FeaturePlayedResult? playResult;
    public int numberMin = 1;
    public int numberMax = 100;
    public bool initialized;

    /// <summary>The own items that match a winning number (for views and tests).</summary>
    public bool[] matches = Array.Empty<bool>();

    private bool _transmitted;
    private RewardGenerator? _generator;

    protected override void Awake() => _generator = Registry.Get<RewardGenerator>();

    public override void Activate()
    {
        if (initialized) return;
        var root = (container ?? transform).gameObject;
        winningNumberItems = root.GetComponentsInChildren<NumberWinningItem>(includeInactive: true).ToArray();
        ownNumberItems = root.GetComponentsInChildren<NumberOwnItem>(includeInactive: true).ToArray();
        var generator = _generator;
        if (generator is null)
        {
            Debug.LogWarning("A scratch card was played before the reward generator existed");
            return;
        }
        playResult = generator.GetBasicRewards(false);
        if (playResult.rewardList.Count == 0 || winningNumberItems.Length == 0)
        {
            Debug.LogWarning("A scratch card needs a reward and at least one winning number");
            return;
        }
        initialized = true;
        GenerateWinningNumbers();
        GenerateOwnNumbers();
    }

    /// <summary>Raises the finished play (once).</summary>
    public override void TransmitVictory()
    {
        if (playResult is null || _transmitted) return;
        _transmitted = true;
        GlobalCallbacks.BasicCardPlayedDlg.NotifyAction(playResult);
    }

    public void GenerateWinningNumbers()
    {
        winningNumbers = new int[winningNumberItems.Length];
        InitArray(winningNumbers, int.MinValue);
        for (var i = 0; i < winningNumberItems.Length; i++)
        {
            winningNumbers[i] = GetRandomNumber(numberMin, numberMax, winningNumbers);
            winningNumberItems[i].Init(winningNumbers[i]);
        }
    }

    public void GenerateOwnNumbers()
    {
        var w = winningNumbers.Length;
        var n = ownNumberItems.Length;
        ownNumbers = new int[n];
        InitArray(ownNumbers, int.MinValue);
        matches = new bool[n];
        if (n == 0 || playResult is null || playResult.rewardList.Count == 0) return;
        var k = Math.Min(w <= 2 ? 1 : Rng.Range(1, w), n);
        var positions = new List<int>(k);
        while (positions.Count < k)
        {
            var p = Rng.Range(0, n);
            if (!positions.Contains(p)) positions.Add(p);
        }
        positions.Sort();
        var values = new int[k];
        for (var i = 0; i < k; i++) values[i] = winningNumbers[Rng.Range(0, w)];
        var reward = playResult.rewardList[0];
        var perMatch = new CurrencyValue(reward.currency, reward.value / k);
        var next = 0;
        for (var i = 0; i < n; i++)
        {
            if (next < k && positions[next] == i)
            {
                ownNumbers[i] = values[next++];
                matches[i] = true;
                ownNumberItems[i].Init(ownNumbers[i], perMatch, true);
            }
            else
            {
                ownNumbers[i] = GetRandomNumber(numberMin, numberMax, winningNumbers, ownNumbers);
                ownNumberItems[i].Init(ownNumbers[i], reward, false);
            }
        }
    }

    /// <summary>A uniform whole number in [min, max) that none of the arrays holds.</summary>
    public static int GetRandomNumber(int min, int max, params int[][] exceptForArrays)
    {
        while (true)
        {
            var n = Rng.Range(min, max);
            var taken = false;
            foreach (var a in exceptForArrays)
            {
                if (Contains(a, n))
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) return n;
        }
    }

    public static void InitArray(int[] array, int value) => Array.Fill(array, value);

    public static bool Contains(int[] array, int number) => Array.IndexOf(array, number) >= 0;
}

/// <summary>A winning number of a card.</summary>
public sealed class NumberWinningItem : Behaviour
{
    public Text? numberText;

    public void Init(int number)
    {
        if (numberText is not null) numberText.text = number.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One of "your numbers": the number, its prize, and a highlight when it matches.</summary>
public sealed class NumberOwnItem : Behaviour
{
    public Text? numberText;
    public Text? prizeText;
    public GameObject? highlight;

    public CurrencyValue? prize;

    public void Init(int number, CurrencyValue prize, bool winning)
    {
        this.prize = prize;
        if (numberText is not null) numberText.text = number.ToString(CultureInfo.InvariantCulture);
        if (prizeText is not null) prizeText.text = prize.GetString();
        highlight?.SetActive(winning);
    }
}
