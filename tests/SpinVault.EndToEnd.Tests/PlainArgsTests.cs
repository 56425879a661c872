using SpinVault.App;

namespace SpinVault.EndToEnd.Tests;

/// <summary>A plain start is read without the full command line; anything less plain is left to it.</summary>
public sealed class PlainArgsTests
{
    private static readonly HashSet<string> Valued = ["--data", "--width", "--set"];
    private static readonly HashSet<string> Flags = ["--mute"];
    private static readonly HashSet<string> Repeatable = ["--set"];

    public static TheoryData<string[], string> Plain => new()
    {
        { [], "" },
        { ["--data", "/tmp/p", "--mute", "--width=540"], "--data=/tmp/p;--mute=;--width=540" },
        { ["--set", "A=1", "--set=B=x=y"], "--set=A=1,B=x=y" },
        // A value may be anything that does not look like an option, a command's name included.
        { ["--data", "art", "--width", ""], "--data=art;--width=" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Plain_options_are_read_in_order(string[] args, string expected)
    {
        var given = PlainArgs.Read(args, Valued, Flags, Repeatable);
        Assert.NotNull(given);
        Assert.Equal(expected, string.Join(';', given.Select(g => g.Key + "=" + string.Join(',', g.Value))));
    }

    [Theory]
    [InlineData("art")] // a tool
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--")]
    [InlineData("@more.rsp")]
    [InlineData("--data")] // no value
    [InlineData("--data", "--mute")]
    [InlineData("--width", "-5")]
    [InlineData("--data", "@file")]
    [InlineData("--data:/tmp/p")]
    [InlineData("--data", "a", "--data", "b")]
    [InlineData("--mute", "false")]
    [InlineData("--mute=true")]
    [InlineData("--mute", "--mute")]
    [InlineData("--unknown", "x")]
    public void Anything_less_plain_is_left_to_the_full_parser(params string[] args) =>
        Assert.Null(PlainArgs.Read(args, Valued, Flags, Repeatable));
}
