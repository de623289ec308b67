using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>Brings the database schema up to date from the numbered SQL files shipped in this assembly.
/// Several instances may start together: an advisory lock lets one migrate while the others wait.</summary>
public static class Migrations
{
    const long LockKey = 0x4b65737472; // any constant shared by every instance

    /// <summary>
    /// The version is the number before the first underscore of the part after the marker: a
    /// resource ending in ".migrations.0003_x.sql" gives version 3 and name "0003_x.sql". A .sql
    /// resource there without a number and underscore makes this throw.
    /// </summary>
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
        // ApplyAsync runs the list as it stands, and later scripts may build on earlier ones.
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The schema version the database is at (its highest migration, 0 for an empty database), the one it is
    /// left at, and how many migrations ran. Migrations are numbered by the branches that wrote them, so numbers can be
    /// skipped and filled in later: any this server ships that the database lacks is pending. With
    /// <paramref name="migrate"/> each pending one is applied, in order, in its own transaction; without it, any pending
    /// refuses. A database holding a migration this server does not know always refuses: its tables may mean what this
    /// server cannot tell.</summary>
    public static async Task<(int found, int now, int ran)> ApplyAsync(NpgsqlDataSource db, bool migrate, CancellationToken ct = default)
    {
        var all = All();
        int latest = all.Count == 0 ? 0 : all[^1].version;
        await using var conn = await db.OpenConnectionAsync(ct);
        await Exec(conn, "SELECT pg_advisory_lock($1)", ct, LockKey);
        try
        {
            var applied = new HashSet<int>();
            await using (var cmd = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NOT NULL", conn))
                if ((bool)(await cmd.ExecuteScalarAsync(ct))!)
                {
                    await using var v = new NpgsqlCommand("SELECT version FROM schema_migrations", conn);
                    await using var r = await v.ExecuteReaderAsync(ct);
                    while (await r.ReadAsync(ct)) applied.Add(r.GetInt32(0));
                }
            int found = applied.Count == 0 ? 0 : applied.Max();
            var unknown = applied.Where(v => !all.Any(m => m.version == v)).Order().ToList();
            if (unknown.Count > 0)
                throw new StartupRefusal($"the database schema is at version {found}, with migration {string.Join(", ", unknown)} this server's {latest} does not know: " +
                                         "start the server that migrated it");
            var pending = all.Where(m => !applied.Contains(m.version)).ToList();
            if (pending.Count > 0 && !migrate)
                throw new StartupRefusal($"the database schema is at version {found} and lacks migration {string.Join(", ", pending.Select(m => m.version))} " +
                                         "of this server's: run 'Kestrova.Services migrate', or start with --Kestrova:MigrateAtStart=true");
            if (pending.Count == 0) return (found, found, 0);
            await Exec(conn, "CREATE TABLE IF NOT EXISTS schema_migrations (version int PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())", ct);
            foreach (var (version, name, sql) in pending)
            {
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
            return (found, latest, pending.Count);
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
