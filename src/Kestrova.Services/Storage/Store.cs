using Npgsql;
using NpgsqlTypes;

namespace Kestrova.Services.Storage;

/// <summary>
/// The runField names the run total this board scores; RunCheck.Figure turns it into the number a
/// submission must equal.
/// </summary>
public sealed record Board(short id, string key, string title, long minScore, long maxScore, string runField);

/// <param name="deviceKeyHash">the SHA-256 of an earlier client's bearer device key, until its key pair replaces it</param>
public sealed record ProfileRow(long id, string name, string? passwordHash, byte[]? deviceKeyHash, byte[]? devicePublicKey);

/// <param name="wroteLately">the profile wrote within the replica window: its own reads go to the primary</param>
public sealed record Caller(long profileId, string name, byte[] tokenHash, bool wroteLately = false);

/// <summary>
/// The version starts at 1 and rises by one with each commit that is kept; CommitSaveAsync compares
/// it with the version a client started from.
/// </summary>
public sealed record SaveRow(string name, long version, long playedMs, string description, DateTime modifiedAt, byte[] data);

/// <summary>Every query the server makes. Values travel only as parameters, and each query takes the request's
/// cancellation, so a client that goes away cancels its query. Writes, sessions and saves go to the primary; the score
/// boards and achievements may be read from a replica (<paramref name="boardReads"/>), except a profile's own reads for
/// <paramref name="ownReadsOnPrimary"/> after it wrote, so it never reads a best older than the one it was answered.</summary>
public sealed class Store(NpgsqlDataSource db, NpgsqlDataSource? boardReads = null, TimeSpan ownReadsOnPrimary = default)
{
    readonly NpgsqlDataSource reads = boardReads ?? db;
    readonly bool replica = boardReads is not null;
    readonly ScoreBatches batches = new(db, stampWrites: boardReads is not null);
    readonly Batches<Lookup, Session?> sessions = new(4, 256, batch => LookUpAsync(db, ownReadsOnPrimary, batch));

    public NpgsqlDataSource Primary => db;
    public NpgsqlDataSource? Replica => boardReads;

    NpgsqlDataSource OwnReads(Caller caller) => caller.wroteLately ? db : reads;

    public async Task<IReadOnlyList<Board>> BoardsAsync(CancellationToken ct = default)
    {
        var list = new List<Board>();
        await using var cmd = db.CreateCommand("SELECT id, key, title, min_score, max_score, run_field FROM boards ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new(r.GetInt16(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5)));
        return list;
    }

    /// <summary>The server's stable id, made when its database was.</summary>
    public async Task<Guid> ServerIdAsync(CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT id FROM server_identity");
        return (Guid)(await cmd.ExecuteScalarAsync(ct))!;
    }

    /// <summary>Makes the profile and its first session in one statement, so a failure leaves neither. Null when the name is taken.</summary>
    public async Task<long?> CreateProfileAsync(string name, string nameKey, string? passwordHash, byte[]? devicePublicKey, byte[] tokenHash, DateTime expiresAt,
        CancellationToken ct = default)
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
        var id = await cmd.ExecuteScalarAsync(ct);
        return id is long v ? v : null;
    }

