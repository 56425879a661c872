using System.Collections.Concurrent;
using SpinVault.Engine;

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

    /// <summary>Reads a file; null when there is none. A file that cannot be read is deleted (and logged).</summary>
    public static string? LoadFile(string i_fileName, FilePath filePath, string? i_cypherKey)
    {
        var result = ReadAndDiscardUnreadable(GetFullPath(i_fileName, filePath), i_cypherKey);
        Report(i_fileName, result);
        return result.Text;
    }

    /// <summary>Reads on a worker task; <paramref name="callback"/> gets the text (or null) on the main thread.</summary>
    public static void LoadFileThreaded(string i_fileName, FilePath filePath, string? i_cypherKey, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var path = GetFullPath(i_fileName, filePath);
        var context = Runtime.Current?.SyncContext ?? SynchronizationContext.Current;
        Task.Run(() => ReadAndDiscardUnreadable(path, i_cypherKey)).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : SaveFileReadResult.Failure(SaveFileProblem.Unreadable, t.Exception?.InnerException?.Message ?? "read failed");
            void Deliver()
            {
                Report(i_fileName, result);
                callback(result.Text);
            }
            if (context is null) Deliver();
            else context.Post(static d => ((Action)d!)(), (Action)Deliver);
        }, TaskScheduler.Default);
    }

    public static void DeleteFile(string i_fileName, FilePath filePath) => AtomicFileWriter.Delete(GetFullPath(i_fileName, filePath));

    /// <summary>Reads a file at a path; one that cannot be read is deleted so the game starts afresh.</summary>
    internal static SaveFileReadResult ReadAndDiscardUnreadable(string path, string? cypherKey)
    {
        AtomicFileWriter.DeleteStrayTemporaries(path);
        var version = AtomicFileWriter.Version(path);
        if (!File.Exists(path)) return SaveFileReadResult.Failure(SaveFileProblem.Missing, "no file");
        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine; it cannot be opened now. Keep it.
            return SaveFileReadResult.Failure(SaveFileProblem.Unreadable, e.Message);
        }
        var result = SaveFileCodec.Decode(content, cypherKey);
        if (!result.Ok)
        {
            try
            {
                AtomicFileWriter.DeleteIfUnchanged(path, version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return result;
    }

    private static void Report(string fileName, SaveFileReadResult result)
    {
        if (result.Ok || result.Problem == SaveFileProblem.Missing) return;
        if (result.Problem == SaveFileProblem.Unreadable)
        {
            Debug.LogWarning($"Local file {fileName}{Extension} could not be opened: {result.Detail}");
            return;
        }
        Debug.LogWarning($"Local file {fileName}{Extension} was unreadable and has been deleted: {result.Detail}");
    }
}
