using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrova.ServiceClients;

/// <summary>The local service's store: profiles, score boards, achievement progress and saved games in one SQLite file.
/// Used by one thread at a time (the client's worker). Every value goes in as a parameter.</summary>
internal sealed partial class ServicesDatabase : IDisposable
{
    /// <summary>The schema this build writes; each step of <see cref="Migrations"/> brings a file one version further.</summary>
    public const int SchemaVersion = 3;

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static readonly string[] Migrations =
    [
        // 1: the first schema
        """
        CREATE TABLE profiles (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            last_used_at TEXT NOT NULL);
        CREATE TABLE device (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE scores (
            id INTEGER PRIMARY KEY,
            profile_id INTEGER NOT NULL REFERENCES profiles(id),
            board TEXT NOT NULL,
            score INTEGER NOT NULL,
            submitted_at TEXT NOT NULL);
        CREATE INDEX scores_by_player ON scores(profile_id, board);
        CREATE TABLE bests (
            board TEXT NOT NULL,
            profile_id INTEGER NOT NULL REFERENCES profiles(id),
            score INTEGER NOT NULL,
            score_id INTEGER NOT NULL,
            PRIMARY KEY (board, profile_id));
        CREATE INDEX bests_by_score ON bests(board, score DESC, score_id);
        CREATE TABLE achievements (
            profile_id INTEGER NOT NULL REFERENCES profiles(id),
            achievement TEXT NOT NULL,
            progress INTEGER NOT NULL,
            unlocked_at TEXT,
            PRIMARY KEY (profile_id, achievement));
        CREATE TABLE saved_games (
            id INTEGER PRIMARY KEY,
            profile_id INTEGER NOT NULL REFERENCES profiles(id),
            name TEXT NOT NULL,
            description TEXT NOT NULL,
            played_ms INTEGER NOT NULL,
            data BLOB NOT NULL,
            modified_at TEXT NOT NULL);
        CREATE INDEX saved_games_by_name ON saved_games(profile_id, name);
        """,
        // 2: scores the remote client has not delivered yet, with the replay each goes with
        """
        CREATE TABLE outbox (
            id INTEGER PRIMARY KEY,
            server TEXT NOT NULL,
            profile TEXT NOT NULL,
            run TEXT NOT NULL,
            board TEXT NOT NULL,
            score INTEGER NOT NULL,
            totals TEXT,
            replay BLOB,
            attempts INTEGER NOT NULL,
            due_at INTEGER NOT NULL,
            made_at TEXT NOT NULL);
        CREATE INDEX outbox_due ON outbox(server, profile, due_at);
        """,
        // 3: the replay of the run that set each best, kept while a best holds it
        """
        CREATE TABLE run_replays (
            id INTEGER PRIMARY KEY,
            sha BLOB NOT NULL UNIQUE,
            data BLOB NOT NULL);
        ALTER TABLE bests ADD COLUMN replay_id INTEGER REFERENCES run_replays(id);
        CREATE INDEX bests_by_replay ON bests(replay_id);
        """,
    ];

    readonly SqliteConnection db;

    ServicesDatabase(SqliteConnection db) => this.db = db;

    public void Dispose() => db.Dispose();

    /// <summary>Where a journal another store left beside this file was set aside on opening (null: none was).</summary>
    public string? foreignJournal { get; private set; }

    /// <summary>Opens (making it when new) and migrates the store. A damaged file is renamed aside and a fresh one made
    /// (<paramref name="setAside"/> tells where it went). Throws <see cref="ServicesUnavailableException"/> when the
    /// store cannot be used at all: a folder that cannot be written, a file locked by another copy of the game, a file
    /// from a newer version.</summary>
    public static ServicesDatabase Open(string? path, out string? setAside)
    {
        setAside = null;
        if (path is not null) path = TheFileItself(path);
        try { return OpenOnce(path); }
        catch (SqliteException ex) when (path is not null && IsDamage(ex))
        {
            setAside = SetAside(path);
        }
        catch (DamagedException) when (path is not null)
        {
            setAside = SetAside(path);
        }
        try { return OpenOnce(path); }
        catch (Exception ex) when (ex is SqliteException or DamagedException)
        {
            throw new ServicesUnavailableException($"the new store {path} cannot be used either ({ex.Message})");
        }
    }

