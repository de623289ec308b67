using System.Globalization;

namespace Kestrova.Services.Scoring;

/// <summary>A score sent with its run's replay, against the run the server replayed: the end state, the totals and
/// the score must all be the replayed run's. Names the first check that fails with what differed, or null.</summary>
public static class ReplayCheck
{
    public static (ErrorCode check, string message)? Fails(string runField, long score, RunTotals sent, RunTotals replayed)
    {
        if (!string.Equals(sent.endHash, replayed.endHash, StringComparison.Ordinal))
            return (ErrorCodes.ReplayHashDiffers, $"the replayed run ended in state {replayed.endHash}, not in the {sent.endHash} sent with the score");
        var differ = new List<string>();
        if (sent.seconds != replayed.seconds) differ.Add(Pair("seconds", sent.seconds, replayed.seconds));
        if (sent.shots != replayed.shots) differ.Add(Pair("shots", sent.shots, replayed.shots));
        if (sent.asteroids != replayed.asteroids) differ.Add(Pair("asteroids", sent.asteroids, replayed.asteroids));
        if (sent.funds != replayed.funds) differ.Add(Pair("funds", sent.funds, replayed.funds));
        if (differ.Count > 0) return (ErrorCodes.ReplayTotalsDiffer, "the replayed run's totals differ: " + string.Join(", ", differ));
        long figure = RunCheck.Figure(runField, replayed);
        if (figure != score) return (ErrorCodes.ScoreNotTheRuns, $"the replayed run's figure for this board is {figure}, not {score}");
        return null;
    }

    static string Pair(string name, double sent, double replayed) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {sent} sent, {replayed} replayed");

    /// <summary>A state hash as the API writes it: 16 lowercase hex digits.</summary>
    public static bool HashShaped(string? text)
    {
        if (text is not { Length: 16 }) return false;
        foreach (char c in text) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
