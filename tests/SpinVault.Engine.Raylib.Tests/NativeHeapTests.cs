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
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(1 << 20);
        try
        {
            // The heap's own count of mapped blocks is shared by every thread of the test process
            // (other tests allocate beside this one), so the block's own header says where it lives.
            Assert.True(IsMappedApart(block));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(block);
        }
    }

    /// <summary>glibc marks a block that has pages of its own in the size word just before it.</summary>
    private static unsafe bool IsMappedApart(void* block) => (((nuint*)block)[-1] & 2) != 0;
}

