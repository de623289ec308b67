using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kestrova.Desktop.Tests;

/// <summary>Every file the game keeps, damaged or replaced in every way we know of, one at a time, under a data folder
/// that holds a best time of 5000.5 s: the game starts, plays a run, keeps the best, and says what it did in the log.
/// The table it prints (file, damage, what was done) is the closing note's.</summary>
public class DamagedFileTableTests(ITestOutputHelper output)
{
    const string Best = "{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5}}}";
    static readonly string[] Files = ["prefs.json", "prefs.json.last-good", "settings.json", "services.db", "services.db-wal", "replays/RECORD"];
    static readonly string[] FromOriginal = ["truncated", "garbage", "one byte flipped"];

    // a data folder as a player's is after a few runs: records, settings, scores, a record run's replay, a journal
    static string Template()
    {
        string dir = DesktopProgram.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), Best);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"masterVolume\":40}");
        // the run writes the records back as the game writes them, its replay beside them
        var r = DesktopProgram.Run(["--headless", "--autoplay", "0", "--runs", "1", "--seed", "5", "--data-dir", dir], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("\"check\"", File.ReadAllText(Path.Combine(dir, "prefs.json.last-good")));
        File.Delete(Path.Combine(dir, "kestrova.log"));
        return dir;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void EveryFileDamagedEveryWay_TheGamePlaysKeepsTheBestAndSaysWhatItDid()
    {
        string template = Template();
        string record = Path.GetFileName(Directory.GetFiles(Path.Combine(template, "replays"))[0]);
        var cases = new List<(string file, string damage)>();
        foreach (var f in Files)
            foreach (var d in StrangeFile.Kinds.Concat(FromOriginal))
                if (f != "services.db-wal" || !FromOriginal.Contains(d) || d == "garbage") cases.Add((f, d));

        var rows = new (string file, string damage, string outcome, string? wrong)[cases.Count];
        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (file, damage) = cases[i];
            string dir = DesktopProgram.TempDir();
            CopyTree(template, dir);
            string path = Path.Combine(dir, file.Replace("RECORD", record));
            byte[]? original = File.Exists(path) ? File.ReadAllBytes(path) : null;
            StrangeFile.Make(path, damage, original);
            rows[i] = (file, damage, "", null);
            try
            {
                var r = DesktopProgram.Run(["--headless", "--autoplay", "0", "--runs", "1", "--seed", "6", "--data-dir", dir], clearDisplay: true, timeoutSeconds: 60);
                string? wrong = r.exitCode != 0 ? $"exit {r.exitCode}: {r.stderr}"
                    : r.stderr.Contains("Unhandled") ? r.stderr
                    : JsonDocument.Parse(r.stdout).RootElement.GetProperty("bestTime").GetSingle() != 5000.5f ? "the best time was lost: " + r.stdout
                    : null;
                rows[i] = (file, damage, Outcome(dir, file, r.stderr), wrong);
            }
            catch (Exception ex) { rows[i] = (file, damage, "", ex.Message); }
        });

        var table = new StringBuilder("| File | Damage | What the game did |\n|---|---|---|\n");
        foreach (var row in rows) table.Append($"| {row.file.Replace("RECORD", "…-record.kreplay")} | {row.damage} | {row.outcome}{(row.wrong is null ? "" : " **WRONG: " + row.wrong + "**")} |\n");
        output.WriteLine(table.ToString());
        Assert.All(rows, row => Assert.True(row.wrong is null, $"{row.file}, {row.damage}: {row.wrong}"));
    }

    // what the log (or stderr) says of the file, and whether it was set aside
    static string Outcome(string dir, string file, string stderr)
    {
        string name = Path.GetFileName(file).Replace("RECORD", "");
        var aside = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Where(f => f.Contains(".damaged-") || f.Contains(".foreign-")).Select(Path.GetFileName).ToList();
        string log = File.Exists(Path.Combine(dir, "kestrova.log")) ? File.ReadAllText(Path.Combine(dir, "kestrova.log")) : "";
        string? line = (log + "\n" + stderr).Split('\n')
            .FirstOrDefault(l => (name.Length > 0 && l.Contains(name) && !l.StartsWith("Replay saved")) || name.Length == 0 && l.StartsWith("Best run's replay"));
        string said = line is null ? "nothing to say (read as it was, or passed over)" : "\"" + line.Trim().Replace(dir + "/", "") + "\"";
        return aside.Count > 0 ? $"set aside ({string.Join(", ", aside)}); {said}" : said;
    }
}
