/*
 * Drives PrefsStore against real files in fresh temporary folders. A typical test damages or
 * prepares the folder, opens a store, sets values and calls FlushIfDirty, then opens a second
 * store on the same folder to prove what reached the disk. The names beside prefs.json matter as
 * much as its content: .last-good holds the copy to fall back on, .damaged-* holds what was set
 * aside, and .tmp-* holds half-finished writes. LogBuffer collects the messages, so the tests can
 * also check that each problem was reported. Several cases need symbolic links, and some need Unix
 * device files or named pipes.
 */
namespace Kestrova.Platform.Tests.Prefs;

/// <summary>The preferences file as a hostile machine leaves it: bad entries, odd file kinds, links, two copies.</summary>
public class PrefsFileTests
{
    /// <summary>
    /// A new GUID per call keeps tests from seeing each other's files, locks or damaged copies,
    /// even when they run at the same time. Nothing here deletes the folder afterwards.
    /// </summary>
    static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "kestrova-prefs-file", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Each call builds a separate store on the same prefs.json, so opening the folder again reads
    /// from disk and not from the earlier store's memory. Without a log argument the messages go to
    /// a throwaway buffer.
    /// </summary>
    static PrefsStore Open(string dir, LogBuffer? log = null) => new(Path.Combine(dir, "prefs.json"), log ?? new LogBuffer());

    /// <summary>
    /// A constant, because attribute arguments must be compile-time constants and the rows below
    /// splice it in. 5000.5 has an exact float form, so the equality checks need no tolerance.
    /// </summary>
    const string Best = "{\"float\":5000.5}";

