using System.Globalization;

namespace Kestrova.Desktop.Bench;

/// <summary>Where a child's resident memory is at its first frame, from /proc/self/smaps: resident MiB per mapped file
/// and per kind of anonymous mapping, largest first, with the managed heap's size. Printed on stderr when
/// KESTROVA_STARTUP_DETAIL is set; reading it costs memory of its own, so such a run's peak is not the one to compare.</summary>
static class Resident
{
    public static void Tell(string when, int top = 25)
    {
        if (Environment.GetEnvironmentVariable("KESTROVA_STARTUP_DETAIL") is null) return;
        var byName = new Dictionary<string, long>();
        string name = "?";
        long start = 0, size = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                int sp = line.IndexOf(' ');
                if (sp > 0 && line[sp - 1] != ':')
                {
                    // a mapping's first line: start-end perms offset device inode [path]
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var range = parts[0].Split('-');
                    start = long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    size = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) - start;
                    name = parts.Length >= 6 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                byName[name.Length > 0 ? name : Kind(start, size)] = byName.GetValueOrDefault(name.Length > 0 ? name : Kind(start, size)) + kb;
            }
        }
        catch (IOException) { return; }
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(FormattableString.Invariant(
            $"-- resident at {when}: {byName.Values.Sum() / 1024.0:F1} MiB; managed heap {gc.HeapSizeBytes / 1048576.0:F1} MiB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MiB"));
        foreach (var (k, v) in byName.OrderByDescending(kv => kv.Value).Take(top))
            Console.Error.WriteLine(FormattableString.Invariant($"{v / 1024.0,8:F1}  {k}"));
    }

    // glibc puts each further heap at a 64 MiB boundary; large C blocks, texture storage, the GC's regions and the
    // runtime's own heaps are the other anonymous mappings
    static string Kind(long start, long size) =>
        start % (64L << 20) == 0 ? "[anon: a thread's C heap]"
        : size >= 1 << 20 ? "[anon: ≥ 1 MiB mappings]"
        : "[anon: small mappings]";
}
