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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
