using System.Collections.Concurrent;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Economy;

/// <summary>Reads and writes the game's local files (the save "mdata", the analytics backup "fsoc").</summary>
public static class LocalFilePathAssistant
{
    public enum FilePath
    {
        SaveFolder = 0,
        ContentFolder = 1,
        CacheFolder = 2,
    }

    public const string Extension = ".dat";

    private static readonly ConcurrentDictionary<EncryptSaveJob, byte> s_pending = new();

    public static string GetFilePath(FilePath filePath) => filePath switch
    {
        FilePath.CacheFolder => Application.temporaryCachePath,
        _ => Application.persistentDataPath,
    };

    public static string GetFullPath(string i_fileName, FilePath filePath) =>
        Path.Combine(GetFilePath(filePath), i_fileName + Extension);

    /// <summary>
    /// Starts writing <paramref name="i_fileContent"/> on a worker thread and returns at once. With a
    /// pass phrase the file is compressed and encrypted; without one it is the plain text.
    /// </summary>
    public static EncryptSaveJob SaveFile(string i_fileName, string i_fileContent, FilePath filePath, string? i_cypherKey)
    {
        var path = GetFullPath(i_fileName, filePath);
        var job = new EncryptSaveJob
        {
            fullFilePath = path,
            fileContent = i_fileContent,
            cypherKey = i_cypherKey,
            ticket = AtomicFileWriter.Reserve(path),
            reportContext = Runtime.Current?.SyncContext ?? SynchronizationContext.Current,
        };
        s_pending.TryAdd(job, 0);
        job.Start(static j => s_pending.TryRemove((EncryptSaveJob)j, out _));
        return job;
    }

    /// <summary>Waits until every write started so far has ended (at quit, so no save is cut off); false on time-out.</summary>
    public static bool WaitForPendingWrites(TimeSpan timeout)
    {
        var jobs = s_pending.Keys.Select(static j => j.Completion).ToArray();
        return jobs.Length == 0 || Task.WaitAll(jobs, timeout);
    }

    /// <summary>
    /// Reads a file; null when there is none. A file that cannot be read is moved aside (and logged,
    /// with where it went), so that a new record can start without losing the old one.
    /// </summary>
    public static string? LoadFile(string i_fileName, FilePath filePath, string? i_cypherKey)
    {
        var result = ReadAndSetAsideUnreadable(GetFullPath(i_fileName, filePath), i_cypherKey);
        Report(i_fileName, result);
        return result.Read.Text;
    }

    /// <summary>Reads on a worker task; <paramref name="callback"/> gets the text (or null) on the main thread.</summary>
    public static void LoadFileThreaded(string i_fileName, FilePath filePath, string? i_cypherKey, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var path = GetFullPath(i_fileName, filePath);
        var context = Runtime.Current?.SyncContext ?? SynchronizationContext.Current;
        Task.Run(() => ReadAndSetAsideUnreadable(path, i_cypherKey)).ContinueWith(t =>
        {
            var result = t.TryGetResult(out var read)
                ? read
                : new LoadOutcome(SaveFileReadResult.Failure(SaveFileProblem.Unreadable, t.Exception?.InnerException?.Message ?? "read failed"), null, null);
            void Deliver()
            {
                Report(i_fileName, result);
                callback(result.Read.Text);
            }
            if (context is null) Deliver();
            else context.Post(static d => ((Action)d!)(), (Action)Deliver);
        }, TaskScheduler.Default);
    }

    public static void DeleteFile(string i_fileName, FilePath filePath) => AtomicFileWriter.Delete(GetFullPath(i_fileName, filePath));

    /// <summary>How many unreadable copies of one file are kept; older ones are removed.</summary>
    public const int KeptUnreadableCopies = 3;

    private const string UnreadableMark = ".unreadable-";

    /// <summary>
    /// Moves a file that the game cannot use (it decrypted, but holds no record) aside, like any
    /// unreadable file, and logs where it went.
    /// </summary>
    public static void SetAside(string i_fileName, FilePath filePath, string why)
    {
        var path = GetFullPath(i_fileName, filePath);
        var (keptAs, error) = MoveAside(path, AtomicFileWriter.Version(path));
        Report(i_fileName, new LoadOutcome(SaveFileReadResult.Failure(SaveFileProblem.NotARecord, why), keptAs, error));
    }

    /// <summary>What a read gave, and where an unreadable file was put (or why it could not be moved).</summary>
    internal readonly record struct LoadOutcome(SaveFileReadResult Read, string? KeptAs, string? SetAsideError);

    /// <summary>Reads a file at a path; one that holds something but cannot be read is moved aside.</summary>
    internal static LoadOutcome ReadAndSetAsideUnreadable(string path, string? cypherKey)
    {
        AtomicFileWriter.DeleteStrayTemporaries(path);
        var version = AtomicFileWriter.Version(path);
        if (!File.Exists(path)) return new LoadOutcome(SaveFileReadResult.Failure(SaveFileProblem.Missing, "no file"), null, null);
        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be opened now; the first write would replace it, so it goes aside first.
            var (aside, error) = MoveAside(path, version);
            return new LoadOutcome(SaveFileReadResult.Failure(SaveFileProblem.Unreadable, e.Message), aside, error);
        }
        var result = SaveFileCodec.Decode(content, cypherKey);
        if (result.Ok) return new LoadOutcome(result, null, null);
        if (result.Problem == SaveFileProblem.Empty)
        {
            // Nothing in it to keep.
            try
            {
                AtomicFileWriter.DeleteIfUnchanged(path, version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return new LoadOutcome(result, null, null);
        }
        var (keptAs, moveError) = MoveAside(path, version);
        return new LoadOutcome(result, keptAs, moveError);
    }

    /// <summary>
    /// Renames the file to "name.dat.unreadable-(UTC time)" beside it, unless a write has replaced it
    /// since the read, and keeps only the newest few such copies.
    /// </summary>
    private static (string? KeptAs, string? Error) MoveAside(string path, long version)
    {
        var now = (Runtime.Current?.TimeProvider ?? TimeProvider.System).GetUtcNow();
        var stamp = path + UnreadableMark + now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = stamp;
        for (var n = 2; File.Exists(target); n++) target = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (!AtomicFileWriter.MoveIfUnchanged(path, version, target)) return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        PruneUnreadableCopies(path);
        return (target, null);
    }

    private static void PruneUnreadableCopies(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is null) return;
        try
        {
            // The UTC stamps sort by time; a same-second copy ("-2") sorts after its first.
            var copies = Directory.EnumerateFiles(directory, Path.GetFileName(path) + UnreadableMark + "*")
                .OrderByDescending(static f => f, StringComparer.Ordinal)
                .Skip(KeptUnreadableCopies);
            foreach (var old in copies) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy left behind is harmless.
        }
    }

    private static void Report(string fileName, LoadOutcome outcome)
    {
        var result = outcome.Read;
        if (result.Ok || result.Problem is SaveFileProblem.Missing or SaveFileProblem.Empty) return;
        var what = result.Problem == SaveFileProblem.Unreadable ? "could not be opened" : "was unreadable";
        if (outcome.KeptAs is { } keptAs)
        {
            Debug.LogWarning($"Local file {fileName}{Extension} {what} ({result.Detail}); kept as {keptAs}, a new one starts");
        }
        else if (outcome.SetAsideError is { } error)
        {
            Debug.LogError($"Local file {fileName}{Extension} {what} ({result.Detail}) and could not be kept aside: {error}");
        }
        else
        {
            Debug.LogWarning($"Local file {fileName}{Extension} {what} ({result.Detail}); it has been replaced meanwhile");
        }
    }
}
