namespace Kestrova.Platform;

/// <summary>The boards of one day's run: each time and funds board has a twin per UTC day,
/// "daily.YYYY-MM-DD.&lt;board&gt;", kept apart from the all-time boards by every client and the server.</summary>
public static class DailyBoards
{
    public const string Prefix = "daily.";
    /// <summary>Days of boards a server keeps readable; older ones may be pruned.</summary>
    public const int KeptDays = 30;

    public static string Id(string day, string board) => Prefix + day + "." + board;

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
