using System.Text.Json.Serialization;

namespace Kestrova.Wire;

/// <summary>Making a profile or signing in to one. A profile is made with a password or with the public half of this
/// computer's key pair (<paramref name="publicKey"/>, SubjectPublicKeyInfo of a P-256 key), and signs in with the
/// password or with a <paramref name="challenge"/> the server gave and its <paramref name="signature"/>
/// (<see cref="DeviceProof"/>). A <paramref name="deviceKey"/> of an earlier client signs in once, with the public key
/// that replaces it.</summary>
public sealed record Credentials(
    string name,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? password = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? deviceKey = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] byte[]? publicKey = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? challenge = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] byte[]? signature = null);

/// <summary>Asks for a one-time challenge to sign in to <paramref name="name"/> with.</summary>
public sealed record ChallengeRequest(string name);

/// <summary>What a run ended with, sent beside each of its scores so the server can check them; with a replay,
/// also the state hash the run ended in (16 hex digits).</summary>
public sealed record RunTotals(double seconds, long shots, long asteroids, double funds,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? endHash = null);

/// <summary>A score, with the run's totals (checked for plausibility), or with its totals, end state hash and the
/// run's replay file (base64), which the server plays to verify them. A client that may send the same score again
/// (it did not hear the answer) gives it a <paramref name="key"/> of its own: the same key again is kept once.</summary>
public sealed record Submission(long score,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] RunTotals? run = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] byte[]? replay = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? key = null);

/// <summary>A saved game written over the version it was opened at.</summary>
public sealed record Commit(long baseVersion, double playedSeconds, string description, byte[] data);