    // file content, then what must be read from it
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":1e39},\"Shots.fired\":{\"int\":7}}}", null, 7)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":-1e39},\"Shots.fired\":{\"int\":7}}}", null, 7)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Bad\":\"x\"}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":10},\"Highscore\":" + Best + "}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Highscore\":{\"float\":10}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Shots.fired\":{\"int\":1.5}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Shots.fired\":{\"int\":\"12\"}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Shots.fired\":{\"int\":1e20}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Shots.fired\":{\"int\":1,\"float\":2}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Shots.fired\":{\"bool\":true}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"Name\":{\"string\":\"\\ud800\"}}}", 5000.5f, null)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":" + Best + ",\"\\udc00\":{\"int\":1}}}", 5000.5f, null)]
    public void BadEntries_AreDroppedOneByOne_TheRestKept_AndWritesGoOn(string content, float? best, int? shots)
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        var log = new LogBuffer();
        using (var s = Open(dir, log))
        {
            // A null best means Highscore must be gone altogether, not merely zero. A null shots
            // only skips the check. In the 1e39 rows the value is beyond float range (about
            // 3.4e38), so Highscore is dropped while Shots.fired keeps its 7.
            Assert.Equal(best.HasValue, s.HasKey("Highscore"));
            if (best is { } b) Assert.Equal(b, s.GetFloat("Highscore", 0));
            if (shots is { } n) Assert.Equal(n, s.GetInt("Shots.fired", 0));
            Assert.Contains(log.lines, l => l.Contains("could not be read") && l.Contains("dropped"));
            // the file as it was is kept beside it, nothing of it lost
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"))));
            // A bad entry must not block later saves: this write has to clear the dirty flag and
            // be found by the second store.
            s.Set("Asteroids.destroyed", PrefValue.Of(3));
            s.FlushIfDirty();
            Assert.False(s.dirty);
        }
        using var again = Open(dir);
        Assert.Equal(3, again.GetInt("Asteroids.destroyed", 0));
        if (best is { } b2) Assert.Equal(b2, again.GetFloat("Highscore", 0));
    }

    [Fact]
    public void NonFiniteFloat_IsNeverStored_SoLaterWritesKeepWorking()
    {
        var dir = NewDir();
        using (var s = Open(dir))
        {
            // JSON has no number form for infinity or NaN, so a stored one could spoil every later
            // write of the file. The valid Shots.fired goes in after both, and reading it back
            // shows that the write still went through.
            s.Set("Highscore", PrefValue.Of(float.PositiveInfinity));
            s.Set("Other", PrefValue.Of(float.NaN));
            s.Set("Shots.fired", PrefValue.Of(2));
            s.FlushIfDirty();
            Assert.False(s.HasKey("Highscore"));
        }
        using var again = Open(dir);
        Assert.Equal(2, again.GetInt("Shots.fired", 0));
    }

    // what stands where prefs.json should be
    public static TheoryData<string> WholeFileDamage => new() { "truncated", "not-json", "array", "fifo", "dev-zero", "huge", "directory", "dangling-link" };

    /// <summary>
    /// Expects a prefs.json that has already been written: "truncated" keeps its first 20
    /// characters and would throw on a shorter file. The cases that put something other than a
    /// regular file in its place delete it first, because the path must be free.
    /// </summary>
    static void Damage(string file, string how)
    {
        switch (how)
        {
            case "truncated": File.WriteAllText(file, File.ReadAllText(file)[..20]); break;
            case "not-json": File.WriteAllBytes(file, [0xff, 0xfe, 0, 1, 2]); break;
            case "array": File.WriteAllText(file, "[1,2,3]"); break;
            // Opening a pipe for reading normally waits for a writer, and none ever comes here.
            // /dev/zero in the next case opens at once but never reaches an end. Both would hang a
            // plain read-to-end.
            case "fifo": File.Delete(file); Mkfifo(file); break;
            case "dev-zero": File.Delete(file); File.CreateSymbolicLink(file, "/dev/zero"); break;
            // Ten bytes over the limit, so the size alone is enough to make the file unacceptable.
            case "huge": File.WriteAllBytes(file, new byte[SafeFile.MaxSmallFile + 10]); break;
            case "directory": File.Delete(file); Directory.CreateDirectory(file); break;
            case "dangling-link": File.Delete(file); File.CreateSymbolicLink(file, file + ".nowhere"); break;
        }
    }

    /// <summary>
    /// Runs the mkfifo command, since .NET has no call of its own for making a named pipe. The
    /// command must be on the PATH. The exit code check stops the test here if no pipe was made,
    /// instead of letting it go on with a missing file.
    /// </summary>
    static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(WholeFileDamage))]
    public async Task DamagedFile_IsSetAside_WithoutHanging_AndTheLastGoodCopyIsRead(string how)
    {
        var dir = NewDir();
        string file = Path.Combine(dir, "prefs.json");
        using (var s = Open(dir))
        {
            // This flush must also leave a last good copy, because Damage touches only prefs.json
            // and the values checked later have nowhere else to come from.
            s.Set("Highscore", PrefValue.Of(564.2f));
            s.Set("Shots.fired", PrefValue.Of(40));
            s.FlushIfDirty();
        }
        Damage(file, how);
        var log = new LogBuffer();
        var open = Task.Run(() => Open(dir, log));
        // The open runs on another thread and races a 20 second delay, so a read that blocks on
        // the pipe or the endless device becomes a failed assertion.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        using (var s = await open)
        {
            Assert.Equal(564.2f, s.GetFloat("Highscore", 0));
            Assert.Equal(40, s.GetInt("Shots.fired", 0));
            Assert.Single(log.lines, l => l.Contains("could not be read") && l.Contains("last good copy"));
            // Looks for entries of any kind, because in the "directory" case what was set aside is
            // a folder, which GetFiles would miss.
            Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.damaged-*"));
            s.FlushIfDirty();   // the restored values become the file again
        }
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(file));
        using var again = Open(dir);
        Assert.Equal(564.2f, again.GetFloat("Highscore", 0));
    }

    [Fact]
    public void LastGoodCopyThatIsADirectory_IsSetAsideAndRecordsStaySaveable()
    {
        var dir = NewDir();
        // A folder under this name cannot be replaced by an ordinary file write, so every save
        // that refreshes the last good copy would fail until it is moved away.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.last-good"));
        var log = new LogBuffer();
        using (var s = Open(dir, log))
        {
            s.Set("Highscore", PrefValue.Of(126.9f));
            s.FlushIfDirty();
            // The second save shows that the copy can be refreshed again once a regular file has
            // taken the folder's place. 130 must be the value found at the end.
            s.Set("Highscore", PrefValue.Of(130f));
            s.FlushIfDirty();
            Assert.Null(s.saveProblem);
        }
        Assert.Single(log.lines, l => l.Contains("last good copy") && l.Contains("set aside"));
        Assert.DoesNotContain(log.lines, l => l.StartsWith("Preferences could not be written"));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(Path.Combine(dir, "prefs.json.last-good")));
        Assert.Single(Directory.GetDirectories(dir, "prefs.json.last-good.damaged-*"));
        using var again = Open(dir);
        Assert.Equal(130f, again.GetFloat("Highscore", 0));
    }

    [Fact]
    public void FiveDamagedLoadsInOneSecond_SetAsideFiveFiles()
    {
        var dir = NewDir();
        string file = Path.Combine(dir, "prefs.json");
        // The loads follow each other so quickly that a name stamped only to the second would
        // repeat. Each damaged file needs its own name, or a later one would replace an earlier
        // one.
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(file, "{ damaged " + i);
            using var s = Open(dir);
        }
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Equal(5, aside.Length);
        // Directory listings have no promised order, so the contents are sorted. They differ only
        // in the final digit, which puts them in the order 0 to 4.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "{ damaged " + i), aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void PathTooLongForTheSuffix_IsStillSetAside_AndNeverWrittenOver()
    {
        // a folder so deep that "prefs.json" fits in a path and "prefs.json.damaged-<stamp>" does not
        string dir = NewDir();
        while (dir.Length < 4096 - 11 - 1 - 200) dir = Path.Combine(dir, new string('d', 200));
        // The 11 is the separator plus the ten letters of "prefs.json", and the last 1 is the
        // separator before the new folder. With dir at 3900 characters, room is 183, and 3900 + 1
        // + 183 + 11 gives 4095. Linux allows 4096 bytes including the closing zero, so this path
        // just fits and any suffix goes over.
        int room = 4095 - 11 - dir.Length - 1;
        dir = Path.Combine(dir, new string('e', room));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        Assert.Equal(4095, file.Length);
        File.WriteAllText(file, "{ precious but damaged");
        using (var s = Open(dir))
        {
            s.Set("Shots.fired", PrefValue.Of(1));
            s.FlushIfDirty();
        }
        // Searches by content, because the usual damaged name does not fit and the test does not
        // depend on which name was used instead.
        Assert.Contains(Directory.GetFiles(dir), f => File.ReadAllText(f) == "{ precious but damaged");
    }

    [Fact]
    public void LinksLeftInTheDataFolder_AreNeverWrittenThrough()
    {
        var dir = NewDir();
        // The target lies in a second folder, so a change to it can only come from following one
        // of the links.
        var outside = Path.Combine(NewDir(), "victim.txt");
        File.WriteAllText(outside, "untouched");
        foreach (var name in new[] { "prefs.json.tmp", "prefs.json.lock", "prefs.json.in-use", "prefs.json.last-good" })
            File.CreateSymbolicLink(Path.Combine(dir, name), outside);
        using (var s = Open(dir))
        {
            // The save has to succeed as well. Refusing to write would leave the target untouched,
            // but the 5 would be missing from the second store.
            s.Set("Shots.fired", PrefValue.Of(5));
            s.FlushIfDirty();
        }
        Assert.Equal("untouched", File.ReadAllText(outside));
        using var again = Open(dir);
        Assert.Equal(5, again.GetInt("Shots.fired", 0));
    }

    [Fact]
    public void PrefsFileLinkedOutside_IsRead_ButTheWriteReplacesTheLinkNotItsTarget()
    {
        var dir = NewDir();
        var outside = Path.Combine(NewDir(), "kept-elsewhere.json");
        string original = "{\"version\":1,\"values\":{\"Shots.fired\":{\"int\":9}}}";
        File.WriteAllText(outside, original);
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json"), outside);
        using (var s = Open(dir))
        {
            // Reading follows the link, so the 9 comes from the outside file. The save after it
            // must leave that file exactly as it was.
            Assert.Equal(9, s.GetInt("Shots.fired", 0));
            s.Set("Shots.fired", PrefValue.Of(10));
            s.FlushIfDirty();
        }
        Assert.Equal(original, File.ReadAllText(outside));
    }

    [Fact]
    public void WrittenFileChangedButStillJson_IsSetAside_AndTheLastGoodCopyRead()
    {
        var dir = NewDir();
        using (var s = Open(dir))
        {
            s.Set("Highscore", PrefValue.Of(5000.5f));
            s.FlushIfDirty();
        }
        string prefs = Path.Combine(dir, "prefs.json");
        // The result is still well-formed JSON with a valid entry under another name. A check that
        // only parsed the file would accept it, and Highscore would read as 0.
        File.WriteAllText(prefs, File.ReadAllText(prefs).Replace("Highscore", "Highsc)re"));     // one byte changed
        using var again = Open(dir);
        Assert.Equal(5000.5f, again.GetFloat("Highscore", 0));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void TemporaryFilesOfAKilledWrite_AreRemovedAtTheNextStart()
    {
        var dir = NewDir();
        // Both temporary name patterns are covered, one for the preferences and one for the last
        // good copy. Opening the store is enough to remove them; no save is needed.
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp-123-abcdef01"), "{ half");
        File.WriteAllText(Path.Combine(dir, "prefs.json.last-good.tmp-9-00000000"), "{ half");
        using var s = Open(dir);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
    }

    [Fact]
    public void TwoCopiesOnOneFolder_MergeTheirWrites_AndNeverLowerARecord()
    {
        var dir = NewDir();
        var logA = new LogBuffer();
        var logB = new LogBuffer();
        // The order of opening matters: a finds the folder free, while b finds it in use and is
        // the one that reports sharing. Both stay open until the test ends.
        using var a = Open(dir, logA);
        using var b = Open(dir, logB);
        a.MarkAsRecord("Highscore");
        b.MarkAsRecord("Highscore");
        Assert.False(a.sharedWithAnotherCopy);
        Assert.True(b.sharedWithAnotherCopy);
        Assert.Single(logB.lines, l => l.Contains("Another copy of Kestrova"));

        a.Set("Highscore", PrefValue.Of(564.2f));
        a.Set("FromA", PrefValue.Of(1));
        a.FlushIfDirty();
        // b's own value is lower than the 564.2 already on disk. As Highscore is marked as a
        // record, its flush must keep the higher one, and must also keep FromA, which b never set.
        b.Set("Highscore", PrefValue.Of(359.2f));     // b never saw a's record
        b.Set("FromB", PrefValue.Of(2));
        b.FlushIfDirty();

        // The merge also updates b's memory, so the running copy shows the kept record without
        // being opened again.
        Assert.Equal(564.2f, b.GetFloat("Highscore", 0));
        using var later = Open(Path.Combine(dir));
        Assert.Equal(564.2f, later.GetFloat("Highscore", 0));
        Assert.Equal(1, later.GetInt("FromA", 0));
        Assert.Equal(2, later.GetInt("FromB", 0));
    }

    [Fact]
    public void DeletingEverything_StillDeletes_RecordsIncluded()
    {
        var dir = NewDir();
        using (var s = Open(dir))
        {
            s.MarkAsRecord("Highscore");
            s.Set("Highscore", PrefValue.Of(100f));
            // Puts the record on disk before the deletion. The rule that keeps the higher record
            // when merging must not bring the 100 back at the next flush.
            s.FlushIfDirty();
            s.DeleteAll();
            s.Set("After", PrefValue.Of(1));
            s.FlushIfDirty();
        }
        using var again = Open(dir);
        Assert.False(again.HasKey("Highscore"));
        Assert.Equal(1, again.GetInt("After", 0));
    }

    [Fact]
    public void LinesLoggedBeforeTheSinkIsAttached_ReachTheSink()
    {
        var dir = NewDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ trunc");
        var log = new LogBuffer();
        using var s = Open(dir, log);
        var seen = new List<string>();
        // The damaged file was reported while the store was opening, before any sink existed. The
        // check passes only if attaching a sink also hands over the lines already held.
        log.sink = seen.Add;
        Assert.Contains(seen, l => l.Contains("could not be read"));
    }
}
