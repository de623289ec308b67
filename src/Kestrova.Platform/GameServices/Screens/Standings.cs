namespace Kestrova.Platform;

/// <summary>One player's standing on a board: the top rows and the player's own best and rank (null: no score yet).</summary>
public sealed record BoardStanding(BoardDefinition board, IReadOnlyList<BoardRow> top, BoardRow? player);

/// <summary>A row of a board; <paramref name="verified"/> marks a score the service checked against its run, and
/// <paramref name="run"/> is the client's name for the replay of the run that set it (null: none to watch).</summary>
public readonly record struct BoardRow(int rank, string name, long score, bool verified = false, string? run = null);

/// <summary>An achievement with one player's progress towards it (0..target) and when it was unlocked.</summary>
public sealed record AchievementStanding(AchievementDefinition achievement, long progress, DateTimeOffset? unlockedAt)
{
    public bool unlocked => unlockedAt is not null;
}