    public async Task<ProfileRow?> FindProfileAsync(string nameKey, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT id, name, password_hash, device_key_hash, device_public_key FROM profiles WHERE name_key = $1");
        cmd.Parameters.Add(new() { Value = nameKey });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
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

    public async Task NewSessionAsync(long profileId, byte[] tokenHash, DateTime expiresAt, CancellationToken ct = default)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Cmd("DELETE FROM sessions WHERE profile_id = $1 AND expires_at < now()", profileId));
        batch.BatchCommands.Add(Cmd("INSERT INTO sessions (token_hash, profile_id, expires_at) VALUES ($1, $2, $3)", tokenHash, profileId, expiresAt));
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The profile a live token belongs to; a token that has less than half its life left is given a full one again.
    /// Every request that acts for a player asks this, so the questions waiting are asked together.</summary>
    public async Task<Caller?> ResolveAsync(byte[] tokenHash, TimeSpan lifetime, CancellationToken ct = default)
    {
        if (await sessions.Add(new(tokenHash, ct)) is not { } found) return null;
        if (found.expires - DateTime.UtcNow < lifetime / 2)
        {
            await using var up = db.CreateCommand("UPDATE sessions SET expires_at = $2 WHERE token_hash = $1");
            up.Parameters.Add(new() { Value = tokenHash });
            up.Parameters.Add(new() { Value = DateTime.UtcNow + lifetime });
            await up.ExecuteNonQueryAsync(ct);
        }
        return new(found.id, found.name, tokenHash, found.wrote && replica);
    }

    sealed record Lookup(byte[] tokenHash, CancellationToken ct) : Batched<Session?>(ct);

    readonly record struct Session(long id, string name, DateTime expires, bool wrote);

    static async Task LookUpAsync(NpgsqlDataSource db, TimeSpan ownReadsOnPrimary, List<Lookup> batch)
    {
        var hashes = new byte[batch.Count][];
        for (int i = 0; i < batch.Count; i++) hashes[i] = batch[i].tokenHash;
        // the profile is read per session found (a join could be planned as a scan of every profile)
        await using var cmd = db.CreateCommand(
            """
            SELECT s.token_hash, s.profile_id, p.name, s.expires_at, coalesce(p.wrote_at > now() - $2, false)
            FROM sessions s, LATERAL (SELECT name, wrote_at FROM profiles WHERE id = s.profile_id OFFSET 0) p
            WHERE s.token_hash = ANY($1) AND s.expires_at > now()
            """);
        cmd.Parameters.Add(new() { Value = hashes });
        cmd.Parameters.Add(new() { Value = ownReadsOnPrimary });
        var found = new Dictionary<string, Session>(batch.Count);
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
                found[Convert.ToBase64String((byte[])r[0])] = new(r.GetInt64(1), r.GetString(2), r.GetDateTime(3), r.GetBoolean(4));
        foreach (var l in batch)
            l.done.TrySetResult(found.TryGetValue(Convert.ToBase64String(l.tokenHash), out var s) ? s : null);
    }

    public async Task EndSessionAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("DELETE FROM sessions WHERE token_hash = $1");
        cmd.Parameters.Add(new() { Value = tokenHash });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public readonly record struct Progress(string id, bool adds, long step, long goal);

    /// <summary>Keeps the submission, raises the best when beaten and moves the board's achievements on,
    /// all in one transaction. Returns the best after it and whether this one became it.</summary>
    /// <param name="run">the identity of the run whose replay came with the score, when one did: a run's score goes to each board
    /// once, so one replay cannot be sent again and again to move the achievements on.</param>
    /// <param name="key">the key the client gave this score: the same key again is the same score.</param>
    /// <returns>The best, or (nothing written) that this key's score was kept before or this run's score is on the board already.</returns>
    public async Task<Submitted> SubmitAsync(Board board, long profileId, long score, bool verified, IReadOnlyList<Progress> achievements,
        byte[]? run = null, string? key = null, CancellationToken ct = default)
    {
        var submission = new ScoreBatches.Pending(board, profileId, score, verified, achievements, ct, run, key);
        if (run is null) return await batches.SubmitAsync(submission);
        // the marks and the score of a verified run need a transaction of their own
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (key is not null && !await Once(conn, tx, ct, "INSERT INTO submission_keys (profile_id, key) VALUES ($1, $2) ON CONFLICT DO NOTHING", profileId, key))
            return new(null, keyKept: true);
        if (!await Once(conn, tx, ct, "INSERT INTO run_scores (digest, board) VALUES ($1, $2) ON CONFLICT DO NOTHING", run, board.id))
            return new(null, runOnBoard: true);
        var result = await ScoreBatches.WriteInAsync(conn, tx, [submission], replica, ct);
        await tx.CommitAsync(ct);
        return new(result[0]);
    }

