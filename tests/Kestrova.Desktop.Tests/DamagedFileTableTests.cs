using System.Text;
using System.Text.Json;
using Kestrova.Platform;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Kestrova.Desktop.Tests;

/// <summary>Every file the game keeps, damaged or replaced in every way we know of, one at a time, under a data folder
/// that holds a best time of 5000.5 s and three scores waiting in the outbox for their server: the game starts, plays a
/// run, keeps the best and the waiting scores, and says what it did in the log. The table it prints (file, damage, what
/// was done, the scores still waiting) is the closing note's.</summary>
public class DamagedFileTableTests(ITestOutputHelper output)
{
    const string Best = "{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5}}}";
    static readonly string[] Files = ["prefs.json", "prefs.json.last-good", "settings.json", "services.db", "services.db-wal", "replays/RECORD"];
    static readonly string[] FromOriginal = ["truncated", "garbage", "one byte flipped"];
    const int Waiting = 3;
    static readonly string[] NotFiles = ["fifo", "directory", "link to /dev/zero", "link to nowhere", "link to a directory", "link loop"];
    // a player who keeps the scores on another disk: the database is a link to a file there
    const string Elsewhere = "link to a copy elsewhere";
    // one waiting score's row spoilt as an older or foreign writer might leave it; the file itself is sound
    static readonly (string damage, string sql)[] OutboxRows =
    [
        ("totals not JSON", "UPDATE outbox SET totals = '{\"shots\":' WHERE id = 1"),
        ("replay of garbage", "UPDATE outbox SET replay = randomblob(5000) WHERE id = 1"),
        ("score as text", "UPDATE outbox SET score = 'lots' WHERE id = 1"),
        ("a server that is no address", "UPDATE outbox SET server = 'not a server' WHERE id = 1"),
        ("due in the past and tried 1e9 times", "UPDATE outbox SET due_at = -1, attempts = 1000000000 WHERE id = 1"),
    ];

