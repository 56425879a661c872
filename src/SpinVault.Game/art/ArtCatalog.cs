using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// A sprite the game paints by code: its name, size in canvas units, nine-slice border and painter.
/// <see cref="Shown"/> is how many canvas units one of its units covers at most where it is drawn
/// (a background painted at half the canvas is stretched twice as big); <see cref="Mipmaps"/> is
/// false for a picture never drawn smaller than that (sliced panels are drawn at their own size).
/// </summary>
public sealed record SpriteDef(string Name, int Width, int Height, Action<IPaintCanvas> Paint, Vector4 Border = default)
{
    public float Shown { get; init; } = 1;
    public bool? Mipmaps { get; init; }

    public bool WantsMipmaps => Mipmaps ?? Border == Vector4.Zero;
}

/// <summary>
/// Paints each sprite once, on first use, and keeps it for the rest of the run. Every sprite the game
/// draws is listed, so the art tool can write them all out for review.
/// </summary>
public static class ArtCatalog
{
    private static readonly Dictionary<string, SpriteDef> s_defs = new();
    // Textures belong to one runtime: each run (a test beside another, a restart) paints its own.
    private static readonly RuntimeLocal<Dictionary<string, Sprite>> s_cache = new(static () => new Dictionary<string, Sprite>());
    private static readonly Dictionary<string, Task<(int Width, int Height, byte[] Pixels)>> s_rasterized = new();
    private static readonly object s_lock = new();
    // A run that only rehearses the start leaves the pictures painted ahead to the window's run.
    private static readonly RuntimeLocal<bool> s_leavesPaintedAhead = new(false);

    /// <summary>
    /// Painting ahead takes at most half the cores, in the order asked: the rest of the thread pool
    /// stays free for what the start does meanwhile (the backend and its requests, the services),
    /// which would otherwise wait behind hundreds of pictures.
    /// </summary>
    private static readonly TaskScheduler s_painters =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 2)).ConcurrentScheduler;

    public static IReadOnlyCollection<SpriteDef> All
    {
        get
        {
            EnsureRegistered();
            return s_defs.Values;
        }
    }

    public static void Register(SpriteDef def) => s_defs[def.Name] = def;

    /// <summary>This run paints its own pictures and leaves those painted ahead to another (a rehearsal of the start).</summary>
    public static void LeavePaintedAhead() => s_leavesPaintedAhead.Value = true;

    /// <summary>The sprites painted in this run so far, by name.</summary>
    public static IReadOnlyDictionary<string, Sprite> Painted => s_cache.Value;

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
        Task<(int Width, int Height, byte[] Pixels)>? ready;
        if (!s_leavesPaintedAhead.Value)
        {
            lock (s_lock) s_rasterized.Remove(def.Name, out ready);
        }
        else ready = null;
        var (w, h) = PaintedSize(def, runtime.Platform.ArtScale);
        // Painted ahead on a worker (waiting if it is not done yet): only the upload is left, if the
        // window has the scale expected.
        var painted = ready?.GetAwaiter().GetResult();
        var textures = runtime.Platform.Textures;
        var mipmaps = def.WantsMipmaps;
        var painter = PainterAt(def, w, h);
        // Small art may share a texture with other small pictures (one draw for several).
        Texture Repaint() => textures.PaintShared(w, h, painter, mipmaps);
        Texture tex;
        if (painted is { } p && p.Width == w && p.Height == h)
        {
            tex = textures.UploadShared(w, h, p.Pixels, mipmaps).RepaintWith(Repaint);
            runtime.Art.Track(tex, runtime.UnscaledTime);
        }
        else
        {
            // Painted when a graphic first shows it: screens and popups built ahead cost nothing
            // until they open, and the art keeper lets it go again once nobody shows it.
            tex = Texture.OnDemand(w, h, Repaint);
        }
        var kx = (float)w / def.Width;
        var ky = (float)h / def.Height;
        sprite = Sprite.FromTexture(tex, new Vector4(def.Border.X * kx, def.Border.Y * ky, def.Border.Z * kx, def.Border.W * ky), def.Name, kx);
        cache[def.Name] = sprite;
        return sprite;
    }

    /// <summary>
    /// The pixel size a sprite is painted at for art drawn at <paramref name="artScale"/> window
    /// pixels per canvas unit: the size it is shown at, never more than its own.
    /// </summary>
    public static (int Width, int Height) PaintedSize(SpriteDef def, float artScale)
    {
        var scale = Math.Clamp(artScale * def.Shown, 0.05f, 1f);
        return (Math.Max(1, (int)MathF.Ceiling(def.Width * scale)), Math.Max(1, (int)MathF.Ceiling(def.Height * scale)));
    }

    private static Action<IPaintCanvas> PainterAt(SpriteDef def, int width, int height) =>
        width == def.Width && height == def.Height ? def.Paint : p => def.Paint(new ScaledPaintCanvas(p, def.Width, def.Height));


    public static Sprite Get(string name)
    {
        EnsureRegistered();
        return Get(s_defs[name]);
    }

    /// <summary>
    /// Starts painting the given sprites on worker threads with the given rasteriser (pixels, not
    /// yet textures; with their mip chain when <c>mipmaps</c>), at the art scale the window is
    /// expected to have, so the art is ready by the time the scenes ask for it. Painting code
    /// touches no game state, so it runs anywhere; the upload still happens on the main thread.
    /// </summary>
    public static void RasterizeInBackground(IEnumerable<SpriteDef> defs, float artScale, Func<int, int, Action<IPaintCanvas>, bool, byte[]> rasterize)
    {
        foreach (var def in defs)
        {
            lock (s_lock)
            {
                if (s_rasterized.ContainsKey(def.Name)) continue;
                var (w, h) = PaintedSize(def, artScale);
                s_rasterized[def.Name] = Task.Factory.StartNew(() => (w, h, rasterize(w, h, PainterAt(def, w, h), def.WantsMipmaps)),
                    CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_painters);
            }
        }
    }

    /// <summary>Lets go of pictures painted ahead that no scene asked for (they are painted again if one ever does).</summary>
    public static void ForgetUnclaimed()
    {
        lock (s_lock) s_rasterized.Clear();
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
