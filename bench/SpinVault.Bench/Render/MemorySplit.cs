using System.Globalization;

namespace SpinVault.Bench.Render;

/// <summary>
/// Where this process's resident memory is, as the kernel counts it (/proc/self/smaps, mapping by
/// mapping): the C heap (the main heap and the thread arenas, with glibc's own count of what is in
/// use), the collector's regions, other anonymous memory (thread stacks, the driver's large blocks),
/// compiled code, shared memory and file pages by library.
/// </summary>
public static partial class MemorySplit
{
    private const long ArenaSize = 64L << 20; // glibc's HEAP_MAX_SIZE on 64-bit

    private sealed record Mapping(ulong Start, ulong End, string Perms, string Name, long Rss);

    /// <summary>Resident kilobytes by part, and the file pages of the biggest files.</summary>
    public sealed record Split(Dictionary<string, long> Parts, List<(string File, long Kb)> Files)
    {
        public long Total => Parts.Values.Sum();

        /// <summary>One line: "resident 207.1 MB = C heap 43.5 (in use 30.1) + GC 12.0 + ..."</summary>
        public string Describe()
        {
            var parts = string.Join(", ", Parts.Where(p => p.Value > 0).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / 1024.0:F1}")));
            return string.Create(CultureInfo.InvariantCulture, $"resident {Total / 1024.0:F1} MB: {parts}");
        }

        public string DescribeFiles(int count) =>
            string.Join(", ", Files.Take(count).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.File} {f.Kb / 1024.0:F1}")));
    }

    /// <summary>This process's split, or another's (by process id: the real app, measured from outside).</summary>
    public static Split Now(int? pid = null)
    {
        var maps = Read(pid is { } id ? $"/proc/{id.ToString(CultureInfo.InvariantCulture)}/smaps" : "/proc/self/smaps");
        var gc = CollectorRange(maps);
        var parts = new Dictionary<string, long>
        {
            ["C heap"] = 0, ["C heap arenas"] = 0, ["GC range"] = 0, ["other anonymous"] = 0, ["compiled code"] = 0,
            ["shared"] = 0, ["native libraries"] = 0, ["managed assemblies"] = 0, ["other files"] = 0,
        };
        var files = new Dictionary<string, long>();
        var arenas = ArenaMappings(maps);
        for (var i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (m.Rss == 0) continue;
            string part;
            if (m.Name == "[heap]") part = "C heap";
            else if (m.Name.Length == 0 || m.Name.StartsWith('['))
                part = gc.Contains(i) ? "GC range" : arenas.Contains(i) ? "C heap arenas" : "other anonymous";
            else if (m.Name.Contains("doublemapper", StringComparison.Ordinal)) part = "compiled code";
            else if (m.Name.StartsWith("SYSV", StringComparison.Ordinal) || m.Name.StartsWith("/dev/shm", StringComparison.Ordinal) || m.Name.StartsWith("/memfd:", StringComparison.Ordinal) || m.Name.StartsWith("/dev/dri", StringComparison.Ordinal))
                part = "shared";
            else
            {
                var file = Path.GetFileName(m.Name.Replace(" (deleted)", "", StringComparison.Ordinal));
                part = file.Contains(".so", StringComparison.Ordinal) ? "native libraries" : file.EndsWith(".dll", StringComparison.Ordinal) ? "managed assemblies" : "other files";
                files[file] = files.GetValueOrDefault(file) + m.Rss;
            }
            parts[part] += m.Rss;
        }
        return new Split(parts, files.OrderByDescending(f => f.Value).Select(f => (f.Key, f.Value)).ToList());
    }

    /// <summary>The C heap as glibc counts it: bytes in use and free but kept, main heap and arenas together.</summary>
    public static string MallocLine() =>
        Engine.Raylib.NativeHeapCounts.Now() is { } m
            ? string.Create(CultureInfo.InvariantCulture,
                $"malloc: in use {m.InUse / 1048576.0:F1} MB, free kept {m.FreeKept / 1048576.0:F1} MB, large blocks {m.LargeBlocks / 1048576.0:F1} MB ({m.LargeBlockCount})")
            : "malloc: not glibc";