    static SqliteConnection Db(string path, bool write = false)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = write ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    static void Sql(string db, string sql)
    {
        using var c = Db(db, write: true);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // the scores waiting in a services database, or null when it cannot be read as one
    static int? WaitingIn(string path)
    {
        try
        {
            using var c = Db(path);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM outbox";
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException) { return null; }
    }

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
        // scores a run left for a server that could not be reached, with their totals and replay
        for (int i = 1; i <= Waiting; i++)
            Sql(Path.Combine(dir, "services.db"),
                "INSERT INTO outbox (server, profile, run, board, score, totals, replay, attempts, due_at, made_at) " +
                $"VALUES ('http://scores.example:5080', 'Ada', 'run-{i}', 'flat_enemies', {i * 100}, '{{\"shots\":{i}}}', randomblob(2000), {i}, 0, '2027-01-01T00:00:00Z')");
        Assert.Equal(Waiting, WaitingIn(Path.Combine(dir, "services.db")));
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
        cases.Add(("services.db", Elsewhere));
        foreach (var (d, _) in OutboxRows) cases.Add(("services.db outbox", d));

        var rows = new (string file, string damage, string outcome, string? wrong)[cases.Count];
        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (file, damage) = cases[i];
            string dir = DesktopProgram.TempDir();
            CopyTree(template, dir);
            string path = Path.Combine(dir, file.Replace("RECORD", record));
            string db = Path.Combine(dir, "services.db");
            if (file == "services.db outbox") Sql(db, OutboxRows.First(o => o.damage == damage).sql);
            else StrangeFile.Make(path, damage, File.Exists(path) ? File.ReadAllBytes(path) : null);
            string? target = damage is Elsewhere or "link to nowhere" ? File.ResolveLinkTarget(path, returnFinalTarget: false)!.FullName : null;
            rows[i] = (file, damage, "", null);
            try
            {
                var r = DesktopProgram.Run(["--headless", "--autoplay", "0", "--runs", "1", "--seed", "6", "--data-dir", dir], clearDisplay: true, timeoutSeconds: 60);
                string? wrong = r.exitCode != 0 ? $"exit {r.exitCode}: {r.stderr}"
                    : r.stderr.Contains("Unhandled") ? r.stderr
                    : JsonDocument.Parse(r.stdout).RootElement.GetProperty("bestTime").GetSingle() != 5000.5f ? "the best time was lost: " + r.stdout
                    : PrefsStore.Read(Path.Combine(dir, "prefs.json"), out _, out _) is not { } onDisk || !onDisk.TryGetValue("Highscore", out var best) || best.f != 5000.5f
                        ? "the best time is not in prefs.json after the game closed"
                    : null;
                // the waiting scores stay where they were, or go aside with a database that was set aside whole; a
                // database or journal that is no file at all (a FIFO would hold the reader for ever) is not opened here
                bool dbDamaged = file.StartsWith("services.db", StringComparison.Ordinal) && file != "services.db outbox";
                bool notAFile = dbDamaged && NotFiles.Contains(damage);
                int? now = notAFile ? null : WaitingIn(db);
                var aside = notAFile ? [] : Directory.GetFiles(dir, "services.db*").Where(f => f.Contains(".damaged-") || f.Contains(".foreign-")).ToList();
                int? inAside = aside.Select(WaitingIn).FirstOrDefault(n => n is not null);
                if (wrong is null && !dbDamaged && now != Waiting) wrong = $"{now?.ToString() ?? "none"} of {Waiting} waiting scores left";
                if (wrong is null && file is "services.db" or "services.db-wal") wrong = WrongForTheDatabase(dir, damage, path, target, now, r.stderr);
                string kept = notAFile ? "not counted (no file to read)"
                    : now == Waiting ? $"{Waiting} of {Waiting} waiting"
                    : inAside is { } n ? $"{n} of {Waiting} in the copy set aside"
                    : now is { } m ? $"{m} of {Waiting} waiting" : "none readable (the damage took them)";
                rows[i] = (file, damage, Outcome(dir, file, r.stderr) + "; " + kept, wrong);
            }
            catch (Exception ex) { rows[i] = (file, damage, "", ex.Message); }
        });

        var table = new StringBuilder("| File | Damage | What the game did; scores waiting for their server |\n|---|---|---|\n");
        foreach (var row in rows) table.Append($"| {row.file.Replace("RECORD", "…-record.kreplay")} | {row.damage} | {row.outcome}{(row.wrong is null ? "" : " **WRONG: " + row.wrong + "**")} |\n");
        output.WriteLine(table.ToString());
        Assert.All(rows, row => Assert.True(row.wrong is null, $"{row.file}, {row.damage}: {row.wrong}"));
    }

    // a database or journal that is no file is refused in one line naming it, nothing made in its place or at the far
    // end of its link; a database on another disk is used there, the link left as the player made it
    static string? WrongForTheDatabase(string dir, string damage, string path, string? target, int? waiting, string stderr)
    {
        if (damage == Elsewhere)
            return SafeFile.KindOf(path) != FileKind.Link ? "the link to the database elsewhere was replaced"
                : waiting != Waiting ? $"{waiting?.ToString() ?? "none"} of {Waiting} waiting scores left in the database elsewhere"
                : null;
        if (!NotFiles.Contains(damage)) return null;
        string log = File.Exists(Path.Combine(dir, "kestrova.log")) ? File.ReadAllText(Path.Combine(dir, "kestrova.log")) : "";
        if (!(log + stderr).Contains("Game services: sign-in is not available: " + path + " cannot be used (")) return "no line said the database cannot be used";
        if (target is not null && SafeFile.KindOf(target) != FileKind.Missing) return $"a file was made at {target}, the far end of the link";
        return null;
    }

    // what the log (or stderr) says of the file, and whether it was set aside
    static string Outcome(string dir, string file, string stderr)
    {
        string name = Path.GetFileName(file).Replace("RECORD", "").Replace(" outbox", "");
        var aside = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Where(f => f.Contains(".damaged-") || f.Contains(".foreign-")).Select(Path.GetFileName).ToList();
        string log = File.Exists(Path.Combine(dir, "kestrova.log")) ? File.ReadAllText(Path.Combine(dir, "kestrova.log")) : "";
        string? line = (log + "\n" + stderr).Split('\n')
            .FirstOrDefault(l => (name.Length > 0 && l.Contains(name) && !l.StartsWith("Replay saved")) || name.Length == 0 && l.StartsWith("Best run's replay"));
        string said = line is null ? "nothing to say (read as it was, or passed over)" : "\"" + line.Trim().Replace(dir + "/", "") + "\"";
        return aside.Count > 0 ? $"set aside ({string.Join(", ", aside)}); {said}" : said;
    }
}
