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
        public int inFlight;
    }

    public readonly record struct Ticket(string Path, long Sequence);

    private static readonly ConcurrentDictionary<string, Slot> s_slots = new(StringComparer.Ordinal);

    private static Slot SlotOf(string path) => s_slots.GetOrAdd(System.IO.Path.GetFullPath(path), static _ => new Slot());

    /// <summary>Takes the next place in line for <paramref name="path"/>; every ticket must be released.</summary>
    public static Ticket Reserve(string path)
    {
        var slot = SlotOf(path);
        Interlocked.Increment(ref slot.inFlight);
        return new Ticket(path, Interlocked.Increment(ref slot.requested));
    }

    public static void Release(Ticket ticket) => Interlocked.Decrement(ref SlotOf(ticket.Path).inFlight);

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
    public static bool WriteNow(string path, ReadOnlySpan<byte> content)
    {
        var ticket = Reserve(path);
        try
        {
            return Commit(ticket, content);
        }
        finally
        {
            Release(ticket);
        }
    }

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
    /// Removes temporary files that an interrupted earlier run left beside <paramref name="path"/>;
    /// does nothing while a write of this process to that file is under way.
    /// </summary>
    public static void DeleteStrayTemporaries(string path)
    {
        if (Volatile.Read(ref SlotOf(path).inFlight) > 0) return;
        var full = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory)) return;
        foreach (var stray in Directory.EnumerateFiles(directory, System.IO.Path.GetFileName(full) + ".*" + TempSuffix))
        {
            TryDelete(stray);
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
