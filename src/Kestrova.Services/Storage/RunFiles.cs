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
        await using var cmd = reads.CreateCommand("SELECT sha, data FROM run_replays WHERE digest = $1");
        cmd.Parameters.Add(new() { Value = run });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return (Found.Missing, null, null);
        var sha = (byte[])r[0];
        var file = (byte[])r[1];
        return SHA256.HashData(file).AsSpan().SequenceEqual(sha) ? (Found.Kept, file, sha) : (Found.Damaged, null, sha);
    }
}
