/*
 * Builds the `tables` command, whose `import` turns a downloaded worksheet into a compact table
 * and whose `export` converts table files between CSV and the compact form. Both actions pass
 * their work as a lambda to Run, which maps success to exit code 0 and the expected exceptions to
 * an error line and 1. The conversions themselves are done by TableTools; the code here gathers
 * paths and switches and reports the results.
 */
using System.CommandLine;
using SpinVault.Game.Data;

namespace SpinVault.App.Commands;

/// <summary>`spinvault tables import|export`: makes the compact tables the game ships, and turns them back into CSV.</summary>
internal static class TablesCommand
{
    public static Command Create()
    {
        var cmd = new Command("tables", "Configuration table tools: import a downloaded worksheet, convert between CSV and the compact form.");
        cmd.Subcommands.Add(CreateImport());
        cmd.Subcommands.Add(CreateExport());
        return cmd;
    }

    private static Command CreateImport()
    {
        var cmd = new Command("import", "Import a downloaded worksheet (JSON with a \"values\" array of rows) as the compact table Data/NAME.");
        var sheet = new Argument<FileInfo>("SHEET.json") { Description = "The downloaded worksheet" };
        var name = new Option<string>("--name") { Description = "The worksheet's table name, e.g. SpinoffSlots (written as Data/NAMEBinary.bytes)", Required = true };
        var assets = new Option<DirectoryInfo>("--assets") { Description = "The assets folder that holds Data/", DefaultValueFactory = _ => new DirectoryInfo("assets") };
        // The switch is phrased as a negative and inverted where it is used: leaving it out gives
        // compress: true.
        var noCompress = new Option<bool>("--no-compress") { Description = "Write every cell, without repeat markers for cells equal to the row above" };
        var listing = new Option<DirectoryInfo?>("--listing") { Description = "Also write a readable listing as Data/NAME.txt under this folder (not the assets folder)" };
        cmd.Arguments.Add(sheet);
        cmd.Options.Add(name);
        cmd.Options.Add(assets);
        cmd.Options.Add(noCompress);
        cmd.Options.Add(listing);
        cmd.SetAction(parse => Run(() =>
        {
            // The listing folder may be null, which ?. passes on as a null path; the sheet, name
            // and assets values are required or have a default, hence the ! marks.
            var target = TableTools.Import(parse.GetValue(sheet)!.FullName, parse.GetValue(name)!, parse.GetValue(assets)!.FullName,
                compress: !parse.GetValue(noCompress), listingFolder: parse.GetValue(listing)?.FullName);
            Console.WriteLine($"Imported Data/{parse.GetValue(name)} to {target}");
        }));
        return cmd;
    }

    private static Command CreateExport()
    {
        var cmd = new Command("export", "Convert table files: CSV (NAME.csv) to the compact form (NAMEBinary.bytes beside it), or a compact table back to CSV.");
        var files = new Argument<FileInfo[]>("FILE") { Description = "Table files; the form of each is told by its name", Arity = ArgumentArity.OneOrMore };
        var output = new Option<FileInfo?>("--out") { Description = "The file to write (only with one FILE); by default beside the source" };
        var noCompress = new Option<bool>("--no-compress") { Description = "Write every compact cell, without repeat markers" };
        var replace = new Option<bool>("--replace") { Description = "Remove the source once the converted file reads back the same rows" };
        cmd.Arguments.Add(files);
        cmd.Options.Add(output);
        cmd.Options.Add(noCompress);
        cmd.Options.Add(replace);
        cmd.SetAction(parse => Run(() =>
        {
            var sources = parse.GetValue(files)!;
            var target = parse.GetValue(output);
            // Checked before the loop, so nothing is converted when one target is named for
            // several sources. Thrown inside Run, it comes out as an error line with exit code 1.
            if (target is not null && sources.Length > 1) throw new ArgumentException("--out needs exactly one FILE");
            // Files are converted one after another, with no rollback. If the third of five
            // throws, the first two stay converted, with their sources possibly removed under
            // --replace, and the last two are not reached.
            foreach (var source in sources)
            {
                // A null target leaves the choice of the output path to Export; the path it chose
                // comes back in r.Target.
                var r = TableTools.Export(source.FullName, target?.FullName, compress: !parse.GetValue(noCompress), replace: parse.GetValue(replace));
                Console.WriteLine($"{r.Source} -> {r.Target} ({r.Rows} rows)");
                // Just a note: it goes to standard error, the loop carries on and the exit code
                // stays 0.
                if (r.BothFormsPresent)
                    Console.Error.WriteLine($"note: both forms of Data/{TableTools.TableName(r.Source)} are now in {Path.GetDirectoryName(r.Target)}; the game reads the compact one");
            }
        }));
        return cmd;
    }

    /// <summary>
    /// Turns the listed exception types into one line without a stack trace; subclasses such as
    /// FileNotFoundException count as well. Other types pass through to the caller.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is TableException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            // .NET appends the parameter name to an ArgumentException's message, which means
            // nothing to a command-line user. "Bad name (Parameter 'name')" is printed as "error:
            // Bad name"; without a ParamName the message is left as it is.
            var message = e is ArgumentException { ParamName: { } name } ? e.Message.Replace(" (Parameter '" + name + "')", "", StringComparison.Ordinal) : e.Message;
            Console.Error.WriteLine("error: " + message);
            return 1;
        }
    }
}
