using System.Runtime.InteropServices;

namespace SpinVault.Engine.Raylib;

/// <summary>The C heap as glibc counts it, main heap and thread heaps together (for the benches).</summary>
/// <param name="InUse">Bytes handed out from the heaps.</param>
/// <param name="FreeKept">Bytes free in the heaps but kept by the process.</param>
/// <param name="LargeBlocks">Bytes in blocks with pages of their own.</param>
/// <param name="LargeBlockCount">How many such blocks.</param>
public readonly partial record struct NativeHeapCounts(long InUse, long FreeKept, long LargeBlocks, long LargeBlockCount)
{
    /// <summary>The counts now; null where the C library is not glibc.</summary>
    public static NativeHeapCounts? Now()
    {
        try
        {
            var m = mallinfo2();
            return new NativeHeapCounts((long)m.uordblks, (long)m.fordblks, (long)m.hblkhd, (long)m.hblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

#pragma warning disable IDE1006 // glibc's names
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
#pragma warning restore IDE1006
}
