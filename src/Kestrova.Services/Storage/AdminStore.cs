using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>The operator's changes: a score taken off a board, a profile removed or renamed, and a board's unverified
/// entries. Always on the primary, so what is listed is what the next change acts on.</summary>
public sealed class AdminStore(NpgsqlDataSource db)
{
    /// <summary>A board's unverified entries, the highest first. Each is named by the submission that set it.</summary>
    public async Task<IReadOnlyList<UnverifiedScore>> UnverifiedAsync(short board, int count, int offset, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(
            """
            SELECT -b.tie, b.profile_id, p.name, b.score, b.achieved_at FROM bests b JOIN profiles p ON p.id = b.profile_id
            WHERE b.board = $1 AND NOT b.verified ORDER BY b.score DESC, b.tie DESC LIMIT $2 OFFSET $3
            """);
        cmd.Parameters.Add(new() { Value = board });
        cmd.Parameters.Add(new() { Value = count });
        cmd.Parameters.Add(new() { Value = offset });
        var list = new List<UnverifiedScore>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetDateTime(4)));
        return list;
    }

    /// <summary>Removes one submission. When it was the player's best on its board, their next highest submission there
    /// becomes the best (none left: the entry goes). False when there is no such submission.</summary>
    public async Task<bool> RemoveScoreAsync(long scoreId, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        short board; long profile;
        await using (var del = new NpgsqlCommand("DELETE FROM scores WHERE id = $1 RETURNING board, profile_id", conn, tx))
        {
            del.Parameters.Add(new() { Value = scoreId });
            await using var r = await del.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return false;
            board = r.GetInt16(0); profile = r.GetInt64(1);
        }
        await using (var best = new NpgsqlCommand(
            """
            WITH next AS (SELECT id, score, verified, submitted_at FROM scores WHERE board = $1 AND profile_id = $2
                          ORDER BY score DESC, id LIMIT 1),
            up AS (UPDATE bests b SET score = n.score, tie = -n.id, verified = n.verified, achieved_at = n.submitted_at FROM next n
                   WHERE b.board = $1 AND b.profile_id = $2 AND b.tie = -$3 RETURNING 1)
            DELETE FROM bests WHERE board = $1 AND profile_id = $2 AND tie = -$3 AND NOT EXISTS (SELECT 1 FROM next)
            """, conn, tx))
        {
            foreach (object v in new object[] { board, profile, scoreId }) best.Parameters.Add(new() { Value = v });
            await best.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>Removes a profile and everything it owns (sessions, scores, bests, runs, saves). False when there is none.</summary>
    public async Task<bool> RemoveProfileAsync(long profileId, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("DELETE FROM profiles WHERE id = $1");
        cmd.Parameters.Add(new() { Value = profileId });
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public enum Renamed { Done, NoProfile, Taken }

    public async Task<Renamed> RenameProfileAsync(long profileId, string name, string nameKey, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("UPDATE profiles SET name = $2, name_key = $3 WHERE id = $1");
        cmd.Parameters.Add(new() { Value = profileId });
        cmd.Parameters.Add(new() { Value = name });
        cmd.Parameters.Add(new() { Value = nameKey });
        try { return await cmd.ExecuteNonQueryAsync(ct) == 1 ? Renamed.Done : Renamed.NoProfile; }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation) { return Renamed.Taken; }
    }

    public async Task<ProfileInfo?> ProfileAsync(long? id, string? nameKey, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(id is null
            ? "SELECT id, name, created_at FROM profiles WHERE name_key = $1"
            : "SELECT id, name, created_at FROM profiles WHERE id = $1");
        cmd.Parameters.Add(new() { Value = id is { } v ? v : nameKey! });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new(r.GetInt64(0), r.GetString(1), r.GetDateTime(2)) : null;
    }
}
