namespace Kestrova.Platform;

/// <summary>The boards of one day's run: each time and funds board has a twin per UTC day,
/// "daily.YYYY-MM-DD.&lt;board&gt;", kept apart from the all-time boards by every client and the server.</summary>
public static class DailyBoards
{
    public const string Prefix = "daily.";
    /// <summary>Days of boards a server keeps readable; older ones may be pruned.</summary>
    public const int KeptDays = 30;

    /// <summary>The preference the host writes today's date to ("YYYY-MM-DD", UTC): the one place the clock reaches the
    /// game, so a replay starts with the day its run was played on.</summary>
    public const string DateKey = "Daily.date";

    public static string Id(string day, string board) => Prefix + day + "." + board;

    /// <summary>The boards screen's page of a mode's day's boards.</summary>
    public static string Mode(string mode) => mode.Length > 0 ? "Daily, " + mode : "Daily";

    public static bool IsDailyMode(string mode) => mode.StartsWith("Daily", StringComparison.Ordinal);

    /// <summary>The day the host told this engine it is; null when it told none.</summary>
    public static DateOnly? Today(Engine engine) => Parse(engine.prefs.GetString(DateKey, ""));

    /// <summary>"YYYY-MM-DD" with ASCII digits and a real date, else null. Read by hand: the library's exact parse
    /// opens the culture's collation tables (a megabyte or two) at start for a date it only needs the digits of.</summary>
    public static DateOnly? Parse(string? text)
    {
        if (text is not { Length: 10 } || text[4] != '-' || text[7] != '-') return null;
        if (!Digits(text, 0, 4, out int year) || !Digits(text, 5, 2, out int month) || !Digits(text, 8, 2, out int day)) return null;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return new DateOnly(year, month, day);
    }

    static bool Digits(string text, int from, int count, out int value)
    {
        value = 0;
        for (int i = from; i < from + count; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
            value = value * 10 + (text[i] - '0');
        }
        return true;
    }

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every shipped board, then the day's boards of today and yesterday (today's first), each saying which.</summary>
    public static List<BoardDefinition> WithRecent(ServicesDefinitions defs, DateOnly? today)
    {
        var list = new List<BoardDefinition>(defs.boards);
        if (today is not { } t) return list;
        foreach (var (day, which) in (ReadOnlySpan<(DateOnly, string)>)[(t, "today"), (t.AddDays(-1), "yesterday")])
            foreach (var b in defs.boards)
                if (HasTwin(b) && defs.Board(Id(Text(day), b.id)) is { } twin) list.Add(twin with { subtitle = which + ", " + Text(day) });
        return list;
    }

    /// <summary>Days in a row with a day's score, ending today or yesterday, from the days played newest first.</summary>
    public static int Streak(IEnumerable<DateOnly> newestFirst, DateOnly today)
    {
        int streak = 0;
        DateOnly? expect = null;
        foreach (var day in newestFirst)
        {
            if (day > today) continue;
            if (expect is null && day < today.AddDays(-1)) break;
            if (expect is { } e && day != e) break;
            streak++;
            expect = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>Only boards that rank a run as a whole (time survived, funds at the end) have daily twins.</summary>
    public static bool HasTwin(BoardDefinition b) => b.format is "time" or "funds";

    /// <summary>The day ("YYYY-MM-DD", digits checked, not the calendar) and the board a daily id names.</summary>
    public static bool TryParse(string id, out string day, out string board)
    {
        day = board = "";
        if (!id.StartsWith(Prefix, StringComparison.Ordinal) || id.Length < Prefix.Length + 12 || id[Prefix.Length + 10] != '.') return false;
        var d = id.AsSpan(Prefix.Length, 10);
        for (int i = 0; i < 10; i++)
            if (i is 4 or 7 ? d[i] != '-' : !char.IsAsciiDigit(d[i])) return false;
        day = d.ToString();
        board = id[(Prefix.Length + 11)..];
        return true;
    }
}
