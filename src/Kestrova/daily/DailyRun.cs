using System.Globalization;

namespace Kestrova;

/// <summary>The day's run: every player who plays a UTC date's run in a mode meets the same field, built from a seed
/// that is a function of the date and the scene alone. The date is the host's to read (the game never looks at the
/// clock); it reaches the game as a preference, so a replay starts with the date its run was played on.</summary>
public static class DailyRun
{
    /// <summary>Today's date as the host read it, "YYYY-MM-DD".</summary>
    public const string DateKey = DailyBoards.DateKey;
    /// <summary>Set (to the scene's index + 1) just before the scene is loaded for the day's run; the scene's
    /// controller takes it away as the run starts.</summary>
    public const string PendingKey = "Daily.pending";
    const string LastKey = "Daily.last", StreakKey = "Daily.streak";

    public static string Text(DateOnly day) => DailyBoards.Text(day);

    /// <summary>A date written exactly as "YYYY-MM-DD" (a real day of the calendar), else null.</summary>
    public static DateOnly? Parse(string? text) => DailyBoards.Parse(text);

    /// <summary>The day's seed for a scene: FNV-1a over the date's text and the scene's number, then a full avalanche,
    /// so neighbouring days and the two modes share nothing. The same on every machine and build.</summary>
    public static int Seed(DateOnly day, int scene)
    {
        uint h = 2166136261;
        foreach (char c in Text(day)) h = (h ^ c) * 16777619;
        h = (h ^ '#') * 16777619;
        foreach (char c in scene.ToString(CultureInfo.InvariantCulture)) h = (h ^ c) * 16777619;
        h ^= h >> 16; h *= 0x7feb352d;
        h ^= h >> 15; h *= 0x846ca68b;
        h ^= h >> 16;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>Today, as the host last said; null before it did (a test without a host date).</summary>
    public static DateOnly? Today => Parse(Preferences.GetString(DateKey));

    /// <summary>Asks for the day's run of <paramref name="scene"/>: its scene is loaded again, built from the day's seed.</summary>
    public static bool Begin(int scene)
    {
        if (Today is null) { Debug.Log("Daily run: no date from the host; nothing started"); return false; }
        Ask(scene);
        SceneManager.LoadSceneAsync(scene);
        return true;
    }

    /// <summary>The host's part: the date the game is told is today, and whether the first scene is the day's run.
    /// A request an earlier session left behind (it closed between asking and loading) is dropped.</summary>
    public static void Tell(DateOnly today, int firstScene, bool start)
    {
        Preferences.SetString(DateKey, Text(today));
        Preferences.DeleteKey(PendingKey);
        if (start) Ask(firstScene);
    }

    static void Ask(int scene) => Preferences.SetInt(PendingKey, scene + 1);

    /// <summary>Called as a scene is built: a scene loaded for the day's run draws its whole field from the day's seed,
    /// whatever the engine was seeded with.</summary>
    public static void SeedScene(int scene)
    {
        if (Preferences.GetInt(PendingKey) != scene + 1 || Today is not { } day) return;
        Random.InitState(Seed(day, scene));
    }

    /// <summary>The day this scene was loaded to play, taking the request away; null for an ordinary load.</summary>
    public static DateOnly? TakePending(int scene)
    {
        if (!Preferences.HasKey(PendingKey)) return null;
        bool mine = Preferences.GetInt(PendingKey) == scene + 1;
        Preferences.DeleteKey(PendingKey);
        return mine ? Today : null;
    }

    /// <summary>The day whose field a recorded run was drawn from (the scene was loaded for that day's run), or null.</summary>
    public static DateOnly? DayOf(ReplayStart start)
    {
        PrefValue? pending = null, date = null;
        foreach (var (k, v) in start.prefs)
            if (k == PendingKey) pending = v;
            else if (k == DateKey) date = v;
        if (pending is not { kind: PrefKind.Int } p || p.i != start.scene + 1 || date is not { kind: PrefKind.String } d) return null;
        return Parse(d.s);
    }

    // ───── the one attempt that counts ─────

    static string Key(int scene, string what) => "Daily.s" + scene.ToString(CultureInfo.InvariantCulture) + "." + what;

    /// <summary>Whether the day's run of the scene has been finished once already (what follows is practice).</summary>
    public static bool Played(DateOnly day, int scene) => Preferences.GetString(Key(scene, "day")) == Text(day);

    /// <summary>The counted run's time and funds on the day, or null when the day has not been played.</summary>
    public static (float time, float funds)? Result(DateOnly day, int scene) =>
        Played(day, scene) ? (Preferences.GetFloat(Key(scene, "time")), Preferences.GetFloat(Key(scene, "funds"))) : null;

    /// <summary>Days in a row, up to this one, on which the player finished a day's run in either mode; it still
    /// stands on a day not yet played when yesterday was.</summary> still stands on a day not yet played when yesterday was.
    public static int Streak(DateOnly day) =>
        Preferences.GetString(LastKey) is var last && (last == Text(day) || last == Text(day.AddDays(-1)))
            ? Preferences.GetInt(StreakKey) : 0;

    /// <summary>Keeps the first finished run of the day as the one that counts; false when the day was already played.</summary>
    public static bool Count(DateOnly day, int scene, float time, float funds)
    {
        if (Played(day, scene)) return false;
        Preferences.SetString(Key(scene, "day"), Text(day));
        Preferences.SetFloat(Key(scene, "time"), time);
        Preferences.SetFloat(Key(scene, "funds"), funds);
        string last = Preferences.GetString(LastKey);
        if (last != Text(day))
        {
            Preferences.SetInt(StreakKey, last == Text(day.AddDays(-1)) ? Preferences.GetInt(StreakKey) + 1 : 1);
            Preferences.SetString(LastKey, Text(day));
        }
        return true;
    }
}
