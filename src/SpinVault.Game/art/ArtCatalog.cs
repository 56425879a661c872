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
    // Textures belong to one runtime: each run (a test beside another, a restart) paints its own.
    private static readonly RuntimeLocal<Dictionary<string, Sprite>> s_cache = new(static () => new Dictionary<string, Sprite>());
    private static readonly Dictionary<string, Task<byte[]>> s_rasterized = new();
    private static readonly object s_lock = new();

    public static IReadOnlyCollection<SpriteDef> All
    {
        get
        {
            EnsureRegistered();
            return s_defs.Values;
        }
    }

    public static void Register(SpriteDef def) => s_defs[def.Name] = def;

    private static volatile bool s_registered;

    private static void EnsureRegistered()
    {
        if (s_registered) return;
        lock (s_lock)
        {
            if (s_registered) return;
            UiArt.RegisterAll();
            IconArt.RegisterAll();
            MachineArt.RegisterAll();
            HudArt.RegisterAll();
            SymbolArt.RegisterAll();
            ScreenArt.RegisterAll();
            WheelArt.RegisterAll();
            CardArt.RegisterAll();
            PrizeCardArt.RegisterAll();
            BonusArt.RegisterAll();
            PayoutArt.RegisterAll();
            PopupArt.RegisterAll();
            TutorialArt.RegisterAll();
            ProfileArt.RegisterAll();
            s_registered = true;
        }
    }

    /// <summary>The painted sprite (painted now on first use in this run).</summary>
    public static Sprite Get(SpriteDef def)
    {
        var runtime = Runtime.Require();
        var cache = s_cache.Value;
        if (cache.TryGetValue(def.Name, out var sprite)) return sprite;
        Task<byte[]>? ready;
        lock (s_lock) s_rasterized.Remove(def.Name, out ready);
        // Painted ahead on a worker: only the upload is left (waiting if the worker is not done yet).
        var tex = ready is not null
            ? runtime.Platform.Textures.Upload(def.Width, def.Height, ready.GetAwaiter().GetResult())
            : runtime.Platform.Textures.Paint(def.Width, def.Height, def.Paint);
        sprite = Sprite.FromTexture(tex, def.Border, def.Name);
        cache[def.Name] = sprite;
        return sprite;
    }

    public static Sprite Get(string name)
    {
        EnsureRegistered();
        return Get(s_defs[name]);
    }

    /// <summary>
    /// Starts painting every sprite on worker threads with the given rasteriser (pixels, not yet
    /// textures), so the art is ready by the time the scenes ask for it. Painting code touches no
    /// game state, so it runs anywhere; the upload still happens on the main thread.
    /// </summary>
    public static void RasterizeInBackground(Func<int, int, Action<IPaintCanvas>, byte[]> rasterize)
    {
        foreach (var def in All)
        {
            lock (s_lock)
            {
                if (s_rasterized.ContainsKey(def.Name)) continue;
                s_rasterized[def.Name] = Task.Run(() => rasterize(def.Width, def.Height, def.Paint));
            }
        }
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
