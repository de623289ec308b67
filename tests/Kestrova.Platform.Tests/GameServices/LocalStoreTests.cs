/*
 * Drives LocalGameServices through a client on its own engine, and checks the callbacks, the log
 * and the files left on disk. Building a Client makes its engine current and sets up the services;
 * a service call is answered later, through its callback, once Pump has waited for the store and
 * run a frame. A test therefore has to pump before it reads a result. The DisplayName tests stand
 * apart and call Names directly, with no engine.
 */
using Microsoft.Data.Sqlite;

namespace Kestrova.Platform.Tests;

/// <summary>The local client on its own engine: faults of the store, saved games and their names.</summary>
[Collection("Scene")]
public class LocalStoreTests
{
    static readonly ServicesDefinitions Boards = ServicesDefinitions.Parse("""
        { "boards": [ { "id": "b", "name": "B", "format": "count" } ],
          "achievements": [ { "id": "a", "name": "A", "description": "d", "board": "b", "rule": "total", "target": 10 } ] }
        """, out _);

    /// <summary>
    /// Only names a fresh folder and does not create it. The store makes the folder when it opens;
    /// the damaged-file test creates it first because it has to put a file there.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "kestrova-tests", Guid.NewGuid().ToString("N"));

    sealed class Client : IDisposable
    {
        public readonly Engine engine = new(new EngineOptions());
        public readonly LocalGameServices services;

        public Client(string? path, string? profile = "Ada")
        {
            engine.MakeCurrent();
            services = new LocalGameServices(engine, new LocalGameServicesOptions { databasePath = path, definitions = Boards, profile = profile });
            services.Initialize(GameServicesConfiguration.BuildDefault());
        }

        /// <summary>
        /// Waiting comes before the frame because the frame delivers the answers of finished work.
        /// Three rounds leave room for a callback that starts more work. A store still busy after
        /// 20 seconds fails the test.
        /// </summary>
        public void Pump()
        {
            for (int i = 0; i < 3; i++)
            {
                Assert.True(services.WaitForIdle(TimeSpan.FromSeconds(20)));
                engine.Frame(1f / 60f);
            }
        }

        public bool SignIn()
        {
            bool? ok = null;
            services.Authenticate(r => ok = r, silent: true);
            Pump();
            // Throws when no answer came, so a lost callback is not mistaken for a refused
            // sign-in.
            return ok!.Value;
        }

        public void Dispose()
        {
            services.Dispose();
            Engine.ClearCurrent(engine);
        }
    }

    [Fact]
    public void Store_ThatCannotBeMade_FailsSignInWithOneLine()
    {
        // procfs takes no new files, not even from root
        using var c = new Client("/proc/kestrova-tests/" + LocalGameServices.DatabaseFile);
        Assert.False(c.SignIn());
        Assert.Single(c.engine.log.lines, l => l.StartsWith("Game services: sign-in is not available"));
        // Starts as null because Assert.False also fails on null: without a store the score must
        // still be answered, and with false.
        bool? answer = null;
        c.services.ReportScore(1, "b", ok => answer = ok);
        c.Pump();
        Assert.False(answer);
    }

