using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>Brings the database schema up to date from the numbered SQL files shipped in this assembly.
/// Several instances may start together: an advisory lock lets one migrate while the others wait.</summary>
public static class Migrations
{
    const long LockKey = 0x4b65737472; // any constant shared by every instance

    public static IReadOnlyList<(int version, string name, string sql)> All()
    {
        var asm = typeof(Migrations).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames())
        {
            const string marker = ".migrations.";
            int at = res.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0 || !res.EndsWith(".sql", StringComparison.Ordinal)) continue;
            string file = res[(at + marker.Length)..];
            int version = int.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var s = asm.GetManifestResourceStream(res)!;
            using var r = new StreamReader(s);
            list.Add((version, file, r.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The schema version the database is at (0 for an empty one) and the one it is left at. With
    /// <paramref name="migrate"/> every newer migration is applied, each in its own transaction; without it, a schema
    /// older than this server's refuses. A schema newer than this server knows always refuses: its tables may mean
    /// what this server cannot tell.</summary>
    public static async Task<(int found, int now)> ApplyAsync(NpgsqlDataSource db, bool migrate, CancellationToken ct = default)
    {
        var all = All();
        int latest = all.Count == 0 ? 0 : all[^1].version;
        await using var conn = await db.OpenConnectionAsync(ct);
        await Exec(conn, "SELECT pg_advisory_lock($1)", ct, LockKey);
        try
        {
            int current = 0;
            await using (var cmd = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NOT NULL", conn))
                if ((bool)(await cmd.ExecuteScalarAsync(ct))!)
                {
                    await using var v = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_migrations", conn);
                    current = Convert.ToInt32(await v.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
                }
            if (current > latest)
                throw new StartupRefusal($"the database schema is at version {current}, newer than this server's {latest}: start the server that migrated it");
            if (current < latest && !migrate)
                throw new StartupRefusal($"the database schema is at version {current} and this server needs {latest}: " +
                                         "run 'Kestrova.Services migrate', or start with --Kestrova:MigrateAtStart=true");
            if (current == latest) return (current, current);
            await Exec(conn, "CREATE TABLE IF NOT EXISTS schema_migrations (version int PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())", ct);
            foreach (var (version, name, sql) in all)
            {
                if (version <= current) continue;
                await using var tx = await conn.BeginTransactionAsync(ct);
                await using (var cmd = new NpgsqlCommand(sql, conn, tx)) await cmd.ExecuteNonQueryAsync(ct);
                await using (var cmd = new NpgsqlCommand("INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", conn, tx))
                {
                    cmd.Parameters.Add(new() { Value = version });
                    cmd.Parameters.Add(new() { Value = name });
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
            return (current, latest);
        }
        finally
        {
            // a connection broken mid-way has lost its lock with it, and the failure that broke it is the one to report
            try { await Exec(conn, "SELECT pg_advisory_unlock($1)", CancellationToken.None, LockKey); }
            catch (NpgsqlException) { }
        }
    }

    static async Task Exec(NpgsqlConnection conn, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
