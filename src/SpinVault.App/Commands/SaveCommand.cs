/*
 * Builds the `save` command, whose two subcommands turn a local save file into JSON text and back.
 * Each action takes its paths and pass phrase from the parsed command line, hands them to
 * SaveFileTool, and passes the outcome to Finish, which prints it and picks the exit code. The
 * Create methods just describe the command line; their lambdas capture the argument and option
 * objects, which serve as the keys for looking up the values later.
 */
using System.CommandLine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.App.Commands;

/// <summary>`spinvault save decode|encode`: look into and write local save files.</summary>
internal static class SaveCommand
{
    public static Command Create()
    {
        var save = new Command("save", "Reads and writes local save files (mdata.dat).");
        save.Subcommands.Add(CreateDecode());
        save.Subcommands.Add(CreateEncode());
        return save;
    }

    /// <summary>
    /// Has no default value, so leaving the option out gives null and the callers' ?? falls back to
    /// the setting. An empty phrase given on purpose is not null and goes through as it is.
    /// </summary>
    private static Option<string?> PassPhraseOption() => new("--pass-phrase")
    {
        Description = "Pass phrase of the save file (default: the game's SavePassPhrase setting; empty for a plain text file).",
    };

    private static Command CreateDecode()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The save file to read." };
        var pass = PassPhraseOption();
        var decode = new Command("decode", "Prints the JSON text of a local save file.");
        decode.Arguments.Add(file);
        decode.Options.Add(pass);
        decode.SetAction(parseResult =>
        {
            var outcome = SaveFileTool.Decode(parseResult.GetValue(file)!.FullName, parseResult.GetValue(pass) ?? GameSettings.Current.SavePassPhrase);
            return Finish("save decode", outcome);
        });
        return decode;
    }

    private static Command CreateEncode()
    {
        var json = new Argument<FileInfo>("JSONFILE") { Description = "The save record as JSON." };
        var output = new Argument<FileInfo>("OUTFILE") { Description = "The save file to write (replaced if it exists)." };
        var pass = PassPhraseOption();
        var encode = new Command("encode", "Writes a local save file from a JSON save record.");
        encode.Arguments.Add(json);
        encode.Arguments.Add(output);
        encode.Options.Add(pass);
        encode.SetAction(parseResult =>
        {
            var outcome = SaveFileTool.Encode(parseResult.GetValue(json)!.FullName, parseResult.GetValue(output)!.FullName,
                parseResult.GetValue(pass) ?? GameSettings.Current.SavePassPhrase);
            return Finish("save encode", outcome);
        });
        return encode;
    }

    /// <summary>
    /// Failure text goes to standard error and returns 1, so redirected output never receives an
    /// error message in place of JSON.
    /// </summary>
    private static int Finish(string command, SaveFileTool.Outcome outcome)
    {
        if (!outcome.Ok)
        {
            Console.Error.WriteLine($"{command}: {outcome.Text}");
            return 1;
        }
        // The JSON goes out as it is stored; only a missing final line break is added.
        Console.Out.Write(outcome.Text);
        // A text of {} gets a line break; one ending in \r\n already ends in \n and gets none.
        if (!outcome.Text.EndsWith('\n')) Console.Out.WriteLine();
        return 0;
    }
}
