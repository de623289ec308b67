namespace Kestrova.Platform.Tests.Kill;

/// <summary>Started as <c>dotnet Kestrova.Platform.Tests.dll write-records DIR</c> by the kill tests: raises the
/// records in DIR write after write, as fast as it can, and prints each value once its write has returned.</summary>
public static class KillChild
{
    public static int Main(string[] args)
    {
        if (args is not ["write-records", var dir]) return 64;
        var store = new PrefsStore(Path.Combine(dir, "prefs.json"), new LogBuffer());
        store.MarkAsRecord("Highscore");
        store.MarkAsRecord("Shots.fired");
        int n = store.GetInt("Shots.fired", 0);
        var random = new RandomSource(n);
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
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }
}
