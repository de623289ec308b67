using Kestrova.Platform;
using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>The boards of the day's runs: one per day and board, a profile's first verified score of the day on each.</summary>
public sealed class DailyStore(NpgsqlDataSource db)
{
    /// <summary>Keeps the day's score; false when the profile has one on that day's board already.</summary>
    public async Task<bool> SubmitAsync(DateOnly day, Board board, long profileId, long score, byte[] run)
    {
        await using var cmd = db.CreateCommand(
            "INSERT INTO daily_scores (day, board, profile_id, score, run) VALUES ($1, $2, $3, $4, $5) ON CONFLICT DO NOTHING");
        Add(cmd, day, board.id, profileId, score, run);
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>The day's best first, the earlier of equal scores first; equal scores share a rank. Each entry names
    /// its run, whose replay the server kept when it verified it.</summary>
    public async Task<IReadOnlyList<Entry>> TopAsync(DateOnly day, Board board, int count, long you)
    {
        await using var cmd = db.CreateCommand(
            """
            SELECT p.name, d.score, d.submitted_at, d.profile_id,
                   1 + (SELECT count(*) FROM daily_scores o WHERE o.day = d.day AND o.board = d.board AND o.score > d.score),
                   encode(d.run, 'hex')
            FROM daily_scores d JOIN profiles p ON p.id = d.profile_id
            WHERE d.day = $1 AND d.board = $2 ORDER BY d.score DESC, d.submitted_at, d.profile_id LIMIT $3
            """);
        Add(cmd, day, board.id, count);
        var list = new List<Entry>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            list.Add(new(r.GetInt64(4), r.GetString(0), r.GetInt64(1), verified: true, r.GetDateTime(2), r.GetInt64(3) == you, r.GetString(5)));
        return list;
    }

    public async Task<(long score, long rank, DateTime at, byte[] run)?> MineAsync(DateOnly day, Board board, long profileId)
    {
        await using var cmd = db.CreateCommand(
            """
            SELECT d.score, 1 + (SELECT count(*) FROM daily_scores o WHERE o.day = d.day AND o.board = d.board AND o.score > d.score),
                   d.submitted_at, d.run
            FROM daily_scores d WHERE d.day = $1 AND d.board = $2 AND d.profile_id = $3
            """);
        Add(cmd, day, board.id, profileId);
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetDateTime(2), (byte[])r.GetValue(3));
    }

    /// <summary>Days in a row, ending today or yesterday, on which the profile has a day's score on any board.</summary>
    public async Task<int> StreakAsync(long profileId, DateOnly today)
    {
        await using var cmd = db.CreateCommand(
            "SELECT DISTINCT day FROM daily_scores WHERE profile_id = $1 AND day <= $2 ORDER BY day DESC LIMIT 400");
        Add(cmd, profileId, today);
        var days = new List<DateOnly>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) days.Add(DateOnly.FromDateTime(r.GetDateTime(0)));
        return DailyBoards.Streak(days, today);
    }

    /// <summary>Removes the boards of days before <paramref name="before"/>; how many scores went.</summary>
    public async Task<int> PruneAsync(DateOnly before)
    {
        await using var cmd = db.CreateCommand("DELETE FROM daily_scores WHERE day < $1");
        Add(cmd, before);
        return await cmd.ExecuteNonQueryAsync();
    }

    static void Add(NpgsqlCommand cmd, params object[] values)
    {
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
    }
}
