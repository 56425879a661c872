using System.Runtime.InteropServices;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>How the window's process uses the C heap (glibc).</summary>
public sealed partial class NativeHeapTests
{
    [Fact]
    public unsafe void A_big_block_gets_pages_of_its_own_even_after_a_bigger_one_was_freed()
    {
        NativeMemory.Configure();
        // glibc left alone raises its threshold to the biggest block freed: the next megabyte would
        // come from the heap and leave a hole there when freed.
        System.Runtime.InteropServices.NativeMemory.Free(System.Runtime.InteropServices.NativeMemory.Alloc(8 << 20));
        var before = mallinfo2().hblks;
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(1 << 20);
        var during = mallinfo2().hblks;
        System.Runtime.InteropServices.NativeMemory.Free(block);
        Assert.Equal(before + 1, during);
        Assert.Equal(before, mallinfo2().hblks);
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
