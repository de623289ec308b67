using System.Diagnostics;
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Services.Scoring;

namespace Kestrova.Services.Verification;

/// <summary>The verifier's own process: reads one replay file on standard input, plays it with the game this server
/// was built with, and writes one JSON line of what came out. It is given nothing but the file's bytes.</summary>
public static class VerifierChild
{
    public const string Command = "verify-replay";

    public static int Run(Stream input, TextWriter output)
    {
        ReplayOutcome outcome;
        try
        {
            var bytes = new MemoryStream();
            input.CopyTo(bytes);
            outcome = Play(bytes.ToArray());
        }
        catch (Exception ex)
        {
            // a replay that makes the game throw out of its frame loop is not a run the server can vouch for
            outcome = ReplayOutcome.Refused(ErrorCodes.ReplayFailed, $"the replay could not be played to its end ({ex.GetType().Name})");
        }
        output.WriteLine(JsonSerializer.Serialize(outcome, ReplayVerifier.Json));
        output.Flush();
        return 0;
    }

    public static ReplayOutcome Play(byte[] file)
    {
        Replay replay;
        try { replay = ReplayFile.Read(file, "the replay", GameScenes.Build); }
        catch (ReplayFileException ex) { return ReplayOutcome.Refused(ErrorCodes.ReplayDamaged, ex.Message); }
        var clock = Stopwatch.StartNew();
        using var player = new ReplayPlayer(replay, GameScenes.Install);
        player.RunToEnd();
        double ms = clock.Elapsed.TotalMilliseconds;
        var engine = player.engine;
        // the engine keeps going past a game call that failed; one that ran out of memory says nothing of the run
        foreach (var e in engine.errors)
            if (e is OutOfMemoryException)
                return ReplayOutcome.Refused(ErrorCodes.ReplayFailed, "the replay could not be played within this server's memory limit");
        if (player.divergedAt >= 0 || player.endMatched != true)
            return new ReplayOutcome(ErrorCodes.ReplayDiverged.code,
                $"the replay did not play as it was recorded: it went another way at frame {player.divergedAt} of {replay.frameCount}",
                frames: replay.frameCount, divergedAt: player.divergedAt, playMs: ms);
        // the totals the game itself reported when the replayed run ended, as the player's game did
        if (!replay.finalHashKnown || engine.GetModule<GameServicesModule>().lastRun is not { } r)
            return new ReplayOutcome(ErrorCodes.ReplayUnfinished.code, ErrorCodes.ReplayUnfinished.message,
                frames: replay.frameCount, playMs: ms);
        return new ReplayOutcome(run: new RunTotals(r.seconds, r.shots, r.asteroids, r.funds),
            endHash: ReplayOutcome.HashText(engine.StateHash()), frames: replay.frameCount, playMs: ms);
    }
}
