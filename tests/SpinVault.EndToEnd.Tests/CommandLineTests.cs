/*
 * Starts the real program with broken files and checks the exit code and the exact place named in
 * the message. Bad settings end with code 2 and bad table files with code 1. Lines, columns and
 * bytes are all counted from 1.
 */
namespace SpinVault.EndToEnd.Tests;

/// <summary>What `spinvault` says about bad input before any window opens (no display needed).</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> BadSettings => new()
    {
        { "{\n  \"BackendUrl\": \"http://127.0.0.1:1\",\n  \"ApiKey\": oops\n}\n", " is not valid JSON: line 3, column 13: " },
        { "{\n  \"SavePassPhrase\": \"caf\u00e9\",\n  \"ForceOffline\": true\n", " is not valid JSON: line 4, column 1: " },
        { "{\n  // the pass phrase\n  \"SavePassPhrase\": \"x\" \"y\"\n}", " is not valid JSON: line 3, column 25: " },
        { "[1, 2]", ": line 1: the settings must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_malformed_settings_file_is_refused_with_its_line_and_column(string json, string message)
    {
        var file = Path.Combine(_dir, "spinvault.json");
        File.WriteAllText(file, json);

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "--data", _dir, "--settings", file, "--mute");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("spinvault: Settings file " + file + message, result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_that_is_not_UTF8_is_refused_with_the_place_of_the_bad_byte()
    {
        var file = Path.Combine(_dir, "spinvault.json");
        File.WriteAllBytes(file, [.. "{\n  \"SavePassPhrase\": \"caf"u8, 0xE9, .. "\"\n}\n"u8]);

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "--data", _dir, "--settings", file, "--mute");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("is not UTF-8 text: line 2, column 25 (byte 27)", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_table_tools_refuse_a_binary_file_with_a_message_and_exit_code_1()
    {
        var file = Path.Combine(_dir, "Items.csv");
        // The first byte, 0x89, can only continue a UTF-8 character, never start one, so reading
        // fails at byte 1.
        File.WriteAllBytes(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D]);

        var export = GameProcess.Run(TimeSpan.FromSeconds(60), "tables", "export", file);
        var import = GameProcess.Run(TimeSpan.FromSeconds(60), "tables", "import", file, "--name", "Items", "--assets", Path.Combine(_dir, "assets"));

        foreach (var result in new[] { export, import })
        {
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("error: Data/Items: " + file + ": the file is not UTF-8 text: byte 1", result.Output, StringComparison.Ordinal);
        }
        // The input must be all that is left: folders are listed too, so an assets folder created
        // before the refusal would fail here.
        Assert.Equal([file], Directory.GetFileSystemEntries(_dir));
    }
}
