using System.Diagnostics;

namespace SpinVault.Engine.Raylib.Tests;

/// <summary>How the window's process uses the C heap (glibc).</summary>
public sealed class NativeHeapTests
{
    private const string BigBlockRole = "big-block";

    [Fact]
    public void A_big_block_gets_pages_of_its_own_even_after_a_bigger_one_was_freed()
    {
        // A fresh process: in the test runner's, other tests' threads leave free blocks in the heap
        // that a big request may be cut from, whatever the threshold.
        Assert.Equal("mapped apart", RunFresh(BigBlockRole));
    }

    /// <summary>
    /// The test assembly's entry point. Under the test runner it is never called; a test starts the
    /// assembly as a fresh process with a role as the first argument.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is [BigBlockRole]) Console.Out.Write(BigBlockAfterABiggerOne());
        return 0;
    }

    private static unsafe string BigBlockAfterABiggerOne()
    {
        NativeMemory.Configure();
        // glibc left alone raises its threshold to the biggest block freed: the next megabyte would
        // come from the heap and leave a hole there when freed.
        System.Runtime.InteropServices.NativeMemory.Free(System.Runtime.InteropServices.NativeMemory.Alloc(8 << 20));
        var block = System.Runtime.InteropServices.NativeMemory.Alloc(1 << 20);
        // glibc marks a block that has pages of its own in the size word just before it.
        var apart = (((nuint*)block)[-1] & 2) != 0;
        System.Runtime.InteropServices.NativeMemory.Free(block);
        return apart ? "mapped apart" : "cut from the heap";
    }

    private static string RunFresh(string role)
    {
        var info = new ProcessStartInfo(SpinVault.Tests.DotnetHost.Find()) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(NativeHeapTests).Assembly.Location);
        info.ArgumentList.Add(role);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
        var output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000)) child.Kill();
        return output;
    }
}
