using System.Collections.Concurrent;

namespace SpinVault.Game.Economy;

/// <summary>
/// Replaces a file so that it always holds one complete content, the newest one asked for. A write
/// reserves a ticket in call order (on the main thread) and commits later from any thread: the bytes
/// go to a temporary file that is flushed to disk and renamed over the target, unless a newer ticket
/// has already been committed, in which case the older content is dropped. An interrupted write only
/// ever leaves a stray temporary file beside the previous, intact content.
/// </summary>
internal static class AtomicFileWriter
{
    private const string TempSuffix = ".tmp";

    private sealed class Slot
    {
        public readonly object gate = new();
        public long requested;
        public long committed;
    }

    public readonly record struct Ticket(string Path, long Sequence);

    private static readonly ConcurrentDictionary<string, Slot> s_slots = new(StringComparer.Ordinal);

    private static Slot SlotOf(string path) => s_slots.GetOrAdd(System.IO.Path.GetFullPath(path), static _ => new Slot());

    /// <summary>Takes the next place in line for <paramref name="path"/>.</summary>
    public static Ticket Reserve(string path) => new(path, Interlocked.Increment(ref SlotOf(path).requested));

    /// <summary>True when a newer content has already replaced the file (this one need not be written).</summary>
    public static bool IsSuperseded(Ticket ticket) => ticket.Sequence <= Volatile.Read(ref SlotOf(ticket.Path).committed);

    /// <summary>Writes the content unless a newer one is already in place; true when it was written.</summary>
    public static bool Commit(Ticket ticket, ReadOnlySpan<byte> content)
    {
        var slot = SlotOf(ticket.Path);
        if (IsSuperseded(ticket)) return false;

        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(ticket.Path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = TempPathFor(ticket);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            lock (slot.gate)
            {
                if (ticket.Sequence <= slot.committed) return false;
                File.Move(temp, ticket.Path, overwrite: true);
                slot.committed = ticket.Sequence;
                return true;
            }
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Writes at once on the calling thread (tools); the newest content still wins.</summary>
    public static bool WriteNow(string path, ReadOnlySpan<byte> content) => Commit(Reserve(path), content);

    /// <summary>Deletes the file; writes asked for before this call no longer land.</summary>
    public static void Delete(string path)
    {
        var slot = SlotOf(path);
        lock (slot.gate)
        {
            slot.committed = Math.Max(slot.committed, Volatile.Read(ref slot.requested));
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>How many contents have replaced the file so far (to tell whether it changed since a read).</summary>
    public static long Version(string path) => Volatile.Read(ref SlotOf(path).committed);

    /// <summary>Deletes the file only when nothing has replaced it since <paramref name="version"/> was taken.</summary>
    public static void DeleteIfUnchanged(string path, long version)
    {
        var slot = SlotOf(path);
        lock (slot.gate)
        {
            if (slot.committed == version && File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>
    /// Moves the file to <paramref name="destination"/> only when nothing has replaced it since
    /// <paramref name="version"/> was taken; true when it was moved.
    /// </summary>
    public static bool MoveIfUnchanged(string path, long version, string destination)
    {
        var slot = SlotOf(path);
        lock (slot.gate)
        {
            if (slot.committed != version || !File.Exists(path)) return false;
            File.Move(path, destination, overwrite: false);
            return true;
        }
    }

    /// <summary>
    /// Removes temporary files that an interrupted run of another process left beside
    /// <paramref name="path"/>. This process's own temporary files are always removed by the write
    /// that made them, so they are left alone (a write may be under way).
    /// </summary>
    public static void DeleteStrayTemporaries(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory)) return;
        var own = $"{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}-";
        foreach (var stray in Directory.EnumerateFiles(directory, System.IO.Path.GetFileName(full) + ".*" + TempSuffix))
        {
            if (!System.IO.Path.GetFileName(stray).StartsWith(own, StringComparison.Ordinal)) TryDelete(stray);
        }
    }

    private static string TempPathFor(Ticket ticket) =>
        $"{ticket.Path}.{Environment.ProcessId}-{ticket.Sequence}{TempSuffix}";

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
