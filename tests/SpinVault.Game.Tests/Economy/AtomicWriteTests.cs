/*
 * Checks that a save file survives writes that overlap, finish out of order, are followed by a
 * delete or are cut off by a killed process. Reserve fixes the place of a write in the order, and
 * Commit stores it only if nothing newer has taken effect. LocalFilePathAssistant is used for
 * saves that finish in the background, so those tests wait for them before looking at the file.
 * Each record carries its version in nwr, which shows which write won.
 */
using System.Diagnostics;
using System.Globalization;
using SpinVault.Game.Economy;
using FilePath = SpinVault.Game.Economy.LocalFilePathAssistant.FilePath;

namespace SpinVault.Game.Tests.Economy;

/// <summary>The save file always holds one complete record, the newest one asked for.</summary>
public sealed class AtomicWriteTests
{
    /// <summary>
    /// The smallest record that can tell writes apart: only nwr is set.
    /// </summary>
    private static string Record(long version) => "{\"nwr\":" + version.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// Decodes the file directly and not through LoadFile, which also clears stray temporary files
    /// and would change the folder under test. A partial record fails at the Ok check, with the
    /// codec's detail as the message.
    /// </summary>
    private static long VersionIn(string path, string? pass = SaveFixture.PassPhrase)
    {
        var result = SaveFileCodec.Decode(File.ReadAllBytes(path), pass);
        Assert.True(result.Ok, result.Detail);
        return SaveObject.FromJson(result.Text!).nwr;
    }

    [Fact]
    public void OlderWriteFinishingLastDoesNotReplaceTheNewerOne()
    {
        using var fx = new SaveFixture();
        // The order of the Reserve calls decides, not the order of the commits: the older one
        // commits last, gets false and leaves version 2 in place.
        var older = AtomicFileWriter.Reserve(fx.SavePath);
        var newer = AtomicFileWriter.Reserve(fx.SavePath);
        Assert.True(AtomicFileWriter.Commit(newer, SaveFileCodec.Encode(Record(2), SaveFixture.PassPhrase)));
        Assert.False(AtomicFileWriter.Commit(older, SaveFileCodec.Encode(Record(1), SaveFixture.PassPhrase)));
        Assert.Equal(2, VersionIn(fx.SavePath));
        // One file in the folder means that the refused write left no temporary file either.
        Assert.Single(Directory.GetFiles(fx.DataFolder));
    }

    [Fact]
    public void ManyOverlappingSavesEndWithTheLastOne()
    {
        using var fx = new SaveFixture();
        // Sizes vary so that the jobs take different times and finish out of order.
        for (var v = 1; v <= 40; v++)
        {
            // The padding shrinks as the version grows, from 80,000 characters for version 1 to
            // 2,000 for version 40, so early saves tend to finish after later ones.
            var json = "{\"countryIso\":\"" + new string('a', (41 - v) * 2000) + "\",\"nwr\":" + v.ToString(CultureInfo.InvariantCulture) + "}";
            LocalFilePathAssistant.SaveFile("mdata", json, FilePath.SaveFolder, SaveFixture.PassPhrase);
        }
        fx.WaitForWrites();
        Assert.Equal(40, VersionIn(fx.SavePath));
        Assert.Single(Directory.GetFiles(fx.DataFolder));
    }

    [Fact]
    public void DeletingWinsOverWritesAskedForBefore()
    {
        using var fx = new SaveFixture();
        // Reserved before the delete, so committing it afterwards must fail, or the deleted save
        // would come back. A save requested after the delete works normally.
        var before = AtomicFileWriter.Reserve(fx.SavePath);
        LocalFilePathAssistant.DeleteFile("mdata", FilePath.SaveFolder);
        Assert.False(AtomicFileWriter.Commit(before, SaveFileCodec.Encode(Record(1), SaveFixture.PassPhrase)));
        Assert.False(File.Exists(fx.SavePath));

        LocalFilePathAssistant.SaveFile("mdata", Record(2), FilePath.SaveFolder, SaveFixture.PassPhrase);
        fx.WaitForWrites();
        Assert.Equal(2, VersionIn(fx.SavePath));
    }

