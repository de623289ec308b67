namespace Kestrova.Platform.Tests.Kill;

/// <summary>Started as <c>dotnet Kestrova.Platform.Tests.dll write-records DIR</c> by the kill tests: raises the
/// records in DIR, changes the settings, saves a replay, keeps a score in the outbox of undelivered scores, writes the
/// window file and the device keys, write after write, as fast as it can, and prints each number once all six writes
/// of it have returned.</summary>
public static class KillChild
{
    public static int Main(string[] args)
    {
        if (args is not ["write-records", var dir]) return 64;
        var log = new LogBuffer();
        var store = new PrefsStore(Path.Combine(dir, "prefs.json"), log);
        var settings = new Platform.Settings(Path.Combine(dir, "settings.json"), log);
        var replays = new ReplayStore(Path.Combine(dir, "replays"), log);
        using var services = ServicesDatabase.Open(Path.Combine(dir, "services.db"), out _);
        var keys = new DeviceKeys(Path.Combine(dir, "device-keys.json"), _ => { });
        if (!keys.HasPair(KeyServer, "kill-profile")) keys.Keep(KeyServer, "kill-profile", DeviceKeys.NewPair());
        store.MarkAsRecord("Highscore");
        store.MarkAsRecord("Shots.fired");
        int n = store.GetInt("Shots.fired", 0);
        var random = new RandomSource(n);
        // the score of a number whose writes a kill cut short is kept now, so the outbox holds every number in turn
        for (int m = services.Due("kill-server", "kill-profile", long.MaxValue).Count + 1; m <= n; m++) services.Keep(Score(m, 0));
        var stdout = Console.Out;
        while (true)
        {
            n++;
            store.Set("Shots.fired", PrefValue.Of(n));
            store.Set("Highscore", PrefValue.Of(n + 0.5f));
            // files of different lengths: a kill lands at different points of a write
            store.Set("Padding", PrefValue.Of(new string('k', random.Range(0, 20_000))));
            store.FlushIfDirty();
            if (store.dirty) return 1;      // a write that failed is not one to count on
            settings.masterVolume = SettingsVolume(n);
            settings.FlushIfDirty();
            if (replays.Save(Replay(n, random.Range(0, 100_000))) is null) return 1;
            services.Keep(Score(n, random.Range(0, 2_000)));
            // the window file as older builds wrote it
            SafeFile.WriteAtomically(Path.Combine(dir, "window.json"), WindowFile(n));
            keys.SetLast(KeyServer, KeyProfile(n));
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }

    public static int SettingsVolume(int n) => n % 101;

    public const string KeyServer = "kill-server";

    /// <summary>The profile last signed in, as the key file has it after number <paramref name="n"/>.</summary>
    public static string KeyProfile(int n) => "p" + n;

    public static int WindowWidth(int n) => 320 + n % 1000;

    static string WindowFile(int n) => "{\"width\":" + WindowWidth(n) + ",\"height\":720,\"fullscreen\":false}";

    /// <summary>A kept score whose value is its number, with a replay of some size, as a run's score waits for its server.</summary>
    internal static OutboxEntry Score(int n, int replayBytes)
    {
        var replay = new byte[replayBytes];
        new System.Random(n).NextBytes(replay);
        return new OutboxEntry(0, "kill-server", "kill-profile", "run-" + n, "board", n, "{\"shots\":" + n + "}", replay, 0, n);
    }

    // frames that only end, each with a check that does not compress: files of some size
    public static Replay Replay(int n, int frames)
    {
        var checks = new byte[frames];
        new System.Random(n).NextBytes(checks);
        return new()
        {
            version = "kill", build = "kill", seed = n, recordedAtUtcTicks = 638_000_000_000_000_000L + n * 10_000L,
            events = Enumerable.Repeat((byte)ReplayOp.EndFrame, frames).ToArray(), frameHashes = checks, frameCount = frames,
        };
    }
}
