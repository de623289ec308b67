namespace Kestrova;

/// <summary>The game's side of replays: what goes into the state hash, where runs begin and end, the idle attract run,
/// and watching the last run.</summary>
public static class Replays
{
    public static void Install(Engine engine)
    {
        engine.build = GameScenes.Build;
        if (!engine.stateSources.Contains(GameStateSource.Instance)) engine.stateSources.Add(GameStateSource.Instance);
        engine.GetModule<RunRecorder>().Hook();
        engine.GetModule<AttractMode>();
    }

    /// <summary>The last run's replay on the game-over screen ("Watch replay"); nothing when there is none.</summary>
    public static void WatchLast()
    {
        if (Engine.current.recorder?.last is not { } r) { Debug.Log("No replay of this run to watch"); return; }
        Watch(r);
    }

    /// <summary>Any run's replay in the game's place: the last run's, or one the score boards fetched.</summary>
    public static void Watch(Replay r)
    {
        var live = Engine.current;
        string? dir = live.replayStore?.directory;
        live.RequestGuest(() => new ReplayGuest(r, GameScenes.Install, dir));
    }

    /// <summary>No attract run on an idle menu (a headless run, where nobody watches).</summary>
    public static void NoAttract(Engine engine) => engine.GetModule<AttractMode>().enabled = false;

    /// <summary>A run still going when the game closes is cut as it stands, so it is kept too.</summary>
    public static void Finish(Engine engine) => engine.FindModule<RunRecorder>()?.Finish();
}
