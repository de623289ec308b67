/*
 * Holds the arithmetic and formatting the benchmarks share, and sums PostgreSQL's CPU time from
 * /proc.
 */
using System.Globalization;

namespace Kestrova.Services.Bench;

static class Measure
{
    /// <summary>
    /// The list must be sorted ascending. 600 times at 0.99 give index 594; 40 times at 0.5 give
    /// index 20, the upper of the middle two.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * sorted.Count))];

    /// <summary>Sorts the times in place and gives the middle one.</summary>
    public static double Median(List<double> times)
    {
        times.Sort();
        return Percentile(times, 0.5);
    }

    /// <summary>CPU seconds used so far by PostgreSQL's postmaster and its backends.</summary>
    public static double PostgresCpu(int postmaster)
    {
        double total = ServerProcess.CpuSecondsOf(postmaster);
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            // A process can end between the listing and the read; it is then left out of the sum.
            try
            {
                var f = File.ReadAllText(Path.Combine(d, "stat"));
                var rest = f[(f.LastIndexOf(')') + 2)..].Split(' ');
                // Index 1 after the command name is the parent's pid, so the postmaster's direct
                // children are added.
                if (int.Parse(rest[1], CultureInfo.InvariantCulture) == postmaster) total += ServerProcess.CpuSecondsOf(pid);
            }
            catch (IOException) { }
        }
        return total;
    }

    public static string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}