    [Fact]
    public void StrayTemporaryFileOfAnInterruptedWriteIsIgnoredAndCleared()
    {
        using var fx = new SaveFixture();
        LocalFilePathAssistant.SaveFile("mdata", Record(5), FilePath.SaveFolder, SaveFixture.PassPhrase);
        fx.WaitForWrites();
        // Left by a process that was killed while writing (any process but this one).
        var stray = $"{fx.SavePath}.{Environment.ProcessId + 1}-9.tmp";
        // Just the first 100 bytes are written, so the newer version 6 is incomplete and version 5
        // must still be loaded.
        File.WriteAllBytes(stray, SaveFileCodec.Encode(Record(6), SaveFixture.PassPhrase)[..100]);

        var text = LocalFilePathAssistant.LoadFile("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase);
        Assert.Equal(5, SaveObject.FromJson(text!).nwr);
        Assert.False(File.Exists(stray));
    }

    /// <summary>
    /// A child process writes ever newer records without pause and is killed at an arbitrary moment,
    /// several times over: each time the file must hold a complete record, at least as new as the
    /// last one the child reported finished.
    /// </summary>
    [Fact]
    public void KillingTheWriterMidWriteLeavesTheLastCompleteRecord()
    {
        using var fx = new SaveFixture();
        Directory.CreateDirectory(fx.DataFolder);
        var random = new Random(5);
        for (var round = 0; round < 10; round++)
        {
            // Rounds start a million apart, so a version above firstVersion must come from this
            // round as long as a round writes fewer than a million records.
            var firstVersion = (round + 1) * 1_000_000L;
            using var child = ChildProcessEntry.Start(ChildProcessEntry.SaveWriterRole, fx.DataFolder, SaveFixture.PassPhrase,
                firstVersion.ToString(CultureInfo.InvariantCulture));
            var lastReported = 0L;
            var reports = 0;
            var enough = new ManualResetEventSlim();
            // Output events arrive on another thread, hence the Interlocked access to the
            // counters. The handler is attached before reading begins so that no report is missed,
            // and a null line marks the end of the output.
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !line.StartsWith("committed ", StringComparison.Ordinal)) return;
                Interlocked.Exchange(ref lastReported, long.Parse(line["committed ".Length..], CultureInfo.InvariantCulture));
                if (Interlocked.Increment(ref reports) >= 3) enough.Set();
            };
            child.BeginOutputReadLine();
            var started = enough.Wait(TimeSpan.FromSeconds(60));
            if (!started)
            {
                // The child has to be killed first, because ReadToEnd returns only when its error
                // stream closes.
                child.Kill(entireProcessTree: true);
                Assert.Fail("the writer did not report in time: " + child.StandardError.ReadToEnd());
            }
            // A pause of 0 to 24 ms moves the kill to different points of a write.
            Thread.Sleep(random.Next(0, 25));
            // This is a lower bound: the child may have finished newer records whose reports have
            // not arrived yet.
            var reportedBeforeKill = Interlocked.Read(ref lastReported);
            child.Kill(entireProcessTree: true);
            // The file is read only after the process has ended, when it can no longer change.
            Assert.True(child.WaitForExit(30_000));

            var version = VersionIn(fx.SavePath);
            Assert.True(version >= reportedBeforeKill, $"round {round}: file holds {version}, {reportedBeforeKill} was reported done");
            Assert.True(version > firstVersion);
            // The game's own reader takes the file as it is (and clears what the killed write left).
            Assert.NotNull(LocalFilePathAssistant.LoadFile("mdata", FilePath.SaveFolder, SaveFixture.PassPhrase));
            // Holds only after LoadFile, since the killed write may have left a temporary file
            // until then.
            Assert.Single(Directory.GetFiles(fx.DataFolder));
        }
    }
}
