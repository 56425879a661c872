namespace SpinVault.Engine.Raylib.Tests;

/// <summary>How the window's process uses the C heap (glibc).</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public unsafe void A_big_block_gets_pages_of_its_own_even_after_a_bigger_one_was_freed()
    {
        NativeMemory.Configure();
        // glibc left alone raises its threshold to the biggest block freed: the next megabyte would
        // come from the heap and leave a hole there when freed.
        System.Runtime.InteropServices.NativeMemory.Free(System.Runtime.InteropServices.NativeMemory.Alloc(8 << 20));
        var before = Blocks();
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(1 << 20);
        var during = Blocks();
        System.Runtime.InteropServices.NativeMemory.Free(block);
        Assert.Equal(before + 1, during);
        Assert.Equal(before, Blocks());
    }

    private static long Blocks() => NativeHeapCounts.Now()!.Value.LargeBlockCount;
}
