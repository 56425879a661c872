using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class SecureRandomTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(300_000)] // more than one call to the kernel may hand out
    public void Every_byte_is_filled_and_draws_differ(int length)
    {
        var a = SecureRandom.GetBytes(length);
        var b = SecureRandom.GetBytes(length);
        Assert.Equal(length, a.Length);
        Assert.NotEqual(a, b);
        // A buffer left partly unwritten shows as a run of zeros at its end.
        Assert.Contains(a.AsSpan(length - 16).ToArray(), x => x != 0);
        if (length > 100_000) Assert.Equal(256, a.Distinct().Count());
    }
}
