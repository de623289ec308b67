using Microsoft.Data.Sqlite;

namespace Kestrova.Platform.Tests;

/// <summary>A journal (services.db-wal) beside the store that another database wrote: a second store of the game,
/// or another program's file. Opening must keep this store's history and set the journal aside; the store's own
/// journal (the game killed before its writes reached the file) is played in as always. A store kept on another disk,
/// reached through a link, has its journal beside the file the link leads to, and is judged there.</summary>
public class ForeignJournalTests
{
    static readonly ServicesDefinitions Boards = ServicesDefinitions.Parse("""
        { "boards": [ { "id": "b", "name": "B", "format": "count" } ], "achievements": [] }
        """, out _);

    static string NewStore()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "services.db");
    }

    static void Scores(ServicesDatabase db, string player, params long[] scores)
    {
        var p = db.SignIn(player);
        db.Submit(scores.Select(s => new ServicesDatabase.Submission(p.id, "b", s)).ToList(), Boards);
    }

    // while a database is open its latest writes are in its journal only: a copy taken then is what a kill leaves
    static void CopyWhileOpen(string from, string to, bool withFile)
    {
        if (withFile) File.Copy(from, to);
        File.Copy(from + "-wal", to + "-wal");
    }

    public static TheoryData<string, bool> Others() => new()
    {
        { "another store of the game", false }, { "another program's database", false },
        { "another store of the game", true }, { "another program's database", true },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void ForeignJournal_IsSetAside_AndTheHistoryStays(string other, bool throughALink)
    {
        string path = NewStore(), theirs = NewStore(), opened = path;
        if (throughALink) File.CreateSymbolicLink(opened = NewStore(), path);
        using (var db = ServicesDatabase.Open(path, out _)) Scores(db, "Ada", 3, 5, 7, 11, 13, 17, 19);
        if (other == "another store of the game")
        {
            using var db = ServicesDatabase.Open(theirs, out _);
            Scores(db, "Eve", 1, 2, 3);
            CopyWhileOpen(theirs, path, withFile: false);
        }
        else
        {
            using var c = new SqliteConnection($"Data Source={theirs};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE device (key TEXT, value TEXT); CREATE TABLE intruder (x); INSERT INTO intruder VALUES (1)";
            cmd.ExecuteNonQuery();
            CopyWhileOpen(theirs, path, withFile: false);
        }

        using var again = ServicesDatabase.Open(opened, out string? damaged);
        Assert.Null(damaged);
        Assert.Equal(throughALink ? FileKind.Link : FileKind.Regular, SafeFile.KindOf(opened));
        Assert.NotNull(again.foreignJournal);
        Assert.True(File.Exists(again.foreignJournal), "the journal is kept for whoever wants to look at it");
        Assert.Equal([3, 5, 7, 11, 13, 17, 19], again.Submissions("b", "Ada"));
        Assert.Empty(again.Submissions("b", "Eve"));
        Assert.Equal("ok", again.IntegrityCheck());
    }

    [Fact]
    public void OwnJournal_IsPlayedIn()
    {
        string path = NewStore(), killed = NewStore();
        using (var db = ServicesDatabase.Open(path, out _)) Scores(db, "Ada", 3);
        using (var db = ServicesDatabase.Open(path, out _))
        {
            Scores(db, "Ada", 42);
            CopyWhileOpen(path, killed, withFile: true);
        }
        using var again = ServicesDatabase.Open(killed, out _);
        Assert.Null(again.foreignJournal);
        Assert.Equal([3, 42], again.Submissions("b", "Ada"));
    }
}