    /// <summary>A submission's outcome: the best after it, or why nothing was written.</summary>
    public readonly record struct Submitted((long best, bool newBest)? kept, bool keyKept = false, bool runOnBoard = false);

    static async Task<bool> Once(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct, string sql, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        Add(cmd, values);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    // The boards' statements are prepared, so planned for any limit: a name is looked up per row (a join could be
    // planned as a scan of every profile) and a rank by the function's own range scans.
    public async Task<IReadOnlyList<Entry>> TopAsync(Board board, int count, long you, CancellationToken ct = default)
    {
        await using var cmd = reads.CreateCommand(
            """
            SELECT (SELECT p.name FROM profiles p WHERE p.id = b.profile_id), b.score, b.verified, b.achieved_at, b.profile_id, encode(b.run, 'hex')
            FROM bests b WHERE b.board = $1 ORDER BY b.score DESC, b.tie DESC LIMIT $2
            """);
        cmd.Parameters.Add(new() { Value = board.id });
        cmd.Parameters.Add(new() { Value = count });
        var list = await ReadEntries(cmd, 1, you, ct);
        // equal scores share the rank of the first of them
        for (int i = 1; i < list.Count; i++)
            if (list[i].score == list[i - 1].score) list[i] = list[i] with { rank = list[i - 1].rank };
        return list;
    }

    /// <summary>A player's best and rank: 1 + the players on a higher score (equal scores share a rank).</summary>
    public async Task<(long score, long tie, bool verified, DateTime at, long rank)?> MineAsync(Board board, Caller caller, CancellationToken ct = default)
    {
        await using var cmd = OwnReads(caller).CreateCommand(
            "SELECT b.score, b.tie, b.verified, b.achieved_at, 1 + players_above(b.board, b.score) FROM bests b WHERE b.board = $1 AND b.profile_id = $2");
        cmd.Parameters.Add(new() { Value = board.id });
        cmd.Parameters.Add(new() { Value = caller.profileId });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4));
    }

    /// <summary>Up to <paramref name="span"/> players either side of this one, with their ranks, in one statement.</summary>
    public async Task<IReadOnlyList<Entry>?> AroundAsync(Board board, Caller caller, int span, CancellationToken ct = default)
    {
        await using var cmd = OwnReads(caller).CreateCommand(
            """
            WITH me AS (SELECT score, tie FROM bests WHERE board = $1 AND profile_id = $2),
            around AS (
              (SELECT b.profile_id, b.score, b.tie, b.verified, b.achieved_at, b.run FROM me, LATERAL (
                 SELECT * FROM bests b WHERE b.board = $1 AND (b.score, b.tie) > (me.score, me.tie) ORDER BY b.score, b.tie LIMIT $3) b)
              UNION ALL
              (SELECT b.profile_id, b.score, b.tie, b.verified, b.achieved_at, b.run FROM me, LATERAL (
                 SELECT * FROM bests b WHERE b.board = $1 AND (b.score, b.tie) <= (me.score, me.tie) ORDER BY b.score DESC, b.tie DESC LIMIT $3 + 1) b))
            SELECT (SELECT p.name FROM profiles p WHERE p.id = a.profile_id), a.score, a.verified, a.achieved_at, a.profile_id,
                   1 + players_above($1, a.score), encode(a.run, 'hex')
            FROM around a ORDER BY a.score DESC, a.tie DESC
            """);
        Add(cmd, board.id, caller.profileId, span);
        var list = new List<Entry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new(r.GetInt64(5), r.GetString(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4) == caller.profileId,
                r.IsDBNull(6) ? null : r.GetString(6)));
        // the caller is always in the window; none means no score on this board
        return list.Count == 0 ? null : list;
    }

    public async Task<IReadOnlyList<(string id, long progress, DateTime? unlockedAt)>> AchievementsAsync(Caller caller, CancellationToken ct = default)
    {
        await using var cmd = OwnReads(caller).CreateCommand("SELECT achievement, progress, unlocked_at FROM achievement_progress WHERE profile_id = $1");
        cmd.Parameters.Add(new() { Value = caller.profileId });
        var list = new List<(string, long, DateTime?)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetDateTime(2)));
        return list;
    }

    public async Task<SaveRow?> OpenSaveAsync(long profileId, string name, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT name, version, played_ms, description, modified_at, data FROM saves WHERE profile_id = $1 AND name = $2");
        cmd.Parameters.Add(new() { Value = profileId });
        cmd.Parameters.Add(new() { Value = name });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetDateTime(4), (byte[])r[5]);
    }

    /// <summary>Writes a save opened at <paramref name="baseVersion"/>. When another commit came in between,
    /// the version with the longer played time is kept. Returns the save as it now stands and whether it is this commit.</summary>
    public async Task<(SaveRow row, bool yours)> CommitSaveAsync(long profileId, string name, long baseVersion, long playedMs, string description, byte[] data,
        CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var ins = new NpgsqlCommand(
            """
            INSERT INTO saves (profile_id, name, version, played_ms, description, data, modified_at)
            VALUES ($1, $2, 1, $3, $4, $5, now()) ON CONFLICT (profile_id, name) DO NOTHING RETURNING modified_at
            """, conn, tx))
        {
            Add(ins, profileId, name, playedMs, description, data);
            if (await ins.ExecuteScalarAsync(ct) is DateTime at)
            {
                await tx.CommitAsync(ct);
                return (new(name, 1, playedMs, description, at, data), true);
            }
        }
        long version, storedMs;
        await using (var sel = new NpgsqlCommand("SELECT version, played_ms FROM saves WHERE profile_id = $1 AND name = $2 FOR UPDATE", conn, tx))
        {
            Add(sel, profileId, name);
            await using var r = await sel.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            version = r.GetInt64(0); storedMs = r.GetInt64(1);
        }
        bool yours = version == baseVersion || playedMs > storedMs;
        if (yours)
        {
            await using var up = new NpgsqlCommand(
                "UPDATE saves SET version = version + 1, played_ms = $3, description = $4, data = $5, modified_at = now() WHERE profile_id = $1 AND name = $2",
                conn, tx);
            Add(up, profileId, name, playedMs, description, data);
            await up.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return ((await OpenSaveAsync(profileId, name, ct))!, yours);
    }

    static async Task<List<Entry>> ReadEntries(NpgsqlCommand cmd, long firstRank, long you, CancellationToken ct)
    {
        var list = new List<Entry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long rank = firstRank;
        while (await r.ReadAsync(ct))
            list.Add(new(rank++, r.GetString(0), r.GetInt64(1), r.GetBoolean(2), r.GetDateTime(3), r.GetInt64(4) == you, r.IsDBNull(5) ? null : r.GetString(5)));
        return list;
    }

    static void Add(NpgsqlCommand cmd, params object[] values)
    {
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
    }

    /// <summary>A run played before: who it counts for and what it came to.</summary>
    public async Task<(long profileId, RunTotals run)?> FindRunAsync(byte[] digest, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT profile_id, seconds, shots, asteroids, funds, end_hash FROM verified_runs WHERE digest = $1");
        cmd.Parameters.Add(new() { Value = digest });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetInt64(0), new RunTotals(r.GetDouble(1), r.GetInt64(2), r.GetInt64(3), r.GetDouble(4), r.GetString(5)));
    }

    /// <summary>Keeps a run whose replay played to its end and whose submission passed, with its replay; returns the
    /// profile it counts for (the first whose submission passed).</summary>
    public async Task<long> KeepRunAsync(byte[] digest, long profileId, RunTotals run, int frames, byte[] replay, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(
            """
            WITH k AS (
              INSERT INTO verified_runs (digest, profile_id, seconds, shots, asteroids, funds, end_hash, frames, replay)
              VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) ON CONFLICT (digest) DO NOTHING RETURNING profile_id)
            SELECT profile_id FROM k UNION ALL SELECT profile_id FROM verified_runs WHERE digest = $1 LIMIT 1
            """);
        foreach (object v in new object[] { digest, profileId, run.seconds, run.shots, run.asteroids, run.funds, run.endHash!, frames, replay })
            cmd.Parameters.Add(new() { Value = v });
        // a copy that landed from another instance after this statement began is read on its own
        return await cmd.ExecuteScalarAsync(ct) is long owner ? owner : (await FindRunAsync(digest, ct))!.Value.profileId;
    }

    /// <summary>Removes a profile's best and every submission of it on a board; false when it had none there.</summary>
    public async Task<bool> RemoveScoresAsync(Board board, long profileId, CancellationToken ct = default)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Cmd("DELETE FROM scores WHERE board = $1 AND profile_id = $2", board.id, profileId));
        batch.BatchCommands.Add(Cmd("DELETE FROM bests WHERE board = $1 AND profile_id = $2", board.id, profileId));
        await batch.ExecuteNonQueryAsync(ct);
        return batch.BatchCommands[1].RecordsAffected > 0;
    }

    /// <summary>Removes a profile and everything it owns; false when there is none of that number.</summary>
    public async Task<bool> RemoveProfileAsync(long profileId, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("DELETE FROM profiles WHERE id = $1");
        cmd.Parameters.Add(new() { Value = profileId });
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>Renames a profile: null when there is none of that number, false when another holds the name.</summary>
    public async Task<bool?> RenameProfileAsync(long profileId, string name, string nameKey, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(
            """
            WITH taken AS (SELECT 1 FROM profiles WHERE name_key = $3 AND id <> $1),
            up AS (UPDATE profiles SET name = $2, name_key = $3 WHERE id = $1 AND NOT EXISTS (SELECT 1 FROM taken) RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM profiles WHERE id = $1), EXISTS (SELECT 1 FROM up)
            """);
        Add(cmd, profileId, name, nameKey);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            return r.GetBoolean(0) ? r.GetBoolean(1) : null;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false; // another took the name at the same moment
        }
    }

    /// <summary>A board's unverified bests, highest first.</summary>
    public async Task<List<Api.UnverifiedEntry>> UnverifiedAsync(Board board, int count, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(
            """
            SELECT b.profile_id, p.name, b.score, b.achieved_at FROM bests b JOIN profiles p ON p.id = b.profile_id
            WHERE b.board = $1 AND NOT b.verified ORDER BY b.score DESC, b.tie DESC LIMIT $2
            """);
        Add(cmd, board.id, count);
        var list = new List<Api.UnverifiedEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetDateTime(3)));
        return list;
    }

    /// <summary>A verified run's replay file, by its SHA-256; null when there is no such run or it was verified before
    /// replays were kept.</summary>
    public async Task<byte[]?> ReplayAsync(byte[] digest, CancellationToken ct = default)
    {
        await using var cmd = reads.CreateCommand("SELECT replay FROM verified_runs WHERE digest = $1");
        cmd.Parameters.Add(new() { Value = digest });
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Moves the rank deltas written since the last fold into the rank tree; any instance may, one at a time.</summary>
    public async Task<long> FoldRanksAsync(CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT rank_fold()");
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    /// <summary>A statement and its parameters; a parameter given as a database type alone is a null of that type.</summary>
    internal static NpgsqlBatchCommand Cmd(string sql, params object[] values)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var v in values)
            c.Parameters.Add(v is NpgsqlDbType nullOf ? new() { Value = DBNull.Value, NpgsqlDbType = nullOf } : new() { Value = v });
        return c;
    }
}
