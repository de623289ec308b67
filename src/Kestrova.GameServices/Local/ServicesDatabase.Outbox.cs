/*
 * Holds scores in the outbox table until they are delivered, so undelivered ones survive a restart
 * when the store is a file. Keep adds a row and gives its id; Due lists what may be sent now and
 * NextDue tells how long to wait. After a send, the caller passes that id to Forget to remove the
 * row, or to Postpone to move its due time. Each statement commits by itself.
 */
using Microsoft.Data.Sqlite;

namespace Kestrova.ServiceClients;

/// <summary>A score kept until its server has it: which server and profile it is for, the run it came from (its
/// totals as the wire writes them and its replay), and when it is next sent.</summary>
internal sealed record OutboxEntry(long id, string server, string profile, string run, string board, long score,
    string? totals, byte[]? replay, int attempts, long dueAtMs);

internal sealed partial class ServicesDatabase
{
    /// <summary>
    /// The id in the entry passed in is ignored: SQLite assigns one and RETURNING hands it back, so
    /// use the returned value from then on.
    /// </summary>
    public long Keep(OutboxEntry e)
    {
        using var cmd = Cmd("""
            INSERT INTO outbox (server, profile, run, board, score, totals, replay, attempts, due_at, made_at)
            VALUES ($server, $profile, $run, $board, $score, $totals, $replay, $attempts, $due, $made) RETURNING id
            """);
        cmd.Parameters.AddWithValue("$server", e.server);
        cmd.Parameters.AddWithValue("$profile", e.profile);
        cmd.Parameters.AddWithValue("$run", e.run);
        cmd.Parameters.AddWithValue("$board", e.board);
        cmd.Parameters.AddWithValue("$score", e.score);
        // A parameter whose value is a C# null is refused on execution, so a missing value must go
        // in as DBNull.
        cmd.Parameters.AddWithValue("$totals", (object?)e.totals ?? DBNull.Value);
        cmd.Parameters.Add("$replay", SqliteType.Blob).Value = (object?)e.replay ?? DBNull.Value;
        cmd.Parameters.AddWithValue("$attempts", e.attempts);
        cmd.Parameters.AddWithValue("$due", e.dueAtMs);
        cmd.Parameters.AddWithValue("$made", Now());
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The profile's scores for this server that are due by <paramref name="nowMs"/>, oldest first.</summary>
    public List<OutboxEntry> Due(string server, string profile, long nowMs)
    {
        // The bound is inclusive, and order follows id rather than due time: at 1000, entry 4 due
        // at 900 comes before entry 5 due at 100.
        using var cmd = Cmd("""
            SELECT id, run, board, score, totals, replay, attempts, due_at FROM outbox
            WHERE server = $server AND profile = $profile AND due_at <= $now ORDER BY id
            """);
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$profile", profile);
        cmd.Parameters.AddWithValue("$now", nowMs);
        var list = new List<OutboxEntry>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new(r.GetInt64(0), server, profile, r.GetString(1), r.GetString(2), r.GetInt64(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : (byte[])r[5], r.GetInt32(6), r.GetInt64(7)));
        return list;
    }

    /// <summary>When the profile's next score for this server is due, or null when none is waiting.</summary>
    public long? NextDue(string server, string profile)
    {
        using var cmd = Cmd("SELECT min(due_at) FROM outbox WHERE server = $server AND profile = $profile");
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$profile", profile);
        // min over no rows still yields one row holding NULL, which arrives as DBNull, fails the
        // pattern and becomes null.
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    public int Waiting()
    {
        // Counts across all servers and profiles, including scores not yet due.
        using var cmd = Cmd("SELECT count(*) FROM outbox");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Postpone(long id, int attempts, long dueAtMs, bool dropReplay)
    {
        // attempts replaces the stored count, so pass the new total. Dropping the replay is
        // permanent: a later call with false keeps the NULL.
        using var cmd = Cmd("UPDATE outbox SET attempts = $attempts, due_at = $due, replay = CASE WHEN $drop THEN NULL ELSE replay END WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$attempts", attempts);
        cmd.Parameters.AddWithValue("$due", dueAtMs);
        cmd.Parameters.AddWithValue("$drop", dropReplay);
        cmd.ExecuteNonQuery();
    }

    public void Forget(long id)
    {
        // An id already gone deletes nothing and raises no error.
        using var cmd = Cmd("DELETE FROM outbox WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }
}