    /// <summary>The lines a measuring child prints (the render bench passes them on).</summary>
    public static void Print(TextWriter to, string label = "memory", bool files = true)
    {
        var before = ProcessCost.ResidentNow();
        var split = Now();
        var after = ProcessCost.ResidentNow();
        var gc = GC.GetGCMemoryInfo();
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: {split.Describe()} (collector's count: heap {gc.HeapSizeBytes / 1048576.0:F1}, committed {gc.TotalCommittedBytes / 1048576.0:F1}; whole before/after reading {before / 1048576.0:F1}/{after / 1048576.0:F1})"));
        if (files) to.WriteLine($"{label} files (MB): {split.DescribeFiles(12)}");
        to.WriteLine($"{label} {MallocLine()}");
    }

    // The file is read through one small buffer and only the lines that matter become strings:
    // reading it line by line as strings would allocate megabytes and grow the very heap it measures.
    private static readonly byte[] s_buffer = new byte[64 * 1024];
    private static readonly char[] s_line = new char[4096];

    private static List<Mapping> Read(string path)
    {
        var maps = new List<Mapping>(2048);
        ulong start = 0, end = 0;
        string perms = "", name = "";
        var header = false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var length = 0;
        int read;
        while ((read = file.Read(s_buffer, 0, s_buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var b = s_buffer[i];
                if (b != (byte)'\n')
                {
                    if (length < s_line.Length) s_line[length++] = (char)b;
                    continue;
                }
                var line = s_line.AsSpan(0, length);
                length = 0;
                if (line.StartsWith("Rss:"))
                {
                    if (!header) continue;
                    var kb = line[4..].Trim();
                    var space = kb.IndexOf(' ');
                    maps.Add(new Mapping(start, end, perms, name, long.Parse(space > 0 ? kb[..space] : kb, CultureInfo.InvariantCulture)));
                    header = false;
                }
                else if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && IsHeader(line, out var s, out var e, out var p, out var n))
                {
                    (start, end, perms, name) = (s, e, p, n);
                    header = true;
                }
            }
        }
        return maps;
    }

    private static bool IsHeader(ReadOnlySpan<char> line, out ulong start, out ulong end, out string perms, out string name)
    {
        start = end = 0;
        perms = name = "";
        // 7f12a0000000-7f12a4000000 rw-p 00000000 00:00 0        [name]
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash || line.Length < space + 6 || line[space + 5] != ' ') return false;
        if (!ulong.TryParse(line[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start) || !ulong.TryParse(line[(dash + 1)..space], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)) return false;
        var permsSpan = line.Slice(space + 1, 4);
        perms = permsSpan.SequenceEqual("rw-p") ? "rw-p" : permsSpan.SequenceEqual("---p") ? "---p" : permsSpan.ToString();
        // Offset, device and inode, then the name (if any) after the padding.
        var rest = line[(space + 6)..];
        for (var field = 0; field < 3; field++)
        {
            var next = rest.IndexOf(' ');
            if (next < 0) return true;
            rest = rest[(next + 1)..];
        }
        rest = rest.Trim();
        name = rest.Length == 0 ? "" : rest.ToString();
        return true;
    }

    /// <summary>
    /// The collector's reservation: the longest run of adjacent anonymous mappings (it reserves
    /// hundreds of gigabytes at start and commits regions inside them).
    /// </summary>
    private static HashSet<int> CollectorRange(List<Mapping> maps)
    {
        var best = (From: -1, To: -1, Size: 0UL);
        for (var i = 0; i < maps.Count; i++)
        {
            if (maps[i].Name.Length != 0) continue;
            var j = i;
            while (j + 1 < maps.Count && maps[j + 1].Name.Length == 0 && maps[j + 1].Start == maps[j].End) j++;
            var size = maps[j].End - maps[i].Start;
            if (size > best.Size) best = (i, j, size);
            i = j;
        }
        var found = new HashSet<int>();
        if (best.Size < (1UL << 30)) return found;
        for (var k = best.From; k <= best.To; k++) found.Add(k);
        return found;
    }

    /// <summary>glibc's thread arenas: 64 MB blocks on a 64 MB boundary, partly in use (rw) and the rest reserved.</summary>
    private static HashSet<int> ArenaMappings(List<Mapping> maps)
    {
        var found = new HashSet<int>();
        for (var i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (m.Name.Length != 0 || m.Start % ArenaSize != 0 || m.Perms != "rw-p") continue;
            var j = i;
            var end = m.End;
            while (j + 1 < maps.Count && maps[j + 1].Name.Length == 0 && maps[j + 1].Start == end && maps[j + 1].Perms == "---p" && end - m.Start < ArenaSize) end = maps[++j].End;
            if (end - m.Start != ArenaSize) continue;
            for (var k = i; k <= j; k++) found.Add(k);
            i = j;
        }
        return found;
    }
}
