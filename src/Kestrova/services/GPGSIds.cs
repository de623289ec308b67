namespace Kestrova;

/// <summary>The score boards, by the identifiers the game-services client knows them by.</summary>
public static class GPGSIds
{
    public const string leaderboard_longest_defense = "leaderboard_longest_defense";
    public const string leaderboard_spray__pray = "leaderboard_spray__pray";
    public const string leaderboard_rockstar = "leaderboard_rockstar";
    public const string leaderboard_flush_with_cash = "leaderboard_flush_with_cash";

    // the flat world keeps boards of its own: its runs are not measured against the asteroid field's
    public const string leaderboard_flat_longest_defense = "leaderboard_flat_longest_defense";
    public const string leaderboard_flat_spray__pray = "leaderboard_flat_spray__pray";
    public const string leaderboard_flat_enemies = "leaderboard_flat_enemies";
    public const string leaderboard_flat_flush_with_cash = "leaderboard_flat_flush_with_cash";

    /// <summary>The boards' mode names, as the boards screen groups them.</summary>
    public const string AsteroidFieldMode = "Asteroid field", FlatWorldMode = "Flat world";
}
