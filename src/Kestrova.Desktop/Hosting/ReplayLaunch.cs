using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--replay FILE: reads the file for this build, or says in one line why it cannot be played.</summary>
public static class ReplayLaunch
{
    public const int BadFile = 2;

    public static Replay? Load(string path)
    {
        try { return ReplayStore.Load(path, GameScenes.Build); }
        catch (ReplayFileException ex)
        {
            Console.Error.WriteLine("kestrova: " + ex.Message);
            return null;
        }
    }

    /// <summary>Headless: every frame as fast as it goes, then the run's summary line; a divergence is one line on stderr.</summary>
    public static int RunHeadless(Replay r, LogFile log, Action<Engine> scenes)
    {
        using var player = new ReplayPlayer(r, scenes);
        player.engine.log.sink = log.Write;
        player.RunToEnd();
        Console.WriteLine(Autoplay.Summary(player.engine, r.seed));
        if (player.endMatched == true) return 0;
        Console.Error.WriteLine($"kestrova: the replay diverged from the recording at frame {player.divergedAt} of {r.frameCount}");
        return 1;
    }
}
