using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayServicesTests
{
    static (HeadlessHost host, LocalGameServices client) Menu(int seed, string? profile)
    {
        var (host, client) = Built(seed, profile, GameScenes.Game);
        Settle(host, client);
        return (host, client);
    }

    // the scene built, its first frame not yet run
    static (HeadlessHost host, LocalGameServices client) Built(int seed, string? profile, int scene, Action? beforeLoad = null)
    {
        string dir = GameHost.NewDataDir();
        var host = new HeadlessHost(GameScenes.Install, seed, dir, typeof(GameScenes).Assembly);
        var client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
            definitions = LocalServices.Definitions,
            profile = profile,
        });
        GameServices.Install(host.engine, client);
        host.engine.MakeCurrent();
        beforeLoad?.Invoke();
        host.LoadScene(scene);
        host.engine.GetModule<EveryFrame>();
        return (host, client);
    }

    static void Settle(HeadlessHost host, LocalGameServices client)
    {
        for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); }
    }

    static void Keys(HeadlessHost host, params KeyCode[] keys)
    {
        foreach (var k in keys) { host.Tap(k); host.Steps(2); }
    }

    static string? Focused(HeadlessHost host) => host.engine.GetModule<EventSystem>().selected?.name;

    // from the menu's Play, by keys: the client's answer is then ready, shown at the end of the next frame
    static void AskForBoardsByKeys(HeadlessHost host, LocalGameServices client)
    {
        Keys(host, KeyCode.UpArrow, KeyCode.RightArrow);
        Assert.Equal("leadButton", Focused(host));
        host.Tap(KeyCode.Return);
        host.Step();
        Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20)));
    }

    // the keys after the screen closed walk up from where the focus came back, in the run and in its replay alike
    static void WalkUpToPlayAndPress(HeadlessHost host)
    {
        while (Focused(host) != "howToPlayButton")
        {
            Assert.NotEqual("playButton", Focused(host));
            Keys(host, KeyCode.UpArrow);
        }
        Keys(host, KeyCode.UpArrow);
        Assert.Equal("playButton", Focused(host));
        Keys(host, KeyCode.Return);
    }

    static void PlayOnAndReplay(HeadlessHost host, int seed)
    {
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        for (int i = 0; i < 6; i++) { host.Tap(KeyCode.Space); host.Steps(25); }
        var (replay, line) = ReplayKit.Finish(host, seed);
        using var player = ReplayKit.PlayMatching(replay, line, seed);
        ReplayKit.PlayFrameByFrame(replay, host.engine.GetModule<EveryFrame>());
    }

    // the pad's back button closes the screen through its Close button, inside the frame: a replay's stand-in takes it too
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void BoardsOpenedAndClosedByKeys_GiveTheFocusBack_AndTheRunReplays(KeyCode closeKey)
    {
        var (host, client) = Menu(6, "Ada");
        using var _ = host;
        using var __ = client;
        Assert.Equal("playButton", Focused(host));
        AskForBoardsByKeys(host, client);
        Settle(host, client);
        Assert.Equal("boards", GameServices.screens.showing);
        Keys(host, closeKey);
        Assert.Null(GameServices.screens.showing);
        Assert.Equal("leadButton", Focused(host));
        Assert.True(host.engine.GetModule<EventSystem>().focusVisible);
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 6);
    }

    [Fact]
    public void SignInPromptCancelledByKeys_GivesTheFocusBack_AndTheRunReplays()
    {
        var (host, client) = Menu(8, null);
        using var _ = host;
        using var __ = client;
        Keys(host, KeyCode.UpArrow);
        Assert.Equal("signInButton", Focused(host));
        host.Tap(KeyCode.Return);
        Settle(host, client);
        Assert.Equal("signIn", GameServices.screens.showing);
        Keys(host, KeyCode.Escape);
        Settle(host, client);
        Assert.Null(GameServices.screens.showing);
        Assert.Equal("signInButton", Focused(host));
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 8);
    }

    [Fact]
    public void BoardsModeSwitchedThenClosedByThePad_TheRunReplays()
    {
        var (host, client) = Menu(12, "Ada");
        using var _ = host;
        using var __ = client;
        host.Click("leadButton");
        host.Tap(KeyCode.Escape);       // in the frame the screen opens at the end of
        Settle(host, client);
        Assert.Equal("boards", GameServices.screens.showing);
        host.PressWidget("servicesBoardMode");
        host.Steps(3);
        host.ReleaseWidget("servicesBoardMode");
        host.Step();
        Keys(host, KeyCode.Tab, KeyCode.JoystickButton1);
        Assert.Null(GameServices.screens.showing);
        host.Click("playButton");
        PlayOnAndReplay(host, 12);
    }

    // Return on the sign-out button signs out inside a frame: the run and its replay must see it at the same frame
    [Fact]
    public void SignedOutByKeyInAFrame_TheRunReplays()
    {
        var (host, client) = Menu(10, "Ada");
        using var _ = host;
        using var __ = client;
        Assert.True(client.isSignedIn);
        for (int i = 0; i < 6 && Focused(host) != "signInButton"; i++) Keys(host, KeyCode.UpArrow);
        Assert.Equal("signInButton", Focused(host));
        Keys(host, KeyCode.Return);
        Settle(host, client);
        Assert.False(client.isSignedIn);
        Widgets.PointerClick(host, "signInButton");
        Settle(host, client);
        if (GameServices.screens.showing == "signIn") { Widgets.PointerClick(host, "servicesProfile0"); Settle(host, client); }
        Assert.True(client.isSignedIn);
        Widgets.PointerClick(host, "signInButton");
        Settle(host, client);
        Assert.False(client.isSignedIn);
        Assert.False(host.Find("leadButton") is { activeInHierarchy: true });
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 10);
    }

    // the client's answer signs the player in at the end of one frame and Return on the sign-out button signs out in
    // the next: the replay must take the sign-in before that frame, not after its keys were acted on
    [Fact]
    public void SignedInAtAFramesEnd_SignedOutByKeyInTheNext_TheRunReplays()
    {
        var (host, client) = Menu(14, null);
        using var _ = host;
        using var __ = client;
        Keys(host, KeyCode.UpArrow);
        Assert.Equal("signInButton", Focused(host));
        host.Tap(KeyCode.Return);
        Settle(host, client);
        Assert.Equal("signIn", GameServices.screens.showing);
        host.Click("servicesNameInput");
        host.Type("Ada");
        host.Step();
        host.Click("servicesCreate");
        Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20)));
        host.Step();
        Assert.True(client.isSignedIn);
        Assert.Equal("signInButton", Focused(host));
        host.Tap(KeyCode.Return);
        host.Step();
        Assert.False(client.isSignedIn);
        Assert.False(host.Find("leadButton") is { activeInHierarchy: true });
        // down from the sign-out button: past the board buttons that went with the sign-out, round to Play
        Keys(host, KeyCode.DownArrow);
        Assert.Equal("playButton", Focused(host));
        Keys(host, KeyCode.Return);
        PlayOnAndReplay(host, 14);
    }

    // on a window so narrow that the menu's buttons lie beyond its edge, the keys under the boards still go to the
    // boards' own buttons only: a replay has no boards to send them to
    [Fact]
    public void BoardsOnANarrowWindow_KeysNeverReachTheMenuBeyondItsEdge_AndTheRunReplays()
    {
        var (host, client) = Menu(16, "Ada");
        using var _ = host;
        using var __ = client;
        host.engine.SetScreenSize(57, 1100);
        host.Step();
        host.Click("leadButton");
        Settle(host, client);
        Assert.Equal("boards", GameServices.screens.showing);
        Assert.Throws<InvalidOperationException>(() => host.Click("extrasButton"));
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            Keys(host, k);
            Assert.StartsWith("services", Focused(host) ?? "services");
        }
        Keys(host, KeyCode.Escape);
        Assert.Null(GameServices.screens.showing);
        host.engine.SetScreenSize(1920, 1080);
        host.Click("playButton");
        PlayOnAndReplay(host, 16);
    }

    // the boards come up at the end of a frame and a click closes them before the next one starts: the focus still goes
    // back to the button that opened them, where a replay's stand-in never had it
    [Fact]
    public void BoardsClosedBeforeTheNextFrame_GiveTheFocusBack_AndTheRunReplays()
    {
        var (host, client) = Menu(22, "Ada");
        using var _ = host;
        using var __ = client;
        AskForBoardsByKeys(host, client);
        host.Step();
        Assert.Equal("boards", GameServices.screens.showing);
        host.Click("servicesClose");
        host.Step();
        Assert.Equal("leadButton", Focused(host));
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 22);
    }

    // the boards' answer comes in the frame the other mode's scene is built: the screen is over the new scene from its
    // first frame, so nothing had the focus before it, and the replay starts with a stand-in for it
    [Fact]
    public void BoardsAnsweredInTheFrameOfAModeSwitch_TheRunReplays()
    {
        var (host, client) = Menu(18, "Ada");
        using var _ = host;
        using var __ = client;
        AskForBoardsByKeys(host, client);
        host.Click("modeButton");
        host.Step();
        Assert.Equal(GameScenes.Flat, host.engine.activeSceneIndex);
        Assert.Equal("boards", GameServices.screens.showing);
        host.Steps(5);
        host.Click("servicesClose");
        host.Step();
        Assert.Null(GameServices.screens.showing);
        // no focus came before the screen (its own had the ring): the first key only shows where it starts
        Keys(host, KeyCode.Return);
        Assert.True(Game.g!.gameActive is false);
        Keys(host, KeyCode.Return);
        PlayOnAndReplay(host, 18);
    }

    // the day's run starts with the scene's first frame; the sign-in prompt asked for just before comes up over it.
    // The keys the prompt does not take (Space fires) go on to the run, in its replay too; the bullet is made while the
    // prompt's objects are in the registry, and the replay's stand-in for them has fewer
    [Fact]
    public void SignInPromptOverADailyRun_KeysItDoesNotTakeReachTheRun_AndTheRunReplays()
    {
        var (host, client) = Built(20, null, GameScenes.Flat, () => DailyRun.Tell(new DateOnly(2027, 1, 2), GameScenes.Flat, start: true));
        using var _ = host;
        using var __ = client;
        host.engine.SetScreenSize(840, 626);      // where the touch stick leaves the sign-in button free
        client.Query(db => db.SignIn("Ada"));      // a profile the prompt lists: the screen is of another size than its stand-in
        client.Query(db => { db.ForgetLastSignedIn(); return 0; });
        host.Click("signInButton");
        host.Step(0.5f);                    // the gun is ready by the time the prompt is up
        for (int i = 0; i < 3 && GameServices.screens.showing != "signIn"; i++)
        {
            Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20)));
            host.Step();
        }
        Assert.Equal("signIn", GameServices.screens.showing);
        Assert.True(Game.g!.gameActive);
        int shots = Game.g.getTotalShots();
        Keys(host, KeyCode.Space);
        Assert.Equal(shots + 1, Game.g.getTotalShots());
        Keys(host, KeyCode.Escape);
        Settle(host, client);
        Assert.Null(GameServices.screens.showing);
        host.Steps(30);
        var (replay, _) = ReplayKit.Finish(host, 20);
        ReplayKit.PlayFrameByFrame(replay, host.engine.GetModule<EveryFrame>());
    }

    /// <summary>A run played to its game over, signed in to the local service as Ada.</summary>
    sealed class SignedInRun : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly LocalGameServices client;

        public SignedInRun()
        {
            string dir = GameHost.NewDataDir();
            host = new HeadlessHost(GameScenes.Install, 4, dir, typeof(GameScenes).Assembly);
            client = new LocalGameServices(host.engine, new LocalGameServicesOptions
            {
                databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
                definitions = LocalServices.Definitions,
                profile = "Ada",
            });
            GameServices.Install(host.engine, client);
            host.LoadScene(GameScenes.Game);
            Settle();
            host.Click("playButton");
            Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
            Settle();
        }

        public void Settle() { for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); } }

        public void Dispose()
        {
            client.Dispose();
            host.Dispose();
        }
    }

    [Fact]
    public void SignedInRun_WatchedAgain_SubmitsNothingMore()
    {
        using var run = new SignedInRun();
        var (host, client) = (run.host, run.client);
        List<long> Times() => client.Query(db => db.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));
        var before = Times();
        Assert.Single(before);

        host.Click("watchReplayButton");
        host.Step();
        Watching.ToTheEnd(host, host.engine.recorder!.last!);
        run.Settle();
        Assert.Equal(before, Times());
    }

    /// <summary>"Watch" on the local boards: the best's run is kept with it and plays in the game's place; a damaged copy
    /// is one line on the screen.</summary>
    [Fact]
    public void BoardsTopEntry_Watched_PlaysToItsRecordedEnd_ADamagedCopyIsOneLine()
    {
        using var run = new SignedInRun();
        var host = run.host;
        var played = host.engine.recorder!.last!;
        void OpenBoards()
        {
            // from the game-over screen; a replay left lands on a fresh menu
            if (host.Find("menuButton") is not null) host.Click("menuButton");
            Assert.True(host.RunUntil(() => host.Find("leadButton") is not null, 5f), "no score-boards button on the menu");
            host.Click("leadButton");
            run.Settle();
            Assert.Equal("boards", GameServices.screens.showing);
        }
        string Line() => host.FindAny("servicesMessage")!.GetComponent<Text>()!.text;

        OpenBoards();
        host.Click("servicesWatch0_0");
        run.Settle();
        Watching.ToTheEnd(host, played);

        byte[] notSha = System.Security.Cryptography.SHA256.HashData("not"u8);
        var cases = new (string harm, string line)[]
        {
            ("UPDATE run_replays SET data = substr(data, 1, 100)", "This replay cannot be played: the kept copy is damaged"),
            ("UPDATE run_replays SET data = x'6e6f74', sha = $sha", "This replay cannot be played: the replay is not a Kestrova replay"),
        };
        foreach (var (harm, line) in cases)
        {
            run.client.Query(db =>
            {
                using var cmd = db.Connection.CreateCommand();
                cmd.CommandText = harm;
                cmd.Parameters.AddWithValue("$sha", notSha);
                return cmd.ExecuteNonQuery();
            });
            if (GameServices.screens.showing != "boards") OpenBoards();
            host.Click("servicesWatch0_0");
            run.Settle();
            Assert.Null(host.stage.guest);
            Assert.Equal(line, Line());
        }
    }
}
