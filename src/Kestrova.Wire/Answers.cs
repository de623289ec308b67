namespace Kestrova.Wire;

/// <summary>What <c>GET /v1/</c> says of the server: its stable <paramref name="id"/> (whatever address reached it),
/// whether it takes only verified scores, the game build whose replays it plays, and whether profiles sign in with
/// key pairs (<paramref name="keyPairs"/>; a server without them takes only the bearer device keys of earlier clients).</summary>
public sealed record ServerInfo(string service, int api, string id, bool requireVerified, ReplaysInfo replays, bool keyPairs = false);

public sealed record ReplaysInfo(string version, string build, int maxBytes);

public sealed record SessionView(string token, DateTime expiresAt, string name);

/// <summary>A one-time challenge: sign <paramref name="nonce"/> (<see cref="DeviceProof"/>) and sign in with it before
/// <paramref name="expiresAt"/>; it is spent by the first sign-in that names it, right or wrong.</summary>
public sealed record Challenge(string nonce, DateTime expiresAt);

public sealed record SubmissionView(string board, long score, long best, bool newBest, bool verified);

public sealed record BoardInfo(string id, string title);

/// <summary>A row of a board; <paramref name="you"/> marks the caller's own. <paramref name="run"/> names the verified run
/// the score came from (its replay: GET /v1/runs/{run}/replay), none for an unverified one.</summary>
public sealed record Entry(long rank, string name, long score, bool verified, DateTime at, bool you, string? run = null);

public sealed record EntriesView(string board, IReadOnlyList<Entry> entries);

/// <summary>The day's run as the server sees it: its UTC date and the caller's streak of days in a row with a day's score.</summary>
public sealed record DailyView(string today, int streak);

public sealed record MineView(string board, long score, long rank, bool verified, DateTime at);

public sealed record AchievementView(string id, string name, string description, long progress, long target, bool unlocked, DateTime? unlockedAt);

public sealed record SaveView(string name, long version, double playedSeconds, string description, DateTime? modifiedAt, byte[] data);

public sealed record CommitView(string kept, SaveView save);

/// <summary>Every refusal: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string error, string message);
