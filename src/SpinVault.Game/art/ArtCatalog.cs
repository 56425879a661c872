using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>A sprite the game paints by code: its name, pixel size, nine-slice border and painter.</summary>
public sealed record SpriteDef(string Name, int Width, int Height, Action<IPaintCanvas> Paint, Vector4 Border = default);

/// <summary>
/// Paints each sprite once, on first use, and keeps it for the rest of the run. Every sprite the game
/// draws is listed, so the art tool can write them all out for review.
/// </summary>
public static class ArtCatalog
{
    private static readonly Dictionary<string, SpriteDef> s_defs = new();
    private static readonly Dictionary<string, Sprite> s_cache = new();
    private static Runtime? s_owner;

    public static IReadOnlyCollection<SpriteDef> All
    {
        get
        {
            EnsureRegistered();
            return s_defs.Values;
        }
    }

    public static void Register(SpriteDef def) => s_defs[def.Name] = def;

    private static bool s_registered;

    private static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;
        UiArt.RegisterAll();
        IconArt.RegisterAll();
        MachineArt.RegisterAll();
        HudArt.RegisterAll();
        SymbolArt.RegisterAll();
        ScreenArt.RegisterAll();
    }

    /// <summary>The painted sprite (painted now on first use in this run).</summary>
    public static Sprite Get(SpriteDef def)
    {
        var runtime = Runtime.Require();
        if (!ReferenceEquals(runtime, s_owner))
        {
            // A new run (a test, a restart): textures of the old one are gone.
            s_cache.Clear();
            s_owner = runtime;
        }
        if (s_cache.TryGetValue(def.Name, out var sprite)) return sprite;
        var tex = runtime.Platform.Textures.Paint(def.Width, def.Height, def.Paint);
        sprite = Sprite.FromTexture(tex, def.Border, def.Name);
        s_cache[def.Name] = sprite;
        return sprite;
    }

    public static Sprite Get(string name)
    {
        EnsureRegistered();
        return Get(s_defs[name]);
    }

    /// <summary>Paints every sprite now (the loading screen does this so play never stalls on art).</summary>
    public static int PaintAll()
    {
        var n = 0;
        foreach (var d in All)
        {
            Get(d);
            n++;
        }
        return n;
    }
}
