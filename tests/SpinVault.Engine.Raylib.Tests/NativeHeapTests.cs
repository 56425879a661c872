namespace SpinVault.Engine.Raylib.Tests;

/// <summary>How the window's process uses the C heap (glibc).</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public unsafe void A_big_block_gets_pages_of_its_own_even_after_a_bigger_one_was_freed()
    {
        NativeMemory.Configure();
        // glibc left alone raises its threshold to the biggest block freed (up to 32 MB): the next
        // block of 12 MB would then grow the heap and leave a hole there when freed. The top of the
        // heap keeps at most 8 MB free, so such a block cannot come from there either.
        System.Runtime.InteropServices.NativeMemory.Free(System.Runtime.InteropServices.NativeMemory.Alloc(24 << 20));
        var before = Blocks();
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(12 << 20);
        var during = Blocks();
        System.Runtime.InteropServices.NativeMemory.Free(block);
        Assert.Equal(before + 1, during);
        Assert.Equal(before, Blocks());
    }

    private static long Blocks() => NativeHeapCounts.Now()!.Value.LargeBlockCount;
}
