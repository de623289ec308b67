namespace Kestrova.Wire;

/// <summary>What <c>GET /v1/</c> says of the server: its stable <paramref name="id"/> (whatever address reached it),
/// whether it takes only verified scores, and the game build whose replays it plays.</summary>
public sealed record ServerInfo(string service, int api, string id, bool requireVerified, ReplaysInfo replays);

public sealed record ReplaysInfo(string version, string build, int maxBytes);

public sealed record SessionView(string token, DateTime expiresAt, string name);

public sealed record SubmissionView(string board, long score, long best, bool newBest, bool verified);

public sealed record BoardInfo(string id, string title);

/// <summary>A row of a board; <paramref name="you"/> marks the caller's own.</summary>
public sealed record Entry(long rank, string name, long score, bool verified, DateTime at, bool you);

public sealed record EntriesView(string board, IReadOnlyList<Entry> entries);

/// <summary>The day's run as the server sees it: its UTC date and the caller's streak of days in a row with a day's score.</summary>
public sealed record DailyView(string today, int streak);

public sealed record MineView(string board, long score, long rank, bool verified, DateTime at);

public sealed record AchievementView(string id, string name, string description, long progress, long target, bool unlocked, DateTime? unlockedAt);

public sealed record SaveView(string name, long version, double playedSeconds, string description, DateTime? modifiedAt, byte[] data);

public sealed record CommitView(string kept, SaveView save);

/// <summary>Every refusal: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string error, string message);
