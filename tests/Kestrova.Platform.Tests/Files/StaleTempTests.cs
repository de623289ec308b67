namespace Kestrova.Platform.Tests.Files;

/// <summary>A start on a folder where killed writes left their temporary files, while another copy is mid-write.</summary>
public class StaleTempTests
{
    static readonly string[] Left =
    [
        "prefs.json.tmp-123-abcdef01", "settings.json.tmp-4242-0badf00d", "settings.json.tmp-7-00000000",
        "replays/20260101-120000-000-s1.kreplay.tmp-99-12345678", "replays/20260101-120001-000-s2-record.kreplay.tmp-5-87654321",
        // files a start need not open: the window file of older builds, the keys of a server not played on this time
        "window.json.tmp-77-cafef00d", "device-keys.json.tmp-8-01234567", "device-keys.json.tmp-9-76543210",
    ];

    [Fact]
    public void Start_RemovesWhatKilledWritesLeft_ButNotAWriteUnderWay()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-stale", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "replays"));
        foreach (var f in Left) File.WriteAllText(Path.Combine(dir, f), "{ half");
        // another copy writing its settings and a replay right now: its files are open until renamed
        string[] busy = ["settings.json.tmp-31-aaaaaaaa", "replays/20260101-130000-000-s3.kreplay.tmp-31-bbbbbbbb", "device-keys.json.tmp-31-cccccccc"];
        var writing = busy.Select(f => new FileStream(Path.Combine(dir, f), FileMode.CreateNew, FileAccess.Write, FileShare.Delete)).ToList();
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            var left = Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order();
            Assert.Equal(busy.Order(), left);
            Assert.Contains(host.log, l => l.StartsWith("Settings: removed 2 temporary file(s)"));
            Assert.Contains(host.log, l => l.StartsWith("Replays: removed 2 temporary file(s)"));
            Assert.Contains(host.log, l => l.StartsWith("Preferences: removed 1 temporary file(s)"));
            Assert.Contains(host.log, l => l.StartsWith("Window settings: removed 1 temporary file(s)"));
            Assert.Contains(host.log, l => l.StartsWith("Device keys: removed 2 temporary file(s)"));
        }
        finally { writing.ForEach(w => w.Dispose()); }
    }
}
