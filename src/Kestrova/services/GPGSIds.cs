namespace Kestrova;

/// <summary>The score boards, by the identifiers the game-services client knows them by.</summary>
public static class GPGSIds
{
    public const string leaderboard_longest_defense = "leaderboard_longest_defense";
    public const string leaderboard_spray__pray = "leaderboard_spray__pray";
    public const string leaderboard_rockstar = "leaderboard_rockstar";
    public const string leaderboard_flush_with_cash = "leaderboard_flush_with_cash";
}