    /// <summary>The file SQLite would open for <paramref name="path"/>: a link to a database elsewhere (kept on
    /// another disk) is the file it leads to, so its journal and a copy set aside are looked for where SQLite keeps
    /// them, beside it. Anything else than a file or nothing is refused before SQLite sees it: it would make a file at
    /// the far end of a link to nothing, and open a FIFO or a device.</summary>
    static string TheFileItself(string path)
    {
        Refuse(path);
        if (SafeFile.KindOf(path, followLinks: true) == FileKind.Regular && SafeFile.KindOf(path) == FileKind.Link)
        {
            try { path = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path; }
            catch (IOException ex) { throw new ServicesUnavailableException($"{path} cannot be used ({ex.Message})"); }
        }
        // the journal and its index too: the line names the one that is wrong
        Refuse(path + "-wal");
        Refuse(path + "-shm");
        return path;
    }

    static void Refuse(string path)
    {
        if (SafeFile.NotAFile(path, out _, out _) is { } why) throw new ServicesUnavailableException($"{path} cannot be used ({why})");
    }

    static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    sealed class DamagedException(string message) : Exception(message);

    static ServicesDatabase OpenOnce(string? path)
    {
        string source;
        string? foreign = null;
        if (path is null) source = "Data Source=:memory:";
        else
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ServicesUnavailableException($"the folder of {path} cannot be made ({ex.Message})");
            }
            foreign = SetAsideForeignJournal(path);
            // a file held by another copy answers "busy" within a second instead of the usual half minute of retries
            source = new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1,
            }.ToString();
        }
        var db = new SqliteConnection(source);
        try
        {
            db.Open();
            // one copy of the game at a time holds the file; the second is told so instead of waiting
            Pragma(db, "PRAGMA busy_timeout = 200");
            Pragma(db, "PRAGMA locking_mode = EXCLUSIVE");
            if (path is not null)
            {
                string mode = Scalar(db, "PRAGMA journal_mode = WAL")?.ToString() ?? "";
                if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                    throw new ServicesUnavailableException($"{path} cannot keep a write-ahead journal (journal mode {mode})");
            }
            // a True answer means the score is on the disk, not in a cache
            Pragma(db, "PRAGMA synchronous = FULL");
            Pragma(db, "PRAGMA foreign_keys = ON");
            string check = Scalar(db, "PRAGMA quick_check")?.ToString() ?? "";
            if (check != "ok") throw new DamagedException($"quick check: {check}");
            var store = new ServicesDatabase(db) { foreignJournal = foreign };
            store.Migrate();
            store.KeepStoreId();
            return store;
        }
        catch (SqliteException ex) when (!IsDamage(ex))
        {
            db.Dispose();
            throw new ServicesUnavailableException(ex.SqliteErrorCode == 5 || ex.SqliteErrorCode == 6
                ? $"{path} is in use by another copy of the game"
                : $"{path} cannot be used ({ex.Message})");
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    static string SetAside(string path)
    {
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            foreach (var ext in (string[])["-wal", "-shm"])
                if (File.Exists(path + ext)) File.Move(path + ext, aside + ext);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServicesUnavailableException($"{path} is damaged and cannot be set aside ({ex.Message})");
        }
        return aside;
    }

    const string StoreIdKey = "store_id";

    // a random name of this store's own, so a journal can be told from one another store left
    void KeepStoreId()
    {
        using var tx = db.BeginTransaction();
        using var cmd = Cmd("INSERT OR IGNORE INTO device (key, value) VALUES ($k, $v)", tx);
        cmd.Parameters.AddWithValue("$k", StoreIdKey);
        cmd.Parameters.AddWithValue("$v", Guid.NewGuid().ToString("N"));
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    // SQLite plays a journal beside the file into it on opening, whatever store wrote it: one from another store (a
    // folder copied in part, a backup restored beside a newer file) would replace this one's history. The store's
    // name is read from the file alone and with the journal; when they differ the journal is not this store's.
    static string? SetAsideForeignJournal(string path)
    {
        string wal = path + "-wal";
        if (SafeFile.KindOf(wal, followLinks: false, out long size) != FileKind.Regular || size == 0) return null;
        if (SafeFile.KindOf(path) != FileKind.Regular) return null;
        string? own, seen;
        try { own = StoreId(path, withJournal: false); }
        catch (SqliteException) { return null; }            // the file alone is judged by the opening itself
        if (own is null) return null;                        // nothing of this store's own there yet for a journal to replace
        try { seen = StoreId(path, withJournal: true); }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 5 or 6) { return null; }    // in use: the opening says so
        catch (SqliteException) { seen = null; }             // another database's tables, or none of ours
        if (seen == own) return null;
        SqliteConnection.ClearAllPools();
        string? aside = SafeFile.SetAside(wal, "foreign")
            ?? throw new ServicesUnavailableException($"{wal} is another store's journal and cannot be set aside");
        // the journal's index was built from the foreign one
        try { File.Delete(path + "-shm"); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return aside;
    }

    static string? StoreId(string path, bool withJournal)
    {
        // immutable: the file as it is on disk, no journal read, no lock taken, nothing written
        string source = withJournal ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM device WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", StoreIdKey);
        try { return cmd.ExecuteScalar() as string; }
        catch (SqliteException ex) when (!withJournal && ex.SqliteErrorCode == 1) { return null; }   // no such table yet
    }

    void Migrate()
    {
        long version = (long)(Scalar(db, "PRAGMA user_version") ?? 0L);
        if (version > SchemaVersion)
            throw new ServicesUnavailableException($"the store was written by a newer version of the game (schema {version}, this one knows {SchemaVersion})");
        while (version < SchemaVersion)
        {
            using var tx = db.BeginTransaction();
            Exec(Migrations[version], tx);
            version++;
            // user_version takes no parameter; the value is this build's own constant
            Exec("PRAGMA user_version = " + version.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
        }
    }

    /// <summary>The open connection, for benchmarks that compare a query with the store's own.</summary>
    internal SqliteConnection Connection => db;

    public long UserVersion => (long)(Scalar(db, "PRAGMA user_version") ?? 0L);

    // ───────────── profiles ─────────────

    public readonly record struct Profile(long id, string name);

    public Profile? LastSignedIn()
    {
        using var cmd = Cmd("SELECT p.id, p.name FROM device d JOIN profiles p ON p.id = CAST(d.value AS INTEGER) WHERE d.key = 'last_profile'");
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Profile(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>The profile of that name (any letter case), made when new, remembered as the one signed in last.</summary>
    public Profile SignIn(string displayName)
    {
        string now = Now();
        using var tx = db.BeginTransaction();
        using (var upsert = Cmd("""
            INSERT INTO profiles (name, name_key, created_at, last_used_at) VALUES ($name, $key, $now, $now)
            ON CONFLICT (name_key) DO UPDATE SET last_used_at = excluded.last_used_at
            """, tx))
        {
            upsert.Parameters.AddWithValue("$name", displayName);
            upsert.Parameters.AddWithValue("$key", Names.Key(displayName));
            upsert.Parameters.AddWithValue("$now", now);
            upsert.ExecuteNonQuery();
        }
        Profile p;
        using (var get = Cmd("SELECT id, name FROM profiles WHERE name_key = $key", tx))
        {
            get.Parameters.AddWithValue("$key", Names.Key(displayName));
            using var r = get.ExecuteReader();
            r.Read();
            p = new Profile(r.GetInt64(0), r.GetString(1));
        }
        using (var last = Cmd("INSERT INTO device (key, value) VALUES ('last_profile', $id) ON CONFLICT (key) DO UPDATE SET value = excluded.value", tx))
        {
            last.Parameters.AddWithValue("$id", p.id.ToString(CultureInfo.InvariantCulture));
            last.ExecuteNonQuery();
        }
        tx.Commit();
        return p;
    }

    public void ForgetLastSignedIn()
    {
        using var cmd = Cmd("DELETE FROM device WHERE key = 'last_profile'");
        cmd.ExecuteNonQuery();
    }

    /// <summary>Display names, the most recently used first.</summary>
    public List<string> ProfileNames(int max)
    {
        using var cmd = Cmd("SELECT name FROM profiles ORDER BY last_used_at DESC, id DESC LIMIT $max");
        cmd.Parameters.AddWithValue("$max", max);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    // ───────────── scores and achievements ─────────────

    /// <param name="replay">the file of the run that made the score, kept with the best it sets</param>
    public readonly record struct Submission(long profileId, string board, long score, byte[]? replay = null);

    /// <summary>Keeps the submissions with their time, folds them into the players' bests and the achievements, in one
    /// transaction; returns the achievements that each unlocked, by index.</summary>
    public List<(int index, string achievement)> Submit(IReadOnlyList<Submission> batch, ServicesDefinitions defs)
    {
        var unlocked = new List<(int, string)>();
        string now = Now();
        using var tx = db.BeginTransaction();
        using var insert = Cmd("INSERT INTO scores (profile_id, board, score, submitted_at) VALUES ($p, $b, $s, $now) RETURNING id", tx);
        using var best = Cmd("""
            INSERT INTO bests (board, profile_id, score, score_id, replay_id) VALUES ($b, $p, $s, $id, $r)
            ON CONFLICT (board, profile_id) DO UPDATE SET score = excluded.score, score_id = excluded.score_id, replay_id = excluded.replay_id
            WHERE excluded.score > bests.score
            """, tx);
        using var keep = Cmd("""
            INSERT INTO run_replays (sha, data) VALUES ($sha, $data) ON CONFLICT (sha) DO UPDATE SET sha = excluded.sha RETURNING id
            """, tx);
        using var progress = Cmd("""
            INSERT INTO achievements (profile_id, achievement, progress, unlocked_at)
            VALUES ($p, $a, $v, CASE WHEN $v >= $t THEN $now END)
            ON CONFLICT (profile_id, achievement) DO UPDATE SET
                progress = CASE $rule
                    WHEN 0 THEN max(progress, excluded.progress)
                    ELSE min(progress + excluded.progress, $t) END,
                unlocked_at = coalesce(unlocked_at, CASE WHEN
                    (CASE $rule WHEN 0 THEN max(progress, excluded.progress) ELSE min(progress + excluded.progress, $t) END) >= $t
                    THEN $now END)
            RETURNING unlocked_at = $now
            """, tx);
        for (int i = 0; i < batch.Count; i++)
        {
            var s = batch[i];
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$p", s.profileId);
            insert.Parameters.AddWithValue("$b", s.board);
            insert.Parameters.AddWithValue("$s", s.score);
            insert.Parameters.AddWithValue("$now", now);
            long id = (long)insert.ExecuteScalar()!;

            best.Parameters.Clear();
            best.Parameters.AddWithValue("$b", s.board);
            best.Parameters.AddWithValue("$p", s.profileId);
            best.Parameters.AddWithValue("$s", s.score);
            best.Parameters.AddWithValue("$id", id);
            best.Parameters.AddWithValue("$r", s.replay is { } file ? KeepReplay(keep, file) : DBNull.Value);
            best.ExecuteNonQuery();

            foreach (var a in defs.achievements)
            {
                if (a.board != s.board) continue;
                long v = a.rule switch
                {
                    AchievementRule.Best => Math.Clamp(s.score, 0, a.target),
                    AchievementRule.Total => Math.Clamp(s.score, 0, a.target),
                    _ => 1,
                };
                progress.Parameters.Clear();
                progress.Parameters.AddWithValue("$p", s.profileId);
                progress.Parameters.AddWithValue("$a", a.id);
                progress.Parameters.AddWithValue("$v", v);
                progress.Parameters.AddWithValue("$t", a.target);
                progress.Parameters.AddWithValue("$rule", a.rule == AchievementRule.Best ? 0 : 1);
                progress.Parameters.AddWithValue("$now", now);
                // the unlock time is this transaction's own: equal to now only on the submission that unlocked it
                // (an earlier unlock keeps its older time; within one batch the first to reach the target wins)
                if (progress.ExecuteScalar() is long hit && hit == 1 && !unlocked.Exists(u => u.Item2 == a.id && batch[u.Item1].profileId == s.profileId))
                    unlocked.Add((i, a.id));
            }
        }
        // a file no best holds any more goes
        using (var prune = Cmd("DELETE FROM run_replays WHERE NOT EXISTS (SELECT 1 FROM bests WHERE replay_id = run_replays.id)", tx))
            prune.ExecuteNonQuery();
        tx.Commit();
        return unlocked;
    }

    /// <summary>A replay larger than this is not kept with its best (the entry then has nothing to watch).</summary>
    public const int MaxReplayBytes = 8 * 1024 * 1024;

    static object KeepReplay(SqliteCommand keep, byte[] file)
    {
        if (file.Length > MaxReplayBytes) return DBNull.Value;
        keep.Parameters.Clear();
        keep.Parameters.AddWithValue("$sha", System.Security.Cryptography.SHA256.HashData(file));
        keep.Parameters.AddWithValue("$data", file);
        return (long)keep.ExecuteScalar()!;
    }

    /// <summary>The replay a best holds, by the id the boards gave, checked against its SHA-256; null with the reason
    /// when it is gone or damaged.</summary>
    public (byte[]? file, string why) RunReplay(long id)
    {
        using var cmd = Cmd("SELECT sha, data FROM run_replays WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (null, "its run is no longer on the board");
        var sha = (byte[])r[0];
        var file = (byte[])r[1];
        return System.Security.Cryptography.SHA256.HashData(file).AsSpan().SequenceEqual(sha) ? (file, "") : (null, "the kept copy is damaged");
    }

    public List<BoardStanding> Boards(IReadOnlyList<BoardDefinition> boards, long profileId, int top)
    {
        var list = new List<BoardStanding>(boards.Count);
        using var topCmd = Cmd("""
            SELECT p.name, b.score, b.replay_id FROM bests b JOIN profiles p ON p.id = b.profile_id
            WHERE b.board = $b ORDER BY b.score DESC, b.score_id LIMIT $n
            """);
        using var mine = Cmd("""
            SELECT b.score,
                   (SELECT count(*) FROM bests o WHERE o.board = b.board AND o.score > b.score) + 1
            FROM bests b WHERE b.board = $b AND b.profile_id = $p
            """);
        foreach (var board in boards)
        {
            var rows = new List<BoardRow>(top);
            topCmd.Parameters.Clear();
            topCmd.Parameters.AddWithValue("$b", board.id);
            topCmd.Parameters.AddWithValue("$n", top);
            using (var r = topCmd.ExecuteReader())
            {
                // tied scores share a rank, the earlier one listed first
                long lastScore = long.MinValue;
                int rank = 0;
                while (r.Read())
                {
                    long score = r.GetInt64(1);
                    if (rows.Count == 0 || score != lastScore) rank = rows.Count + 1;
                    lastScore = score;
                    rows.Add(new BoardRow(rank, r.GetString(0), score, run: r.IsDBNull(2) ? null : r.GetInt64(2).ToString(CultureInfo.InvariantCulture)));
                }
            }
            mine.Parameters.Clear();
            mine.Parameters.AddWithValue("$b", board.id);
            mine.Parameters.AddWithValue("$p", profileId);
            BoardRow? me = null;
            using (var r = mine.ExecuteReader())
                if (r.Read()) me = new BoardRow((int)r.GetInt64(1), "", r.GetInt64(0));
            list.Add(new BoardStanding(board, rows, me));
        }
        return list;
    }

    /// <summary>The days on which the player has a day's score, newest first.</summary>
    public List<DateOnly> DailyDays(long profileId)
    {
        using var cmd = Cmd("SELECT DISTINCT substr(board, 7, 10) FROM bests WHERE profile_id = $p AND board LIKE 'daily.%' ORDER BY 1 DESC LIMIT 400");
        cmd.Parameters.AddWithValue("$p", profileId);
        var days = new List<DateOnly>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (DailyBoards.Parse(r.GetString(0)) is { } d) days.Add(d);
        return days;
    }

    public List<AchievementStanding> Achievements(ServicesDefinitions defs, long profileId)
    {
        var byId = new Dictionary<string, (long progress, DateTimeOffset? at)>();
        using (var cmd = Cmd("SELECT achievement, progress, unlocked_at FROM achievements WHERE profile_id = $p"))
        {
            cmd.Parameters.AddWithValue("$p", profileId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                byId[r.GetString(0)] = (r.GetInt64(1), r.IsDBNull(2) ? null : DateTimeOffset.Parse(r.GetString(2), CultureInfo.InvariantCulture));
        }
        var list = new List<AchievementStanding>(defs.achievements.Count);
        foreach (var a in defs.achievements)
        {
            byId.TryGetValue(a.id, out var s);
            list.Add(new AchievementStanding(a, Math.Min(s.progress, a.target), s.at));
        }
        return list;
    }

    /// <summary>Every submission of one player to one board, oldest first (for tests and tools).</summary>
    public List<long> Submissions(string board, string displayName)
    {
        using var cmd = Cmd("SELECT s.score FROM scores s JOIN profiles p ON p.id = s.profile_id WHERE s.board = $b AND p.name_key = $k ORDER BY s.id");
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$k", Names.Key(displayName));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }

    // ───────────── saved games ─────────────

    /// <summary>Opens a saved game: several versions (two copies of the game committed from the same one) are settled
    /// by the strategy and the others dropped; a name not saved yet starts empty.</summary>
    public LocalSavedGame OpenSavedGame(long profileId, string name, ConflictResolutionStrategy strategy)
    {
        using var tx = db.BeginTransaction();
        string order = strategy switch
        {
            ConflictResolutionStrategy.UseOriginal => "id ASC",
            ConflictResolutionStrategy.UseUnmerged => "id DESC",
            _ => "played_ms DESC, id DESC",
        };
        // the ORDER BY is one of three constant texts above, never outside input
        using var pick = Cmd($"SELECT id, description, played_ms, modified_at FROM saved_games WHERE profile_id = $p AND name = $n ORDER BY {order} LIMIT 1", tx);
        pick.Parameters.AddWithValue("$p", profileId);
        pick.Parameters.AddWithValue("$n", name);
        LocalSavedGame? game = null;
        using (var r = pick.ExecuteReader())
        {
            if (r.Read())
                game = new LocalSavedGame(r.GetInt64(0), profileId, name, r.GetString(1), TimeSpan.FromMilliseconds(r.GetInt64(2)),
                    DateTimeOffset.Parse(r.GetString(3), CultureInfo.InvariantCulture));
        }
        if (game is null)
        {
            using var make = Cmd("INSERT INTO saved_games (profile_id, name, description, played_ms, data, modified_at) VALUES ($p, $n, '', 0, zeroblob(0), $now) RETURNING id", tx);
            make.Parameters.AddWithValue("$p", profileId);
            make.Parameters.AddWithValue("$n", name);
            string now = Now();
            make.Parameters.AddWithValue("$now", now);
            long id = (long)make.ExecuteScalar()!;
            game = new LocalSavedGame(id, profileId, name, "", TimeSpan.Zero, DateTimeOffset.Parse(now, CultureInfo.InvariantCulture));
        }
        using (var drop = Cmd("DELETE FROM saved_games WHERE profile_id = $p AND name = $n AND id <> $id", tx))
        {
            drop.Parameters.AddWithValue("$p", profileId);
            drop.Parameters.AddWithValue("$n", name);
            drop.Parameters.AddWithValue("$id", game.id);
            drop.ExecuteNonQuery();
        }
        tx.Commit();
        return game;
    }

    /// <summary>Stores a new version in place of the one that was opened. When that one is gone (another copy committed
    /// over it first) both versions stay until the next open settles them.</summary>
    public LocalSavedGame CommitSavedGame(LocalSavedGame opened, SavedGameMetadataUpdate update, byte[] data)
    {
        string now = Now();
        using var tx = db.BeginTransaction();
        using var add = Cmd("INSERT INTO saved_games (profile_id, name, description, played_ms, data, modified_at) VALUES ($p, $n, $d, $t, $data, $now) RETURNING id", tx);
        add.Parameters.AddWithValue("$p", opened.profileId);
        add.Parameters.AddWithValue("$n", opened.filename);
        add.Parameters.AddWithValue("$d", update.description ?? "");
        add.Parameters.AddWithValue("$t", (long)Math.Max(0, update.playedTime.TotalMilliseconds));
        add.Parameters.AddWithValue("$data", data);
        add.Parameters.AddWithValue("$now", now);
        long id = (long)add.ExecuteScalar()!;
        using (var drop = Cmd("DELETE FROM saved_games WHERE id = $id", tx))
        {
            drop.Parameters.AddWithValue("$id", opened.id);
            drop.ExecuteNonQuery();
        }
        tx.Commit();
        return new LocalSavedGame(id, opened.profileId, opened.filename, update.description ?? "",
            TimeSpan.FromMilliseconds(Math.Max(0, update.playedTime.TotalMilliseconds)), DateTimeOffset.Parse(now, CultureInfo.InvariantCulture));
    }

    public byte[]? SavedGameData(long id)
    {
        using var cmd = Cmd("SELECT data FROM saved_games WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        var v = cmd.ExecuteScalar();
        return v is null ? null : v as byte[] ?? [];
    }

    public string IntegrityCheck() => Scalar(db, "PRAGMA integrity_check")?.ToString() ?? "";

    // ───────────── plumbing ─────────────

    static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    SqliteCommand Cmd(string sql, SqliteTransaction? tx = null)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    void Exec(string sql, SqliteTransaction tx)
    {
        using var c = Cmd(sql, tx);
        c.ExecuteNonQuery();
    }

    static void Pragma(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }
}

/// <summary>The store cannot be used; the message says why, for one log line.</summary>
public sealed class ServicesUnavailableException(string message) : Exception(message);

/// <summary>A saved game of the local store: a version of one player's named save.</summary>
public sealed class LocalSavedGame(long id, long profileId, string name, string text, TimeSpan played, DateTimeOffset modified)
    : ISavedGameMetadata
{
    internal readonly long id = id, profileId = profileId;
    public string filename => name;
    public string description => text;
    public TimeSpan totalTimePlayed => played;
    public DateTimeOffset LastModified => modified;
}
