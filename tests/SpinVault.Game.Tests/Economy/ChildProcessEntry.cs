using System.Diagnostics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Economy;

/// <summary>
/// The test assembly's entry point. Under the test runner it is never called; tests start the
/// assembly as a child process with a role as the first argument, to do work that gets killed.
/// </summary>
public static class ChildProcessEntry
{
    public const string SaveWriterRole = "save-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == SaveWriterRole)
        {
            return RunSaveWriter(args[1], args[2], long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        }
        return 0;
    }

    /// <summary>
    /// Writes ever newer records to the save file, two overlapping writes at a time, and reports each
    /// version once its write has finished. Runs until killed.
    /// </summary>
    private static int RunSaveWriter(string dataFolder, string passPhrase, long firstVersion)
    {
        using var host = new HeadlessHost(platform: new Platform { PersistentDataPath = dataFolder });
        // A large record, so that most of the time is spent inside a write.
        var padding = new string('x', 64 * 1024) + Guid.NewGuid().ToString("N");
        var version = firstVersion;
        while (true)
        {
            var a = LocalFilePathAssistant.SaveFile(SaveManager.SaveFileName, RecordJson(++version, padding), LocalFilePathAssistant.FilePath.SaveFolder, passPhrase);
            var b = LocalFilePathAssistant.SaveFile(SaveManager.SaveFileName, RecordJson(++version, padding), LocalFilePathAssistant.FilePath.SaveFolder, passPhrase);
            Task.WaitAll(a.Completion, b.Completion);
            Console.Out.WriteLine($"committed {version}");
            Console.Out.Flush();
        }
    }

    private static string RecordJson(long version, string padding)
    {
        var record = SaveObject.CreateNew();
        record.nwr = version;
        record.countryIso = padding + version;
        for (var i = 0; i < 200; i++) record.iv.AddAmount(Currency.Coin, i);
        return JsonUtility.ToJson(record);
    }

    /// <summary>Starts this assembly as a child process in the given role.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(SpinVault.Tests.DotnetHost.Find())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcessEntry).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }
}
