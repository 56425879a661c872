using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Core;

namespace SpinVault.Game.Data;

/// <summary>A slot symbol and its image, as the scene lists them.</summary>
[Serializable]
public sealed class SpriteNamePair
{
    public SymbolType name;
    public Sprite? sprite;
}

/// <summary>Gives the image of each slot symbol.</summary>
public sealed class SymbolMap : AppSingleton<SymbolMap>
{
    /// <summary>The images by symbol, as set in the scene; painted by the game's symbol art when the scene sets none.</summary>
    public SpriteNamePair[] spritePairs = Array.Empty<SpriteNamePair>();

    public Dictionary<SymbolType, Sprite> sprites = new();

    protected override void OnAwake()
    {
        if (spritePairs.Length == 0) spritePairs = SymbolArt.CreateSpritePairs();
        foreach (var pair in spritePairs)
        {
            // The first image listed for a symbol wins.
            if (pair.sprite is not null) sprites.TryAdd(pair.name, pair.sprite);
        }
    }

    /// <summary>The image of the symbol; a symbol without one is a fault of the scene or the table.</summary>
    public Sprite GetSprite(SymbolType symbol) =>
        sprites.TryGetValue(symbol, out var sprite)
            ? sprite
            : throw new KeyNotFoundException("The slot symbol " + symbol + " has no image");
}

/// <summary>A symbol and its image in a themed symbol set (art data; the game reads the map above).</summary>
[Serializable]
public sealed class SlotsSymbol
{
    public SymbolType type;
    public Sprite? sprite;
}

/// <summary>A themed set of symbol images (art data; the game reads the map above).</summary>
[Serializable]
public sealed class SymbolCollection
{
    public string theme = "insert theme name here";
    public Sprite[] symbols = Array.Empty<Sprite>();
}
