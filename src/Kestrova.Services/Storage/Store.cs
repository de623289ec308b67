using Npgsql;
using NpgsqlTypes;

namespace Kestrova.Services.Storage;

public sealed record Board(short id, string key, string title, long minScore, long maxScore, string runField);

/// <param name="deviceKeyHash">the SHA-256 of an earlier client's bearer device key, until its key pair replaces it</param>
public sealed record ProfileRow(long id, string name, string? passwordHash, byte[]? deviceKeyHash, byte[]? devicePublicKey);

public sealed record Caller(long profileId, string name, byte[] tokenHash);

public sealed record SaveRow(string name, long version, long playedMs, string description, DateTime modifiedAt, byte[] data);

/// <summary>Every query the server makes. Values travel only as parameters. Writes, sessions and saves go to the
/// primary; the score boards and achievements may be read from a replica (<paramref name="boardReads"/>).</summary>
public sealed class Store(NpgsqlDataSource db, NpgsqlDataSource? boardReads = null)
{
    readonly NpgsqlDataSource reads = boardReads ?? db;

    public async Task<IReadOnlyList<Board>> BoardsAsync()
    {
        var list = new List<Board>();
        await using var cmd = db.CreateCommand("SELECT id, key, title, min_score, max_score, run_field FROM boards ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(new(r.GetInt16(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5)));
        return list;
    }

    /// <summary>The server's stable id, made when its database was.</summary>
    public async Task<Guid> ServerIdAsync()
    {
        await using var cmd = db.CreateCommand("SELECT id FROM server_identity");
        return (Guid)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>Makes the profile and its first session in one statement, so a failure leaves neither. Null when the name is taken.</summary>
    public async Task<long?> CreateProfileAsync(string name, string nameKey, string? passwordHash, byte[]? devicePublicKey, byte[] tokenHash, DateTime expiresAt)
    {
        await using var cmd = db.CreateCommand(
            """
            WITH p AS (
              INSERT INTO profiles (name, name_key, password_hash, device_public_key) VALUES ($1, $2, $3, $4)
              ON CONFLICT (name_key) DO NOTHING RETURNING id)
            INSERT INTO sessions (token_hash, profile_id, expires_at) SELECT $5, p.id, $6 FROM p RETURNING profile_id
            """);
        cmd.Parameters.Add(new() { Value = name });
        cmd.Parameters.Add(new() { Value = nameKey });
        cmd.Parameters.Add(new() { Value = (object?)passwordHash ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        cmd.Parameters.Add(new() { Value = (object?)devicePublicKey ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bytea });
        cmd.Parameters.Add(new() { Value = tokenHash });
        cmd.Parameters.Add(new() { Value = expiresAt });
        var id = await cmd.ExecuteScalarAsync();
        return id is long v ? v : null;
    }

    public async Task<ProfileRow?> FindProfileAsync(string nameKey)
    {
        await using var cmd = db.CreateCommand("SELECT id, name, password_hash, device_key_hash, device_public_key FROM profiles WHERE name_key = $1");
        cmd.Parameters.Add(new() { Value = nameKey });
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : (byte[])r[3], r.IsDBNull(4) ? null : (byte[])r[4]);
    }

    /// <summary>Puts the device's public key in place of the bearer key it was checked against, which no longer signs
    /// in. False when that key was replaced meanwhile (another sign-in with it got there first).</summary>
    public async Task<bool> ReplaceDeviceKeyAsync(long profileId, byte[] deviceKeyHash, byte[] devicePublicKey)
    {
        await using var cmd = db.CreateCommand(
            "UPDATE profiles SET device_public_key = $3, device_key_hash = NULL WHERE id = $1 AND device_key_hash = $2");
        cmd.Parameters.Add(new() { Value = profileId });
        cmd.Parameters.Add(new() { Value = deviceKeyHash });
        cmd.Parameters.Add(new() { Value = devicePublicKey });
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    public async Task NewSessionAsync(long profileId, byte[] tokenHash, DateTime expiresAt)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Cmd("DELETE FROM sessions WHERE profile_id = $1 AND expires_at < now()", profileId));
        batch.BatchCommands.Add(Cmd("INSERT INTO sessions (token_hash, profile_id, expires_at) VALUES ($1, $2, $3)", tokenHash, profileId, expiresAt));
        await batch.ExecuteNonQueryAsync();
    }

    /// <summary>The profile a live token belongs to; a token that has less than half its life left is given a full one again.</summary>
    public async Task<Caller?> ResolveAsync(byte[] tokenHash, TimeSpan lifetime)
    {
        await using var cmd = db.CreateCommand(
            "SELECT s.profile_id, p.name, s.expires_at FROM sessions s JOIN profiles p ON p.id = s.profile_id WHERE s.token_hash = $1 AND s.expires_at > now()");
        cmd.Parameters.Add(new() { Value = tokenHash });
        long id; string name; DateTime expires;
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return null;
            id = r.GetInt64(0); name = r.GetString(1); expires = r.GetDateTime(2);
        }
        if (expires - DateTime.UtcNow < lifetime / 2)
        {
            await using var up = db.CreateCommand("UPDATE sessions SET expires_at = $2 WHERE token_hash = $1");
            up.Parameters.Add(new() { Value = tokenHash });
            up.Parameters.Add(new() { Value = DateTime.UtcNow + lifetime });
            await up.ExecuteNonQueryAsync();
        }
        return new(id, name, tokenHash);
    }

    public async Task EndSessionAsync(byte[] tokenHash)
    {
        await using var cmd = db.CreateCommand("DELETE FROM sessions WHERE token_hash = $1");
        cmd.Parameters.Add(new() { Value = tokenHash });
        await cmd.ExecuteNonQueryAsync();
    }

    public readonly record struct Progress(string id, bool adds, long step, long goal);

    /// <summary>Keeps the submission, raises the best when beaten and moves the board's achievements on,
    /// all in one transaction. Returns the best after it and whether this one became it.</summary>
    /// <param name="run">the identity of the run whose replay came with the score, when one did: a run's score goes to each board
    /// once, so one replay cannot be sent again and again to move the achievements on.</param>
    /// <param name="key">the key the client gave this score: the same key again is the same score.</param>
    /// <returns>The best, or (nothing written) that this key's score was kept before or this run's score is on the board already.</returns>
    public async Task<Submitted> SubmitAsync(Board board, long profileId, long score, bool verified, IReadOnlyList<Progress> achievements,
        byte[]? run = null, string? key = null)
    {
        await using var conn = await db.OpenConnectionAsync();
        // one batch is one transaction already; the marks and the score need one of their own
        if (run is null && key is null) return new(await SubmitInAsync(conn, null, board, profileId, score, verified, achievements));
        await using var tx = await conn.BeginTransactionAsync();
        if (key is not null && !await Once(conn, tx, "INSERT INTO submission_keys (profile_id, key) VALUES ($1, $2) ON CONFLICT DO NOTHING", profileId, key))
            return new(null, keyKept: true);
        if (run is not null && !await Once(conn, tx, "INSERT INTO run_scores (digest, board) VALUES ($1, $2) ON CONFLICT DO NOTHING", run, board.id))
            return new(null, runOnBoard: true);
        var result = await SubmitInAsync(conn, tx, board, profileId, score, verified, achievements);
        await tx.CommitAsync();
        return new(result);
    }

    /// <summary>A submission's outcome: the best after it, or why nothing was written.</summary>
    public readonly record struct Submitted((long best, bool newBest)? kept, bool keyKept = false, bool runOnBoard = false);

    static async Task<bool> Once(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        Add(cmd, values);
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    static async Task<(long best, bool newBest)> SubmitInAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, Board board, long profileId, long score,
        bool verified, IReadOnlyList<Progress> achievements)
    {
        await using var batch = new NpgsqlBatch(conn, tx);
        batch.BatchCommands.Add(Cmd(
            """
            WITH s AS (INSERT INTO scores (board, profile_id, score, verified) VALUES ($1, $2, $3, $4) RETURNING id, submitted_at)
            INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at)
            SELECT $1, $2, $3, -s.id, $4, s.submitted_at FROM s
            ON CONFLICT (board, profile_id) DO UPDATE
              SET score = EXCLUDED.score, tie = EXCLUDED.tie, verified = EXCLUDED.verified, achieved_at = EXCLUDED.achieved_at
              WHERE bests.score < EXCLUDED.score
            RETURNING score
            """, board.id, profileId, score, verified));
        foreach (var a in achievements)
        {
            batch.BatchCommands.Add(Cmd(
                """
                INSERT INTO achievement_progress AS ap (profile_id, achievement, progress, unlocked_at)
                VALUES ($1, $2, $3, CASE WHEN $3 >= $5 THEN now() END)
                ON CONFLICT (profile_id, achievement) DO UPDATE
                  SET progress = CASE WHEN $4 THEN ap.progress + EXCLUDED.progress ELSE greatest(ap.progress, EXCLUDED.progress) END,
                      unlocked_at = coalesce(ap.unlocked_at,
                        CASE WHEN (CASE WHEN $4 THEN ap.progress + EXCLUDED.progress ELSE greatest(ap.progress, EXCLUDED.progress) END) >= $5 THEN now() END)
                """, profileId, a.id, a.step, a.adds, a.goal));
        }
        batch.BatchCommands.Add(Cmd("SELECT score FROM bests WHERE board = $1 AND profile_id = $2", board.id, profileId));
        await using var r = await batch.ExecuteReaderAsync();
        bool raised = await r.ReadAsync();
        while (await r.NextResultAsync())
            if (r.FieldCount == 1 && await r.ReadAsync()) return (r.GetInt64(0), raised);
        throw new InvalidOperationException("the best score was not read back");
    }

    public async Task<IReadOnlyList<Entry>> TopAsync(Board board, int count, long you)
    {
        await using var cmd = reads.CreateCommand(
            """
            SELECT p.name, b.score, b.verified, b.achieved_at, b.profile_id FROM bests b JOIN profiles p ON p.id = b.profile_id
            WHERE b.board = $1 ORDER BY b.score DESC, b.tie DESC LIMIT $2
            """);
        cmd.Parameters.Add(new() { Value = board.id });
        cmd.Parameters.Add(new() { Value = count });
        var list = await ReadEntries(cmd, 1, you);
        // equal scores share the rank of the first of them
        for (int i = 1; i < list.Count; i++)
            if (list[i].score == list[i - 1].score) list[i] = list[i] with { rank = list[i - 1].rank };
        return list;
    }

    /// <summary>A player's best and rank: 1 + the players on a higher score (equal scores share a rank).</summary>
    public async Task<(long score, long tie, bool verified, DateTime at, long rank)?> MineAsync(Board board, long profileId)
    {
        await using var cmd = reads.CreateCommand(
            """
            SELECT b.score, b.tie, b.verified, b.achieved_at,
                   1 + coalesce((SELECT sum(c.n) FROM rank_counts c WHERE c.board = b.board AND c.score > b.score), 0)::bigint
            FROM bests b WHERE b.board = $1 AND b.profile_id = $2
            """);
        cmd.Parameters.Add(new() { Value = board.id });
        cmd.Parameters.Add(new() { Value = profileId });
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4));
    }

    /// <summary>Up to <paramref name="span"/> players either side of this one, with their ranks.</summary>
    public async Task<IReadOnlyList<Entry>?> AroundAsync(Board board, long profileId, int span)
    {
        var mine = await MineAsync(board, profileId);
        if (mine is not { } m) return null;
        await using var cmd = reads.CreateCommand(
            """
            WITH me AS (SELECT $2::bigint AS score, $3::bigint AS tie),
            around AS (
              (SELECT b.profile_id, b.score, b.tie, b.verified, b.achieved_at FROM bests b
               WHERE b.board = $1 AND (b.score, b.tie) > ($2, $3) ORDER BY b.score, b.tie LIMIT $4)
              UNION ALL
              (SELECT b.profile_id, b.score, b.tie, b.verified, b.achieved_at FROM bests b
               WHERE b.board = $1 AND (b.score, b.tie) <= ($2, $3) ORDER BY b.score DESC, b.tie DESC LIMIT $4 + 1))
            SELECT p.name, a.score, a.verified, a.achieved_at, a.profile_id,
                   1 + coalesce((SELECT sum(c.n) FROM rank_counts c WHERE c.board = $1 AND c.score > a.score), 0)::bigint
            FROM around a JOIN profiles p ON p.id = a.profile_id
            ORDER BY a.score DESC, a.tie DESC
            """);
        Add(cmd, board.id, m.score, m.tie, span);
        var list = new List<Entry>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            list.Add(new(r.GetInt64(5), r.GetString(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4) == profileId));
        return list;
    }

    public async Task<IReadOnlyList<(string id, long progress, DateTime? unlockedAt)>> AchievementsAsync(long profileId)
    {
        await using var cmd = reads.CreateCommand("SELECT achievement, progress, unlocked_at FROM achievement_progress WHERE profile_id = $1");
        cmd.Parameters.Add(new() { Value = profileId });
        var list = new List<(string, long, DateTime?)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetDateTime(2)));
        return list;
    }

    public async Task<SaveRow?> OpenSaveAsync(long profileId, string name)
    {
        await using var cmd = db.CreateCommand("SELECT name, version, played_ms, description, modified_at, data FROM saves WHERE profile_id = $1 AND name = $2");
        cmd.Parameters.Add(new() { Value = profileId });
        cmd.Parameters.Add(new() { Value = name });
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetDateTime(4), (byte[])r[5]);
    }

    /// <summary>Writes a save opened at <paramref name="baseVersion"/>. When another commit came in between,
    /// the version with the longer played time is kept. Returns the save as it now stands and whether it is this commit.</summary>
    public async Task<(SaveRow row, bool yours)> CommitSaveAsync(long profileId, string name, long baseVersion, long playedMs, string description, byte[] data)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync();
        await using (var ins = new NpgsqlCommand(
            """
            INSERT INTO saves (profile_id, name, version, played_ms, description, data, modified_at)
            VALUES ($1, $2, 1, $3, $4, $5, now()) ON CONFLICT (profile_id, name) DO NOTHING RETURNING modified_at
            """, conn, tx))
        {
            Add(ins, profileId, name, playedMs, description, data);
            if (await ins.ExecuteScalarAsync() is DateTime at)
            {
                await tx.CommitAsync();
                return (new(name, 1, playedMs, description, at, data), true);
            }
        }
        long version, storedMs;
        await using (var sel = new NpgsqlCommand("SELECT version, played_ms FROM saves WHERE profile_id = $1 AND name = $2 FOR UPDATE", conn, tx))
        {
            Add(sel, profileId, name);
            await using var r = await sel.ExecuteReaderAsync();
            await r.ReadAsync();
            version = r.GetInt64(0); storedMs = r.GetInt64(1);
        }
        bool yours = version == baseVersion || playedMs > storedMs;
        if (yours)
        {
            await using var up = new NpgsqlCommand(
                "UPDATE saves SET version = version + 1, played_ms = $3, description = $4, data = $5, modified_at = now() WHERE profile_id = $1 AND name = $2",
                conn, tx);
            Add(up, profileId, name, playedMs, description, data);
            await up.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return ((await OpenSaveAsync(profileId, name))!, yours);
    }

    static async Task<List<Entry>> ReadEntries(NpgsqlCommand cmd, long firstRank, long you)
    {
        var list = new List<Entry>();
        await using var r = await cmd.ExecuteReaderAsync();
        long rank = firstRank;
        while (await r.ReadAsync())
            list.Add(new(rank++, r.GetString(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4) == you));
        return list;
    }

    static void Add(NpgsqlCommand cmd, params object[] values)
    {
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
    }

    /// <summary>A run played before: who it counts for and what it came to.</summary>
    public async Task<(long profileId, RunTotals run)?> FindRunAsync(byte[] digest)
    {
        await using var cmd = db.CreateCommand("SELECT profile_id, seconds, shots, asteroids, funds, end_hash FROM verified_runs WHERE digest = $1");
        cmd.Parameters.Add(new() { Value = digest });
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetInt64(0), new RunTotals(r.GetDouble(1), r.GetInt64(2), r.GetInt64(3), r.GetDouble(4), r.GetString(5)));
    }

    /// <summary>Keeps a run whose replay played to its end and whose submission passed; returns the profile it counts for
    /// (the first whose submission passed).</summary>
    public async Task<long> KeepRunAsync(byte[] digest, long profileId, RunTotals run, int frames)
    {
        await using var cmd = db.CreateCommand(
            """
            WITH k AS (
              INSERT INTO verified_runs (digest, profile_id, seconds, shots, asteroids, funds, end_hash, frames)
              VALUES ($1, $2, $3, $4, $5, $6, $7, $8) ON CONFLICT (digest) DO NOTHING RETURNING profile_id)
            SELECT profile_id FROM k UNION ALL SELECT profile_id FROM verified_runs WHERE digest = $1 LIMIT 1
            """);
        foreach (object v in new object[] { digest, profileId, run.seconds, run.shots, run.asteroids, run.funds, run.endHash!, frames })
            cmd.Parameters.Add(new() { Value = v });
        // a copy that landed from another instance after this statement began is read on its own
        return await cmd.ExecuteScalarAsync() is long owner ? owner : (await FindRunAsync(digest))!.Value.profileId;
    }

    static NpgsqlBatchCommand Cmd(string sql, params object[] values)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var v in values) c.Parameters.Add(new() { Value = v });
        return c;
    }
}
