using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>Writes score submissions a batch per transaction: a few writers each take every submission waiting and
/// send them as one round trip and one commit. Alone a submission is a batch of one, as fast as before; under a
/// thousand clients a commit carries a hundred, so the database flushes its log once for them all.</summary>
/// <remarks>A batch locks its rows in the order of profile then board, so two batches never deadlock. A batch that fails
/// for anything but the database being unavailable is written again one submission at a time, so one bad submission
/// fails alone. A submission whose client has gone before its batch is sent is dropped; once sent, it is written with
/// the others in its transaction.</remarks>
sealed class ScoreBatches
{
    const int Writers = 6, Most = 128;

    /// <param name="run">the identity of the verified run the score came from; its best then links the run's replay</param>
    /// <param name="key">the key the client gave the score: a key kept before means the score is, and nothing is written</param>
    public sealed record Pending(Board board, long profileId, long score, bool verified, IReadOnlyList<Store.Progress> achievements, CancellationToken ct,
        byte[]? run = null, string? key = null) : Batched<Store.Submitted>(ct);

    readonly NpgsqlDataSource db;
    readonly bool stampWrites;
    readonly Batches<Pending, Store.Submitted> batches;

    public ScoreBatches(NpgsqlDataSource db, bool stampWrites)
    {
        this.db = db;
        this.stampWrites = stampWrites;
        batches = new(Writers, Most, WriteBatchAsync);
    }

    public Task<Store.Submitted> SubmitAsync(Pending p) => batches.Add(p);

    async Task WriteBatchAsync(List<Pending> batch)
    {
        batch.Sort(static (a, b) => a.profileId != b.profileId ? a.profileId.CompareTo(b.profileId) : a.board.id.CompareTo(b.board.id));
        try
        {
            await WriteAsync(batch);
        }
        catch (Exception e) when (batch.Count > 1 && DatabaseFailure.Describe(e) is null)
        {
            foreach (var p in batch)
            {
                try { await WriteAsync([p]); }
                catch (Exception one) { p.done.TrySetException(one); }
            }
        }
    }

    async Task WriteAsync(List<Pending> batch)
    {
        await using var conn = await db.OpenConnectionAsync();
        if (!batch.Exists(p => p.key is not null))
        {
            // without a transaction of its own, a batch is one implicit transaction: all of it is kept or none
            var results = await WriteInAsync(conn, null, batch, stampWrites, CancellationToken.None);
            for (int i = 0; i < batch.Count; i++) batch[i].done.TrySetResult(new(results[i]));
            return;
        }
        await using var tx = await conn.BeginTransactionAsync();
        var fresh = await NewKeysAsync(conn, tx, batch);
        var write = new List<Pending>(batch.Count);
        var kept = new List<Pending>();
        // a key seen before, or twice in this batch, is a score kept already: only its first copy is written
        foreach (var p in batch) (p.key is null || fresh.Remove((p.profileId, p.key)) ? write : kept).Add(p);
        var written = write.Count == 0 ? [] : await WriteInAsync(conn, tx, write, stampWrites, CancellationToken.None);
        await tx.CommitAsync();
        for (int i = 0; i < write.Count; i++) write[i].done.TrySetResult(new(written[i]));
        foreach (var p in kept) p.done.TrySetResult(new(null, keyKept: true));
    }

