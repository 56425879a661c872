using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Gameplay;

/// <summary>One look of a scratch card (art data made for the scenes).</summary>
public sealed class CardVisual
{
    public Sprite? background;
    public Sprite? winningBack;
    public Sprite? winningFront;
    public Sprite? yourNumbersBack;
    public Sprite? yourNumbersFront;
    public Sprite?[] icons = Array.Empty<Sprite?>();
    public Sprite?[] winningIcons = Array.Empty<Sprite?>();
    public Sprite?[] multipliers = Array.Empty<Sprite?>();
    /// <summary>The winning icon is the wide kind.</summary>
    public bool isLongIcon;

    public Sprite? GetRandomIcon() => Pick(icons);

    public Sprite? GetRandomWinningIcon() => Pick(winningIcons);

    public Sprite? GetRandomMultiplier() => Pick(multipliers);

    public bool IsWinningIconLong() => isLongIcon;

    private static Sprite? Pick(Sprite?[] from) => from.Length == 0 ? null : from[Rng.Range(0, from.Length)];
}

/// <summary>The card looks of one tier.</summary>
public sealed class VisualsPerTier
{
    public int tier;
    public CardVisual[] visuals = Array.Empty<CardVisual>();
}

/// <summary>
/// The card looks by tier and the backs of lucky prize cards, from the least to the most valuable.
/// </summary>
public sealed class CardVisualHolder : AppSingleton<CardVisualHolder>
{
    public VisualsPerTier[] visualsPerTier = Array.Empty<VisualsPerTier>();
    public Sprite?[] luckyBacks = Array.Empty<Sprite?>();
    /// <summary>Recently used look indices (one list for all tiers), avoided by the next draw.</summary>
    public List<int> lastIndices = new();
    public Dictionary<int, CardVisual[]> visualsPerTierDict = new();

    protected override void OnAwake()
    {
        visualsPerTierDict.Clear();
        foreach (var v in visualsPerTier)
        {
            if (!visualsPerTierDict.TryAdd(v.tier, v.visuals)) throw new InvalidOperationException($"Card looks for tier {v.tier} are listed twice");
        }
    }

    /// <summary>A look of the tier that was not used lately (at most 20 draws; the 20th stands).</summary>
    public CardVisual? GetRandomVisual(int tier)
    {
        if (!visualsPerTierDict.TryGetValue(tier, out var visuals) || visuals.Length == 0) return null;
        var index = Rng.Range(0, visuals.Length);
        for (var tries = 1; tries < 20 && lastIndices.Contains(index); tries++) index = Rng.Range(0, visuals.Length);
        lastIndices.Add(index);
        if (lastIndices.Count > visuals.Length / 2) lastIndices.RemoveAt(0);
        return visuals[index];
    }

    public int GetMaxDifferentBacks() => luckyBacks.Length;

    /// <summary>The back for a prize card; an index past the last back gets the last one.</summary>
    public Sprite? GetLuckyBackgroundForIndex(int index) =>
        luckyBacks.Length == 0 ? null : luckyBacks[Math.Clamp(index, 0, luckyBacks.Length - 1)];
}

/// <summary>The role of one image of a card, which says what a look gives it.</summary>
public enum VisualCardElementType
{
    Background = 0,
    Icon = 1,
    Multiplier = 2,
    ScratchFront = 3,
    ScratchBack = 4,
    WinningIcon = 5,
    WinFront = 6,
    WinBack = 7,
    LuckyIcon = 8,
    LongWinningIcon = 9,
}

/// <summary>One image of a card and its role. A foil's element sits on its scratch area and dresses the surface.</summary>
public sealed class VisualCardElement : Behaviour
{
    public VisualCardElementType type;
    public Image? myImage;

    public Image? Image => myImage ??= GetComponent<Image>();

    /// <summary>Gives the element a picture (the foil of a scratch area goes onto its surface).</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (GetComponent<ScratchArea>() is { } area)
        {
            area.surfaceImage = sprite;
            if (area.manager is { } surface && !ReferenceEquals(surface.cover, sprite))
            {
                surface.cover = sprite;
                if (surface.ErasedFraction == 0 && surface.maskTexture is not null) surface.ResetCover();
            }
            return;
        }
        if (Image is { } image) image.sprite = sprite;
    }

    /// <summary>Made invisible (white, fully transparent).</summary>
    public void Hide()
    {
        if (Image is { } image) image.color = Color.White.WithAlpha(0);
    }
}

/// <summary>Dresses its card when the card starts: a look of the current tier for every element by role.</summary>
public sealed class CardVisualHandler : Behaviour
{
    private BasicCardSaveManager? _basic;
    private CardVisualHolder? _holder;

    protected override void Awake()
    {
        _basic = Registry.Get<BasicCardSaveManager>();
        _holder = Registry.Get<CardVisualHolder>();
        // Dressed before anything of the card draws or makes its masks.
        Dress();
    }

    public void Dress()
    {
        try
        {
            var tier = _basic is { isLoaded: true } b ? b.GetTier() : 0;
            if (_holder?.GetRandomVisual(tier) is not { } look) return;
            foreach (var element in GetComponentsInChildren<VisualCardElement>(includeInactive: true)) Dress(element, look);
        }
        catch (Exception e)
        {
            Debug.LogWarning("A card could not be dressed: " + e.Message);
        }
    }

    private static void Dress(VisualCardElement e, CardVisual look)
    {
        switch (e.type)
        {
            case VisualCardElementType.Background: e.SetSprite(look.background); break;
            case VisualCardElementType.Icon: e.SetSprite(look.GetRandomIcon()); break;
            case VisualCardElementType.Multiplier: e.SetSprite(look.GetRandomMultiplier()); break;
            case VisualCardElementType.ScratchFront: e.SetSprite(look.yourNumbersFront); break;
            case VisualCardElementType.ScratchBack: e.SetSprite(look.yourNumbersBack); break;
            case VisualCardElementType.WinFront: e.SetSprite(look.winningFront); break;
            case VisualCardElementType.WinBack: e.SetSprite(look.winningBack); break;
            case VisualCardElementType.WinningIcon:
                if (look.IsWinningIconLong()) e.Hide();
                else e.SetSprite(look.GetRandomWinningIcon());
                break;
            case VisualCardElementType.LongWinningIcon:
                if (look.IsWinningIconLong()) e.SetSprite(look.GetRandomWinningIcon());
                else e.Hide();
                break;
            case VisualCardElementType.LuckyIcon:
                break;
        }
    }
}
