/*
 * Exercises the local game-services client through the game's own screens: signing in and out,
 * names, score submission, achievements and ranked boards. Each test builds a LocalServices, which
 * loads the scene on a private data folder, and drives it by clicks, keys or PlayRun. Requests are
 * answered later by a worker, so Settle comes between a request and the check of its result.
 * Checks read the widgets, the host's log and, through Query, the database itself.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Services;

/// <summary>
/// The tests share the static Game.g and Time.timeScale, so they have to run one at a time with the
/// other scene tests.
/// </summary>
[Collection("Scene")]
public class LocalServicesTests
{
    [Theory]
    [InlineData(GPGSIds.leaderboard_longest_defense, "time")]
    [InlineData(GPGSIds.leaderboard_spray__pray, "count")]
    [InlineData(GPGSIds.leaderboard_rockstar, "count")]
    [InlineData(GPGSIds.leaderboard_flush_with_cash, "funds")]
    public void ShippedDefinitions_HaveEveryBoardTheGameReportsTo(string id, string format)
    {
        // Board may return null for an unknown id; the null then fails the comparison with the
        // expected format.
        Assert.Equal(format, LocalServices.Definitions.Board(id)?.format);
        Assert.True(LocalServices.Definitions.achievements.Count >= 8);
        Assert.Contains(LocalServices.Definitions.achievements, a => a.incremental);
    }

    [Fact]
    public void SignInPrompt_NewName_SignsInAndIsRestoredSilentlyNextScene()
    {
        using var s = new LocalServices();
        Assert.Equal("Sign In <size=24>(this computer)</size>", s.Label);
        Assert.Equal("Sign-in failed", s.Status);          // nobody has signed in on this computer yet

        s.host.Click("signInButton");
        s.Settle();
        Assert.Equal("signIn", s.Screens.showing);
        Assert.True(Game.g!.isPaused);                    // the prompt covers a suspended game
        s.host.Click("servicesNameInput");
        s.host.Type("Ada");
        s.host.Step();
        s.host.Tap(KeyCode.Return);
        s.Settle();

        Assert.Null(s.Screens.showing);
        Assert.False(Game.g!.isPaused);
        Assert.Contains("Signed in!", s.host.log);
        Assert.Equal("Sign out", s.Label);
        Assert.Equal("Signed in as: Ada", s.Status);
        Assert.True(s.host.FindAny("achButton")!.activeSelf);

        // The client and its database live on while the scene is loaded afresh, so the name has to
        // come back without the prompt.
        s.Reload();
        Assert.Equal("Signed in as: Ada", s.Status);

        s.host.Click("signInButton");                     // signs out, and the next start does not sign in
        Assert.Equal("Sign In <size=24>(this computer)</size>", s.Label);
        s.host.Step();
        Assert.False(s.host.FindAny("leadButton")!.activeSelf);
        s.Reload();
        Assert.Equal("Sign-in failed", s.Status);
    }

    [Fact]
    public void SignInPrompt_ByKeysAlone_PicksAProfileOrBacksOut()
    {
        // Bea is made in a data folder of her own and must not turn up among the profiles of the
        // folder used below.
        using (var first = new LocalServices(profile: "Bea")) { }
        var dir = GameHost.NewDataDir();
        // Passing a profile signs it in, so the click on the same button signs it out and the last
        // host starts with nobody signed in.
        using (var made = new LocalServices(dir, profile: "Cal")) { made.host.Click("signInButton"); made.Settle(); }   // signed out again
        using (var made = new LocalServices(dir, profile: "Ada")) { made.host.Click("signInButton"); made.Settle(); }

        using var s = new LocalServices(dir);
        s.host.Click("signInButton");
        s.Settle();
        // Ada was used last, so she is first; one step down is Cal
        Assert.Equal("Ada", s.host.Find("servicesProfile0Text")!.GetComponent<Text>()!.text);
        s.host.Tap(KeyCode.DownArrow);
        s.host.Step();
        s.host.Tap(KeyCode.Return);
        s.Settle();
        Assert.Equal("Signed in as: Cal", s.Status);

        // The first click signs Cal out and the second opens the prompt again.
        s.host.Click("signInButton");
        s.host.Click("signInButton");
        s.Settle();
        s.host.Tap(KeyCode.Escape);
        // Escape must end only the prompt: the game resumes, no quit is requested and the status
        // reports the failed sign-in.
        s.Settle();
        Assert.Null(s.Screens.showing);
        Assert.Equal("Sign-in failed", s.Status);
        Assert.False(Game.g!.isPaused);
        Assert.False(s.host.engine.quitRequested);
    }

    /// <summary>
    /// Markup, quotes and emoji are accepted as plain characters. Refused are names with a
    /// zero-width space or a right-to-left override, a name of blanks only, and one of 25 letters.
    /// </summary>
    [Theory]
    [InlineData("<size=300>Huge</size>", true)]
    [InlineData("'); DROP TABLE scores;--", true)]
    [InlineData("Zoë 🚀", true)]
    [InlineData("\u200Bhidden", false)]
    [InlineData("evil\u202Egnp.exe", false)]
    [InlineData("   ", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    public void HostileDisplayName_KeptAndShownAsTypedOrRefused(string name, bool accepted)
    {
        using var s = new LocalServices();
        s.host.Click("signInButton");
        s.Settle();
        s.host.Click("servicesNameInput");
        s.host.Type(name);
        s.host.Step();
        s.host.Tap(KeyCode.Return);
        s.Settle();
        if (!accepted)
        {
            // A refused name keeps the prompt open and shows the naming rule in it.
            Assert.Equal("signIn", s.Screens.showing);
            Assert.Equal(Names.DisplayNameRule, s.host.Find("servicesMessage")!.GetComponent<Text>()!.text);
            return;
        }
        Assert.Equal("Signed in as: " + name.Trim(), s.Status);
        // displayText is compared as well as text, so a tag such as <size=300> must appear letter
        // by letter and not be applied as formatting.
        Assert.Equal("Signed in as: " + name.Trim(), s.host.FindAny("authStatus")!.GetComponent<Text>()!.displayText);
        s.PlayRun(10f, 3, 6_000_000f);
        Assert.Equal([3L], s.Submissions(GPGSIds.leaderboard_spray__pray, name));

        Game.g!.ShowLeaderboards();
        s.Settle();
        // Column 1 is the shots board and name0 its top row, held by the only player, whose run
        // fired 3 shots.
        var shown = s.host.Find("servicesBoard1")!.transform.Find("name0")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(name, shown.text);
        Assert.False(shown.richText);
        Assert.Equal(name, shown.displayText);
    }

    [Fact]
    public void EndOfRun_SubmitsAsTheGameReportsThem_AndHandlersRunOnTheMainThreadOnce()
    {
        using var s = new LocalServices(profile: "Ada");
        Assert.Equal("Signed in as: Ada", s.Status);
        s.PlayRun(125.9f, 0, 750.5f);
        Assert.Equal([125L], s.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));
        // A run without shots still submits its 0 and does not skip the board.
        Assert.Equal([0L], s.Submissions(GPGSIds.leaderboard_spray__pray, "Ada"));
        // Fractions are dropped: funds of 750.5 go in as 750, just as 125.9 seconds went in as
        // 125.
        Assert.Equal([750L], s.Submissions(GPGSIds.leaderboard_flush_with_cash, "Ada"));
        // Single fails on a missing line and on a repeated one, so each result must be logged
        // exactly once.
        foreach (var line in (string[])["Longest Defense Increment: True", "Spray & Pray: True", "Rockstar: True", "Flush With Cash: True"])
            Assert.Single(s.host.log, line);

        s.Reload();
        s.PlayRun(100f, 1, 1f);                           // shorter than the record: no time goes in
        Assert.Equal([125L], s.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));
        // Both runs are kept as separate entries, 0 shots from the first and 1 from the second.
        Assert.Equal([0L, 1L], s.Submissions(GPGSIds.leaderboard_spray__pray, "Ada"));

        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int thread, long frame, bool ok)>();
        // The frame number at the time of the request; the answer must carry a later one.
        long posted = s.host.engine.frameCount;
        s.client.ReportScore(7, GPGSIds.leaderboard_rockstar, ok => calls.Add((Environment.CurrentManagedThreadId, s.host.engine.frameCount, ok)));
        // Nothing may be answered inside ReportScore itself. The handler runs during the frames
        // that Settle steps, on the thread that runs the test.
        Assert.Empty(calls);
        s.Settle(4);
        var call = Assert.Single(calls);
        Assert.Equal(mainThread, call.thread);
        Assert.True(call.ok);
        Assert.True(call.frame > posted);
    }

    [Fact]
    public void NotSignedIn_ARunSubmitsNothingAndTheScreensSayWhy()
    {
        using var s = new LocalServices();
        s.PlayRun(30f, 5, 6_000_000f);
        Assert.DoesNotContain(s.host.log, l => l.Contains(": True") || l.Contains(": False"));
        // The run must not create a profile either, so the database holds no names.
        Assert.Equal(0L, s.client.Query(db => db.ProfileNames(10).Count));
        Game.g!.ShowAchievements();
        Game.g!.ShowLeaderboards();
        Assert.Contains("Cannot show Achievements, not logged in", s.host.log);
        Assert.Contains("Cannot show leaderboard: not authenticated", s.host.log);
    }

    [Fact]
    public void Achievements_IncrementalProgressAndUnlockDates_ShownOnTheScreen()
    {
        using var s = new LocalServices(profile: "Ada");
        // 3 × 300 gives 900, short of the 1,000 that quarry needs but enough to unlock
        // rock_breaker.
        for (int i = 0; i < 3; i++) s.client.ReportScore(300, GPGSIds.leaderboard_rockstar, _ => { });
        s.Settle();
        s.host.Click("achButton");
        s.Settle();
        Assert.Equal("achievements", s.Screens.showing);
        // The achievements screen stops the clock while it is open; closing it below must set the
        // scale back to 1.
        Assert.Equal(0f, Time.timeScale);

        // The screen numbers its rows in the order of the definitions, so the list index picks the
        // row's object.
        int quarry = IndexOf("quarry"), rocks = IndexOf("rock_breaker"), stalwart = IndexOf("stalwart");
        Assert.Equal("900 / 1,000", State(quarry));       // three runs add up
        Assert.StartsWith("Unlocked ", State(rocks));
        Assert.Equal("Locked", State(stalwart));
        s.host.Tap(KeyCode.JoystickButton0);               // the highlight is on Close; the pad's south button presses it
        s.host.Step();
        Assert.Null(s.Screens.showing);
        Assert.Equal(1f, Time.timeScale);

        string State(int i) => s.host.Find("servicesAchievement" + i)!.transform.Find("status/state")!.gameObject.GetComponent<Text>()!.text;
    }

    static int IndexOf(string id)
    {
        var list = LocalServices.Definitions.achievements;
        for (int i = 0; i < list.Count; i++) if (list[i].id == id) return i;
        // Throwing makes a misspelt or removed id fail here, where -1 would only lead to a missing
        // row later.
        throw new ArgumentException(id);
    }

    [Fact]
    public void ScoreBoards_TopTenOfManyPlayers_AndThePlayersOwnRank()
    {
        var dir = GameHost.NewDataDir();
        using var s = new LocalServices(dir, profile: "Last");
        s.client.ReportScore(1, GPGSIds.leaderboard_rockstar, _ => { });
        s.Settle();
        // Players 0 to 11 get 100 to 111 points. Sorted downwards, row 0 is Player 11 with 111 and
        // row 9 is Player 2 with 102. With twelve scores above it, Last's single point ranks 13th,
        // outside the ten rows, and appears only in the player line.
        s.client.Query(db =>
        {
            for (int i = 0; i < 12; i++)
            {
                var p = db.SignIn("Player " + i);
                db.Submit([new ServicesDatabase.Submission(p.id, GPGSIds.leaderboard_rockstar, 100 + i)], LocalServices.Definitions);
            }
            // Query needs a return value, and this one also makes Last the latest profile to sign
            // in, after the twelve others.
            return db.SignIn("Last");
        });
        s.host.Click("leadButton");
        s.Settle();
        var col = s.host.Find("servicesBoard2")!.transform;
        Text T(string n) => col.Find(n)!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Player 11", T("name0").text);
        Assert.Equal("111", T("score0").text);
        Assert.Equal("Player 2", T("name9").text);
        Assert.Equal("You: #13   1", T("player").text);
        s.host.Tap(KeyCode.Escape);
        s.host.Step();
        Assert.Null(s.Screens.showing);
    }
}