    /// <summary>Marks the batch's keys, in one order so that two batches cannot deadlock on them; gives those new.</summary>
    static async Task<HashSet<(long, string)>> NewKeysAsync(NpgsqlConnection conn, NpgsqlTransaction tx, List<Pending> batch)
    {
        var keyed = batch.Where(p => p.key is not null).Select(p => (p.profileId, key: p.key!)).Distinct().Order().ToList();
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO submission_keys (profile_id, key) SELECT * FROM unnest($1::bigint[], $2::text[]) ON CONFLICT DO NOTHING RETURNING profile_id, key",
            conn, tx);
        cmd.Parameters.Add(new() { Value = keyed.Select(k => k.profileId).ToArray() });
        cmd.Parameters.Add(new() { Value = keyed.Select(k => k.key).ToArray() });
        var fresh = new HashSet<(long, string)>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) fresh.Add((r.GetInt64(0), r.GetString(1)));
        return fresh;
    }

    /// <summary>The statements of every submission in one round trip; the bests and whether each became one.</summary>
    public static async Task<(long best, bool newBest)[]> WriteInAsync(NpgsqlConnection conn, NpgsqlTransaction? tx, IReadOnlyList<Pending> batch,
        bool stampWrites, CancellationToken ct)
    {
        await using var b = new NpgsqlBatch(conn, tx);
        foreach (var p in batch) Add(b, p, stampWrites);
        var results = new (long best, bool newBest)[batch.Count];
        await using var r = await b.ExecuteReaderAsync(ct);
        // each submission gives a one-column result (a row when its best was raised), then a two-column one with its best
        int i = 0;
        do
        {
            if (r.FieldCount == 1) results[i].newBest = await r.ReadAsync(ct);
            else if (r.FieldCount == 2)
            {
                if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the best score was not read back");
                results[i++].best = r.GetInt64(0);
            }
        } while (await r.NextResultAsync(ct));
        if (i != batch.Count) throw new InvalidOperationException("a batch's bests were not all read back");
        return results;
    }

    static void Add(NpgsqlBatch batch, Pending p, bool stampWrites)
    {
        // the profile's row first, then its bests: every batch takes a profile's locks in the same order
        if (stampWrites) batch.BatchCommands.Add(Store.Cmd("UPDATE profiles SET wrote_at = now() WHERE id = $1", p.profileId));
        // a score that does not beat the best only reads the best's row, without locking it; the first score on a board
        // inserts, and when the same profile's first score lands at the same moment the insert falls back to raising it
        batch.BatchCommands.Add(Store.Cmd(
            """
            WITH s AS (INSERT INTO scores (board, profile_id, score, verified) VALUES ($1, $2, $3, $4) RETURNING id, submitted_at),
            up AS (
              UPDATE bests b SET score = $3, tie = -s.id, verified = $4, achieved_at = s.submitted_at, run = $5 FROM s
              WHERE b.board = $1 AND b.profile_id = $2 AND b.score < $3 RETURNING b.score),
            ins AS (
              INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at, run)
              SELECT $1, $2, $3, -s.id, $4, s.submitted_at, $5 FROM s
              WHERE NOT EXISTS (SELECT 1 FROM bests WHERE board = $1 AND profile_id = $2)
              ON CONFLICT (board, profile_id) DO UPDATE
                SET score = EXCLUDED.score, tie = EXCLUDED.tie, verified = EXCLUDED.verified, achieved_at = EXCLUDED.achieved_at, run = EXCLUDED.run
                WHERE bests.score < EXCLUDED.score
              RETURNING score)
            SELECT score FROM up UNION ALL SELECT score FROM ins
            """, p.board.id, p.profileId, p.score, p.verified, (object?)p.run ?? NpgsqlTypes.NpgsqlDbType.Bytea));
        if (p.achievements.Count > 0)
        {
            // the board's achievements in one statement; each row's rule and goal are read back by its id
            int n = p.achievements.Count;
            var ids = new string[n];
            var steps = new long[n];
            var adds = new bool[n];
            var goals = new long[n];
            for (int i = 0; i < n; i++) (ids[i], adds[i], steps[i], goals[i]) = p.achievements[i];
            batch.BatchCommands.Add(Store.Cmd(
                """
                WITH a AS (SELECT * FROM unnest($2::text[], $3::bigint[], $4::boolean[], $5::bigint[]) AS a(id, step, adds, goal))
                INSERT INTO achievement_progress AS ap (profile_id, achievement, progress, unlocked_at)
                SELECT $1, a.id, a.step, CASE WHEN a.step >= a.goal THEN now() END FROM a
                ON CONFLICT (profile_id, achievement) DO UPDATE SET
                  progress = (SELECT CASE WHEN a.adds THEN ap.progress + EXCLUDED.progress ELSE greatest(ap.progress, EXCLUDED.progress) END
                              FROM a WHERE a.id = EXCLUDED.achievement),
                  unlocked_at = coalesce(ap.unlocked_at, (SELECT CASE WHEN (CASE WHEN a.adds THEN ap.progress + EXCLUDED.progress
                                                                              ELSE greatest(ap.progress, EXCLUDED.progress) END) >= a.goal THEN now() END
                                                         FROM a WHERE a.id = EXCLUDED.achievement))
                """, p.profileId, ids, steps, adds, goals));
        }
        batch.BatchCommands.Add(Store.Cmd("SELECT score, profile_id FROM bests WHERE board = $1 AND profile_id = $2", p.board.id, p.profileId));
    }
}
