using System.Runtime.InteropServices;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// The C heap under the window: the GL driver's textures, SkiaSharp's painting surfaces and the font
/// rasteriser all allocate there. Memory they free stays with the process unless it is handed back.
/// </summary>
internal static partial class NativeMemory
{
    /// <summary>
    /// Gives the free pages of the C heap back to the system (glibc only; elsewhere nothing), after
    /// the painter let go of its caches (glyph outlines and the like: the next picture makes them again).
    /// </summary>
    public static void Trim()
    {
        SkiaSharp.SKGraphics.PurgeAllCaches();
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): nothing to trim.
        }
    }

    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int ArenaMaxOption = -8; // M_ARENA_MAX

    /// <summary>Blocks this big and bigger that free room in the heap cannot hold get pages of their own, given back whole when freed.</summary>
    internal const int MmapThreshold = 128 * 1024;

    /// <summary>
    /// Free bytes the top of the heap may hold before they go back to the system. A software GL
    /// driver allocates and frees a few megabytes of small blocks every frame while the reels turn:
    /// below that, the heap would shrink and grow again each frame (two system calls and hundreds
    /// of fresh pages a frame). glibc raised this with its own threshold; fixing that one fixes this.
    /// </summary>
    internal const int TrimThreshold = 8 << 20;

    /// <summary>C heaps the threads share (glibc makes up to eight a core as threads contend).</summary>
    internal const int ArenaMax = 4;

    /// <summary>
    /// How the C heap is used, set once before the window's and the painters' threads allocate
    /// (glibc only). Pictures come and go in big blocks (painting buffers, textures in a software
    /// driver): glibc raises its threshold for own pages to the biggest block freed so far, after
    /// which such blocks leave holes in the heap that only a trim gives back; a fixed threshold
    /// hands each back as it is freed. The painters working ahead on half the cores would each get
    /// a heap of their own that stays with the process; four shared heaps are enough for them.
    /// The system's MALLOC_MMAP_THRESHOLD_, MALLOC_TRIM_THRESHOLD_ and MALLOC_ARENA_MAX still win
    /// where they are set. A trim after art is let go gives back the top of the heap whatever this says.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is null) _ = mallopt(MmapThresholdOption, MmapThreshold);
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null) _ = mallopt(TrimThresholdOption, TrimThreshold);
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null) _ = mallopt(ArenaMaxOption, ArenaMax);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
