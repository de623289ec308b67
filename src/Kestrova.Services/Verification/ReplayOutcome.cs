using Kestrova.Services.Scoring;

namespace Kestrova.Services.Verification;

/// <summary>What playing a submitted replay gave: either the replayed run (its totals as the game reported them at
/// game over, and the state hash it ended in), or the check it failed and why.</summary>
public sealed record ReplayOutcome(
    string? error = null,
    string? message = null,
    RunTotals? run = null,
    string? endHash = null,
    int frames = 0,
    int divergedAt = -1,
    double playMs = 0)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public bool Played => error is null;

    public static ReplayOutcome Refused(ErrorCode error, string? message = null) => new(error.code, message ?? error.message);

    /// <summary>The state hash as the API writes it: 16 lowercase hex digits.</summary>
    public static string HashText(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
