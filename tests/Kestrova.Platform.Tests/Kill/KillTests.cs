/*
 * Kills a writing child process over and over and checks after each kill that its files still hold
 * what it reported. The test splits the kills over four folders that run side by side, and
 * KillLine works through one folder in sequence. Each round calls KillOnce for the highest number
 * the child printed, reads the files back against that number, then starts and disposes a
 * HeadlessHost, which must clear the temporary files. The folder and the highest number carry over
 * from round to round, because the next child goes on from the count it finds in prefs.json.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kestrova.Platform.Tests.Kill;

/// <summary>A process writing records, settings, replays, kept scores, the window file and device keys is killed
/// (SIGKILL) at random moments, again and again on the same folder: every record, replay and kept score it said was
/// written is there, every file parses, no key is ever readable by others (not even in a temporary file), and the next
/// start leaves no temporary file.</summary>
public class KillTests(ITestOutputHelper output)
{
    // 50 in CI; KESTROVA_KILLS asks for more (the closing note's 1,000)
    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("KESTROVA_KILLS"), out int n) && n > 0 ? n : 50;
    const int Folders = 4;      // killed side by side, each folder by its own line of children

    [Fact]
    public async Task KilledWhileWritingRecords_LosesNothingItReported()
    {
        int kills = Kills;
        // Rounding each share this way hands out the exact total: 50 kills give 53/4, 52/4, 51/4
        // and 50/4, so 13, 13, 12 and 12.
        var results = await Task.WhenAll(Enumerable.Range(0, Folders).Select(f => Task.Run(() => KillLine(f, (kills + Folders - 1 - f) / Folders))));
        int midWrite = results.Sum(r => r.midWrite), done = results.Sum(r => r.kills);
        output.WriteLine($"{done} kills, {midWrite} of them left a temporary file (killed mid-write), {results.Sum(r => r.writes)} writes reported, " +
                         $"{results.Sum(r => r.keptScores)} kept scores in the outbox at the end, 0 lost; " +
                         $"{results.Sum(r => r.keyTemps)} temporary key files left by kills, all owner-only; 0 temporary files after each next start");
        // A failed check throws inside its KillLine and comes out through WhenAll, so this only
        // proves that the shares add up to the number asked for.
        Assert.Equal(kills, done);
    }

    static (int kills, int midWrite, long writes, int keptScores, int keyTemps) KillLine(int line, int kills)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new RandomSource(line + 1);
        int midWrite = 0;
        long writes = 0, reported = 0;
        int keptScores = 0, keyTemps = 0;
        for (int k = 0; k < kills; k++)
        {
            long got = KillOnce(dir, random.Range(5, 120));
            // Numbers go on rising across children, so only the part above the earlier highest
            // counts as new.
            writes += Math.Max(0, got - reported);
            reported = Math.Max(reported, got);
            // Must be counted before the host below starts, since that start removes the temporary
            // files.
            if (Temps(dir).Length > 0) midWrite++;

            var prefs = Path.Combine(dir, "prefs.json");
            var values = PrefsStore.Read(prefs, out string? problem, out var dropped);
            Assert.True(problem is null && dropped.Count == 0, $"kill {k}: prefs.json {problem} {string.Join(';', dropped)}");
            // The child saves prefs.json first and prints last, so a kill during number 41 can
            // leave 41 in the file with 40 reported. A lower number would be a lost write.
            Assert.True(values!.TryGetValue("Shots.fired", out var shots) && shots.i >= reported, $"kill {k}: {reported} was reported, the file has {shots.i}");
            // Both values are set before one flush, so a file that mixed two writes would show
            // here as a pair that does not match.
            Assert.Equal(shots.i + 0.5f, values["Highscore"].f);
            var good = PrefsStore.Read(prefs + ".last-good", out problem, out dropped);
            Assert.True(good is not null && problem is null && dropped.Count == 0, $"kill {k}: the last good copy {problem}");
            var settings = Platform.Settings.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")), out problem);
            Assert.True(problem is null, $"kill {k}: settings.json {problem}");
            // Either the reported number's volume or the next one's, depending on where the kill
            // fell. With 100 reported that is 100 or 0, as the volume is n % 101.
            Assert.Contains(settings.masterVolume, new[] { KillChild.SettingsVolume((int)reported), KillChild.SettingsVolume((int)reported + 1) });
            var replays = new ReplayStore(Path.Combine(dir, "replays"), new LogBuffer());
            // The replay's seed is its number. First throws when no file carries the reported one,
            // which fails the test as a lost replay.
            string name = replays.Files().First(f => ReplayFile.ReadHeader(File.ReadAllBytes(f), f).seed == reported);
            Assert.Equal(reported, ReplayFile.Read(File.ReadAllBytes(name), name, "kill").seed);
            using (var db = ServicesDatabase.Open(Path.Combine(dir, "services.db"), out string? aside))
            {
                Assert.True(aside is null, $"kill {k}: services.db was set aside as {aside}");
                Assert.Equal("ok", db.IntegrityCheck());
                var kept = db.Due("kill-server", "kill-profile", long.MaxValue);
                // every score up to the last reported, each once, in turn; the one being written may be there too
                Assert.True(kept.Count >= reported && kept.Count <= shots.i, $"kill {k}: {kept.Count} scores kept, {reported} reported, {shots.i} in the records");
                // There is no gap even where a kill fell between prefs.json and the outbox: the
                // next child first keeps the scores missing up to the stored count, then writes
                // new ones.
                for (int i = 0; i < kept.Count; i++) Assert.Equal(i + 1, kept[i].score);
                // Overwritten and not added up, because the outbox keeps growing over the rounds
                // and the last count is the whole.
                keptScores = kept.Count;
            }
            var window = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json"))).RootElement.GetProperty("width").GetInt32();
            Assert.Contains(window, new[] { KillChild.WindowWidth((int)reported), KillChild.WindowWidth((int)reported + 1) });
            var keyFile = Path.Combine(dir, "device-keys.json");
            var keyLog = new List<string>();
            var keys = new DeviceKeys(keyFile, keyLog.Add);
            Assert.True(keyLog.Count == 0, $"kill {k}: {string.Join(';', keyLog)}");
            Assert.True(keys.HasPair(KillChild.KeyServer, "kill-profile"), $"kill {k}: the key pair was lost");
            Assert.Contains(keys.Last(KillChild.KeyServer), new[] { KillChild.KeyProfile((int)reported), KillChild.KeyProfile((int)reported + 1) });
            if (!OperatingSystem.IsWindows())
                foreach (var f in Directory.GetFiles(dir, "device-keys.json*"))
                {
                    // The pattern also matches temporary files beside the key file, so this has to
                    // run before the next start clears them.
                    Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"kill {k}: {Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
                    if (f != keyFile) keyTemps++;
                }
            using (new HeadlessHost(dataDir: dir)) { }      // the next start
            Assert.Empty(Temps(dir));
        }
        return (kills, midWrite, writes, keptScores, keyTemps);
    }

    static string[] Temps(string dir) => Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories);

    // starts the writer, lets it write for a while, kills it; the highest value it printed
    static long KillOnce(string dir, int ms)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrova.Platform.Tests.dll"));
        psi.ArgumentList.Add("write-records");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        long last = 0;
        // Blocks until the first number arrives, so the delay runs from the first finished write
        // and not from the start of the process. It is null if the child ends without printing.
        string? first = p.StandardOutput.ReadLine();     // writing has begun
        if (first is not null) last = long.Parse(first, CultureInfo.InvariantCulture);
        Thread.Sleep(ms);
        p.Kill();                                        // SIGKILL
        p.WaitForExit();
        string? l;
        // Lines printed during the sleep still wait in the pipe after the kill. They must be
        // drained, or the reported number would be too low and the checks too weak.
        while ((l = p.StandardOutput.ReadLine()) is not null)
            if (long.TryParse(l, CultureInfo.InvariantCulture, out long v)) last = v;
        Assert.True(first is not null, "the writer never wrote");
        return last;
    }
}
