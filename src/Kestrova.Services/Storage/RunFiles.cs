using System.Security.Cryptography;
using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>The replay files of verified runs and the links from the bests they set. Written on the primary; read where
/// the boards are read, so an entry that names a run is never ahead of the file it names (both reach a replica in the
/// order they were committed).</summary>
public sealed class RunFiles(NpgsqlDataSource db, NpgsqlDataSource? boardReads = null)
{
    readonly NpgsqlDataSource reads = boardReads ?? db;

    /// <summary>Keeps the file of a run that was just verified (a second copy of the same run changes nothing).</summary>
    public async Task KeepAsync(byte[] run, byte[] file, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("INSERT INTO run_replays (digest, sha, data) VALUES ($1, $2, $3) ON CONFLICT (digest) DO NOTHING");
        cmd.Parameters.Add(new() { Value = run });
        cmd.Parameters.Add(new() { Value = SHA256.HashData(file) });
        cmd.Parameters.Add(new() { Value = file });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Links the best this run's score became to the run, when its file is kept. A best raised again since
    /// holds another score and is left alone.</summary>
    public async Task LinkBestAsync(short board, long profileId, long score, byte[] run, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand(
            """
            UPDATE bests SET run = $4 WHERE board = $1 AND profile_id = $2 AND score = $3 AND verified
              AND EXISTS (SELECT 1 FROM run_replays WHERE digest = $4)
            """);
        foreach (object v in new object[] { board, profileId, score, run }) cmd.Parameters.Add(new() { Value = v });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public enum Found { Kept, Missing, Damaged }

    /// <summary>A run's replay file as it was sent, with its SHA-256; Damaged when the stored bytes no longer match it.</summary>
    public async Task<(Found found, byte[]? file, byte[]? sha)> OpenAsync(byte[] run, CancellationToken ct = default)
    {
        string key = Convert.ToHexString(run);
        if (recent.Find(key) is { } hot) return (Found.Kept, hot.file, hot.sha);
        await using var cmd = reads.CreateCommand("SELECT sha, data FROM run_replays WHERE digest = $1");
        cmd.Parameters.Add(new() { Value = run });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return (Found.Missing, null, null);
        var sha = (byte[])r[0];
        var file = (byte[])r[1];
        if (!SHA256.HashData(file).AsSpan().SequenceEqual(sha)) return (Found.Damaged, null, sha);
        recent.Keep(key, file, sha);
        return (Found.Kept, file, sha);
    }

    // the runs on top of the boards are the ones everyone watches; a run's file never changes, so an instance may keep
    // a copy, for a few minutes only: a run removed with its profile stops being served soon after
    readonly RecentFiles recent = new(32L << 20, TimeSpan.FromMinutes(5));

    /// <summary>The files served lately, in two generations of at most half the budget each: a file asked for again
    /// moves to the newer one, and when that is full the older one is dropped. A copy older than its lifetime is read again.</summary>
    sealed class RecentFiles(long budget, TimeSpan lifetime)
    {
        readonly object gate = new();
        Dictionary<string, (byte[] file, byte[] sha, long readAt)> newer = new(), older = new();
        long newerBytes;

        public (byte[] file, byte[] sha)? Find(string key)
        {
            long now = Environment.TickCount64;
            lock (gate)
            {
                if (!newer.TryGetValue(key, out var hit))
                {
                    if (!older.Remove(key, out hit)) return null;
                    Add(key, hit);
                }
                if (now - hit.readAt > (long)lifetime.TotalMilliseconds) return null;
                return (hit.file, hit.sha);
            }
        }

        public void Keep(string key, byte[] file, byte[] sha)
        {
            if (file.Length > budget / 2) return;
            var entry = (file, sha, Environment.TickCount64);
            lock (gate)
            {
                if (newer.Remove(key, out var was)) newerBytes -= was.file.Length;
                Add(key, entry);
            }
        }

        void Add(string key, (byte[] file, byte[] sha, long readAt) entry)
        {
            if (newerBytes + entry.file.Length > budget / 2)
            {
                older = newer;
                newer = new();
                newerBytes = 0;
            }
            newer[key] = entry;
            newerBytes += entry.file.Length;
        }
    }
}