    [Fact]
    public void DamagedFile_IsSetAsideAndAFreshOneMade()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LocalGameServices.DatabaseFile);
        File.WriteAllText(path, "this is not a database, only some words long enough to fill a header page.........");
        using var c = new Client(path);
        // Damage does not cost the player the sign-in: it succeeds on the fresh file, while the
        // old bytes stay in a file that the log line names.
        Assert.True(c.SignIn());
        var line = Assert.Single(c.engine.log.lines, l => l.Contains("was damaged"));
        var aside = Directory.GetFiles(dir, LocalGameServices.DatabaseFile + ".damaged-*");
        Assert.Single(aside);
        Assert.StartsWith("this is not a database", File.ReadAllText(aside[0]));
        Assert.Contains(aside[0], line);
    }

    [Fact]
    public void SecondCopyOfTheGame_FindsTheStoreInUse_AndTheFirstPlaysOn()
    {
        var path = Path.Combine(NewDir(), LocalGameServices.DatabaseFile);
        using var first = new Client(path);
        Assert.True(first.SignIn());
        using (var second = new Client(path))
        {
            Assert.False(second.SignIn());
            Assert.Single(second.engine.log.lines, l => l.Contains("in use by another copy of the game"));
        }
        // Building the second client made its engine the current one, so the first is made current
        // again before it plays on.
        first.engine.MakeCurrent();
        bool? ok = null;
        first.services.ReportScore(4, "b", r => ok = r);
        first.Pump();
        Assert.True(ok);
    }

    [Fact]
    public void FullDisk_ScoreAnsweredFalseWithALine_AndNothingHalfWritten()
    {
        using var c = new Client(Path.Combine(NewDir(), LocalGameServices.DatabaseFile));
        Assert.True(c.SignIn());
        // the file may grow no further: what a full disk does to a write
        c.services.Query(db =>
        {
            // SQLite keeps this limit per connection and not in the file, so it has to be set on
            // the store's own connection.
            using var cmd = db.Connection.CreateCommand();
            cmd.CommandText = "PRAGMA max_page_count = 1";    // clamps to the pages the file has now
            return cmd.ExecuteScalar();
        });
        var answers = new List<bool>();
        // Enough rows to outgrow the room left in the existing pages. How many fit is left open:
        // the test asks for one answer per score and at least one false.
        for (int i = 0; i < 400; i++) c.services.ReportScore(i, "b", answers.Add);
        c.Pump();
        Assert.Equal(400, answers.Count);
        Assert.Contains(false, answers);
        Assert.Contains(c.engine.log.lines, l => l.StartsWith("Game services: scores not kept"));
        Assert.Equal("ok", c.services.Query(db => db.IntegrityCheck()));
        // every score answered True is there, and none answered False
        Assert.Equal(answers.Count(a => a), c.services.Query(db => db.Submissions("b", "Ada").Count));
    }

    [Fact]
    public void StoreFromANewerVersion_IsLeftAlone()
    {
        var path = Path.Combine(NewDir(), LocalGameServices.DatabaseFile);
        using (var c = new Client(path)) Assert.True(c.SignIn());
        // The first client is closed by now, and Pooling=False makes disposal really close this
        // connection, so nothing holds the file when the next client opens it.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        using var newer = new Client(path);
        Assert.False(newer.SignIn());
        Assert.Single(newer.engine.log.lines, l => l.Contains("newer version of the game"));
        // A newer store must not be taken for a damaged one, which would move the player's history
        // aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
    }

    /// <summary>
    /// Separators, a leading dot and quotes are refused, while a space or a dot inside the name is
    /// fine. The refusal comes as a status through the callback, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("../prefs", false)]
    [InlineData("a/b", false)]
    [InlineData("C:\\save", false)]
    [InlineData(".hidden", false)]
    [InlineData("slot'; DROP TABLE saved_games;--", false)]
    [InlineData("slot 1", true)]
    [InlineData("autosave.v2", true)]
    public void SavedGameName_ThatCouldNameAPath_IsRefusedThroughTheHandler(string name, bool accepted)
    {
        using var c = new Client(null);
        Assert.True(c.SignIn());
        SavedGameRequestStatus? status = null;
        c.services.OpenWithAutomaticConflictResolution(name, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
            (s, _) => status = s);
        Assert.Null(status);                               // answered at the end of a frame, never inside the call
        c.Pump();
        Assert.Equal(accepted ? SavedGameRequestStatus.Success : SavedGameRequestStatus.BadInputError, status);
    }

    [Fact]
    public void SavedGame_TwoCopiesCommitOverOneVersion_TheLongestPlayedIsKept()
    {
        using var c = new Client(Path.Combine(NewDir(), LocalGameServices.DatabaseFile));
        Assert.True(c.SignIn());
        ISavedGameMetadata Open()
        {
            ISavedGameMetadata? m = null;
            c.services.OpenWithAutomaticConflictResolution("slot", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
                (s, meta) => { Assert.Equal(SavedGameRequestStatus.Success, s); m = meta; });
            c.Pump();
            return m!;
        }
        void Commit(ISavedGameMetadata from, int minutes, byte data)
        {
            SavedGameRequestStatus? s = null;
            c.services.CommitUpdate(from, new SavedGameMetadataUpdate(TimeSpan.FromMinutes(minutes), $"{minutes} min"), [data], (st, _) => s = st);
            c.Pump();
            Assert.Equal(SavedGameRequestStatus.Success, s);
        }

        var fresh = Open();
        Assert.Equal(TimeSpan.Zero, fresh.totalTimePlayed);
        // The longer game is committed first, so if the last write simply won, 25 minutes would be
        // kept and the test would fail. Both commits answer Success, though only one survives.
        Commit(fresh, 40, 1);                              // two copies both opened the fresh one
        Commit(fresh, 25, 2);
        var kept = Open();
        Assert.Equal(TimeSpan.FromMinutes(40), kept.totalTimePlayed);
        Assert.Equal("40 min", kept.description);
        byte[]? data = null;
        c.services.ReadSavedData(kept, d => data = d);
        c.Pump();
        Assert.Equal([1], data);
    }

    // one text element however many marks pile onto it
    const string OneLetterOfFortyNineCharacters = "x" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301" + "\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301";

    /// <summary>
    /// Outer spaces are trimmed, and 24 digits pass where 25 do not. A joiner is accepted inside an
    /// emoji but not after or between plain letters. The last case is one text element made of 49
    /// characters, so counting text elements alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("a\u0000b", null)]
    [InlineData("tab\there", null)]
    [InlineData("line\nbreak", null)]
    [InlineData("\uE000", null)]
    [InlineData("👩‍🚀👩‍🚀👩‍🚀", "👩‍🚀👩‍🚀👩‍🚀")]
    [InlineData("123456789012345678901234", "123456789012345678901234")]
    [InlineData("1234567890123456789012345", null)]
    [InlineData("Ada\u200D", null)]
    [InlineData("a\u200Db", null)]
    [InlineData(OneLetterOfFortyNineCharacters, null)]
    public void DisplayName_PrintableAndShort(string typed, string? kept) => Assert.Equal(kept, Names.DisplayName(typed));

    /// <summary>
    /// Attribute strings are stored as UTF-8, which cannot carry half a pair, so these are built at
    /// run time and not given as InlineData. They cover a high half at the end, a low half at the
    /// start, and a joiner with nothing before it.
    /// </summary>
    [Fact]
    public void DisplayName_HalfASurrogatePair_IsRefused()
    {
        Assert.Null(Names.DisplayName(new string(['x', '\uD800'])));
        Assert.Null(Names.DisplayName(new string(['\uDC00', 'x'])));
        Assert.Null(Names.DisplayName("\u200Dx"));
    }
}
