using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>One-time sign-in challenges, kept in the database so the instance that checks one need not be the one that
/// gave it. Times are the database's, so instances whose clocks differ agree on what has expired.</summary>
public sealed class Challenges(NpgsqlDataSource db)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    /// <summary>Keeps a challenge for the profile named <paramref name="nameKey"/> and returns when it expires. The expired
    /// ones go in the same trip, so the table holds no more than a minute's challenges.</summary>
    public async Task<DateTime> IssueAsync(string nameKey, byte[] nonceHash)
    {
        await using var batch = db.CreateBatch();
        var add = new NpgsqlBatchCommand("INSERT INTO sign_in_challenges (nonce_hash, name_key, expires_at) VALUES ($1, $2, now() + $3) RETURNING expires_at");
        add.Parameters.Add(new() { Value = nonceHash });
        add.Parameters.Add(new() { Value = nameKey });
        add.Parameters.Add(new() { Value = Lifetime });
        batch.BatchCommands.Add(add);
        batch.BatchCommands.Add(new("DELETE FROM sign_in_challenges WHERE expires_at < now()"));
        return (DateTime)(await batch.ExecuteScalarAsync())!;
    }

    /// <summary>Spends the challenge, whatever the sign-in that names it makes of it. True when it was live and given
    /// for this profile.</summary>
    public async Task<bool> TakeAsync(string nameKey, byte[] nonceHash)
    {
        await using var cmd = db.CreateCommand(
            "DELETE FROM sign_in_challenges WHERE nonce_hash = $1 RETURNING name_key = $2 AND expires_at > now()");
        cmd.Parameters.Add(new() { Value = nonceHash });
        cmd.Parameters.Add(new() { Value = nameKey });
        return await cmd.ExecuteScalarAsync() is true;
    }
}
