namespace Kestrova;

// The day's run inside the game controller: started straight from the scene load that built its field, and at the
// end counted once a day, on the day's boards.
public partial class Game
{
    /// <summary>The day whose run this is; null for an ordinary run.</summary>
    public DateOnly? daily;
    /// <summary>Whether this finished day's run was the one that counts (false: practice, the day was played before).</summary>
    public bool dailyCounted;

    static readonly Action<bool> dailyDone = ok => Debug.Log("Daily run score: " + Flag(ok));

    void StartDailyIfAsked()
    {
        if (DailyRun.TakePending(SceneManager.activeSceneIndex) is not { } day) return;
        daily = day;
        PlayAgainNow();
    }

    void EndDaily()
    {
        if (daily is not { } day) return;
        int scene = SceneManager.activeSceneIndex;
        dailyCounted = DailyRun.Count(day, scene, gameTime, defenseFunds);
        if (IsAlive(DailyScreen.d)) DailyScreen.d.ShowOver(day, dailyCounted, SignedIn);
        if (!dailyCounted) { Debug.Log("Daily run " + DailyRun.Text(day) + " played again: practice, not submitted"); return; }
        if (!SignedIn) return;
        string d = DailyRun.Text(day);
        Services.ReportScore((long)gameTime, DailyBoards.Id(d, TimeBoard), dailyDone);
        Services.ReportScore(TruncateToInt(defenseFunds),
            DailyBoards.Id(d, flatWorld ? GPGSIds.leaderboard_flat_flush_with_cash : GPGSIds.leaderboard_flush_with_cash), dailyDone);
    }

    /// <summary>The boards screen, open on this mode's page of the day's boards.</summary>
    public void ShowDailyBoards()
    {
        ShowLeaderboards();
        Engine.current.GetModule<ServicesScreens>().boardMode = DailyBoards.Mode(flatWorld ? GPGSIds.FlatWorldMode : GPGSIds.AsteroidFieldMode);
    }
}
