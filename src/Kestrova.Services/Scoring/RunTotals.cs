namespace Kestrova.Services.Scoring;

/// <summary>The game's own limits that bound what a run can total.</summary>
public sealed class RunRules
{
    /// <summary>The gun's shortest time between shots (seconds).</summary>
    public double FireInterval { get; set; } = 0.4;

    /// <summary>Shots counted per trigger pull at most: one, also in a speed-fire volley, whose first round is free.</summary>
    public int ShotsPerPull { get; set; } = 1;

    /// <summary>The credit every run starts with.</summary>
    public double StartCredit { get; set; } = 5_000_000;

    /// <summary>The most one destroyed asteroid pays.</summary>
    public double MostPerAsteroid { get; set; } = 250_000;

    /// <summary>A run longer than this is not believed (a week).</summary>
    public double LongestRun { get; set; } = 7 * 24 * 3600;
}

/// <summary>Plausibility of a submission: the score must be the run's own figure for its board, and the
/// run's figures must fit what the game allows. Names the first check that fails, or null.</summary>
public static class RunCheck
{
    public static ErrorCode? Fails(string runField, long score, RunTotals run, RunRules rules)
    {
        if (!double.IsFinite(run.seconds) || run.seconds < 0 || run.seconds > rules.LongestRun
            || run.shots < 0 || run.asteroids < 0 || !double.IsFinite(run.funds))
            return ErrorCodes.RunOutOfRange;
        if (Figure(runField, run) != score) return ErrorCodes.ScoreNotTheRuns;
        // the first shot can go at once, then one per interval
        double mostShots = (Math.Floor(run.seconds / rules.FireInterval) + 1) * rules.ShotsPerPull;
        if (run.shots > mostShots) return ErrorCodes.ShotsExceedFireRate;
        // the game keeps funds in single precision, whose sums drift by a few parts in a million
        double mostFunds = rules.StartCredit + run.asteroids * rules.MostPerAsteroid;
        if (run.funds > mostFunds * (1 + 1e-5) + 1) return ErrorCodes.FundsExceedEarnings;
        return null;
    }

    /// <summary>The run's own figure for a board: what the game reports to it.</summary>
    public static long Figure(string runField, RunTotals run) => runField switch
    {
        "seconds" => (long)Math.Truncate(run.seconds),
        "shots" => run.shots,
        "asteroids" => run.asteroids,
        "funds" => ClampToInt(run.funds),
        _ => long.MinValue,
    };

    static long ClampToInt(double v)
    {
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (long)Math.Truncate(v);
    }
}
