/*
 * Gives each refusal of the server one shared ErrorCode value, so the code, the HTTP status and
 * the default sentence are chosen in one place. A refusal is picked from the static fields and
 * turned into a response body with Answer; the status is not part of that body and has to be set
 * on the response from the same value. Refusals that come out of playing a replay also travel as
 * bare text, and OfReplay turns that text back into the full value by searching the private Replay
 * array. That array is built from the fields above it, so their order in the class matters.
 */
namespace Kestrova.Wire;

/// <summary>One refusal the server can give: the code programs match on, its HTTP status, and the sentence people
/// read (a refusal may say more, such as the limit it broke).</summary>
public sealed record ErrorCode(string code, int status, string message)
{
    /// <summary>
    /// A detail takes the place of the standard sentence and is not added to it, so it must read as
    /// a whole sentence by itself. Only null falls back to the message; an empty detail is sent as
    /// it is. The code stays the same either way, so programs that match on it are unaffected by
    /// the wording.
    /// </summary>
    public ApiError Answer(string? detail = null) => new(code, detail ?? message);
}

/// <summary>Every refusal of the server. Codes are stable: clients and scripts compare them.</summary>
public static class ErrorCodes
{
    /// <summary>
    /// These are compile-time constants, so the static initializers below can use them wherever
    /// they stand in the class.
    /// </summary>
    const int BadRequest = 400, Unauthorized = 401, NotFound = 404, Conflict = 409, TooLarge = 413,
        NotJsonType = 415, Unprocessable = 422, TooMany = 429, Internal = 500, Unavailable = 503;

    // ───────────── any request ─────────────
    public static readonly ErrorCode NotJson = new("not_json", NotJsonType, "the body must be JSON (Content-Type: application/json)");
    public static readonly ErrorCode MalformedJson = new("malformed_json", BadRequest, "the body is not the expected JSON object");
    public static readonly ErrorCode BodyTooLarge = new("body_too_large", TooLarge, "the body is larger than the server takes");
    public static readonly ErrorCode NoRoute = new("no_route", NotFound, "no such route; the API lives under /v1");
    /// <summary>
    /// Shares the code "rate_limited" and status 429 with ProfileRateLimited. A program that
    /// compares codes handles both alike; only the sentence tells whether the address or the
    /// profile reached its limit.
    /// </summary>
    public static readonly ErrorCode AddressRateLimited = new("rate_limited", TooMany, "too many requests from this address; wait a minute");
    public static readonly ErrorCode ServerFailed = new("internal", Internal, "the server failed on this request; nothing of it was kept");
    public static readonly ErrorCode DatabaseUnavailable = new("database_unavailable", Unavailable, "the server's database is unavailable; try again shortly");

    // ───────────── profiles and sessions ─────────────
    public static readonly ErrorCode NoToken = new("no_token", Unauthorized, "sign in first: this needs 'Authorization: Bearer <token>'");
    public static readonly ErrorCode TokenInvalid = new("token_invalid", Unauthorized, "the session has ended or the token is not one this server gave; sign in again");
    public static readonly ErrorCode ProfileRateLimited = new("rate_limited", TooMany, "too many requests from this profile; wait a minute");
    public static readonly ErrorCode BadName = new("bad_name", BadRequest, "the name is not one a profile may have");
    public static readonly ErrorCode CredentialsShape = new("bad_credentials", BadRequest, "give a password, a public key (new profile), or a challenge and its signature (sign-in)");
    /// <summary>
    /// Has the same code as CredentialsShape, so the status is what separates them: 400 for a
    /// request that lacks a usable set of credentials, 401 for a well-formed one that does not
    /// match. The sentence does not say whether the name or the secret was wrong.
    /// </summary>
    public static readonly ErrorCode CredentialsWrong = new("bad_credentials", Unauthorized, "that name and secret do not match a profile");
    public static readonly ErrorCode BadPassword = new("bad_password", BadRequest, "the password is too short or too long");
    public static readonly ErrorCode BadDeviceKey = new("bad_device_key", BadRequest, "a device key is letters, digits, '-' and '_'");
    public static readonly ErrorCode DeviceKeyRetired = new("device_key_retired", BadRequest, "a device key alone no longer signs in: send it once with the public key that replaces it");
    /// <summary>
    /// DeviceProof.PublicKey returns null for the keys this describes: bytes that do not import,
    /// bytes left over after the key, or a key on another curve.
    /// </summary>
    public static readonly ErrorCode BadPublicKey = new("bad_public_key", BadRequest, "the public key is not a P-256 key in SubjectPublicKeyInfo form");
    /// <summary>
    /// One code covers unknown, used and expired alike, since the way on is the same for all three:
    /// a new challenge. Sending the same one again cannot succeed, because the first sign-in that
    /// names it spends it even when it fails.
    /// </summary>
    public static readonly ErrorCode ChallengeSpent = new("challenge_spent", Unauthorized, "the sign-in challenge is unknown, used or expired; ask for a new one");
    public static readonly ErrorCode NameTaken = new("name_taken", Conflict, "a profile of that name exists; sign in to it or choose another name");

    // ───────────── boards and scores ─────────────
    public static readonly ErrorCode UnknownBoard = new("unknown_board", NotFound, "there is no board of that name; GET /v1/boards lists them");
    public static readonly ErrorCode ScoreOutOfRange = new("score_out_of_range", BadRequest, "the score is out of this board's range");
    public static readonly ErrorCode BadCount = new("bad_count", BadRequest, "count is out of range");
    public static readonly ErrorCode BadSpan = new("bad_span", BadRequest, "span is out of range");
    public static readonly ErrorCode NoScore = new("no_score", NotFound, "you have no score on this board yet");
    public static readonly ErrorCode BadSubmissionKey = new("bad_submission_key", BadRequest, "a submission key is 1 to 64 letters, digits, '-' and '_'");
    public static readonly ErrorCode AlreadySubmitted = new("already_submitted", Conflict, "a score with this key was kept before");
    public static readonly ErrorCode Unverified = new("unverified", Unprocessable, "this server takes only scores sent with their run's replay");
    public static readonly ErrorCode RunOutOfRange = new("run_out_of_range", Unprocessable, "the run's totals are out of range");
    public static readonly ErrorCode ScoreNotTheRuns = new("score_not_the_runs", Unprocessable, "the score is not the run's figure for this board");
    public static readonly ErrorCode ShotsExceedFireRate = new("shots_exceed_fire_rate", Unprocessable, "more rounds were fired than the gun's fire rate allows in the run's time");
    public static readonly ErrorCode FundsExceedEarnings = new("funds_exceed_earnings", Unprocessable, "the funds are more than the start credit and the asteroids destroyed could earn");

    // ───────────── replays sent with scores ─────────────
    public static readonly ErrorCode ReplayWithoutRun = new("replay_without_run", BadRequest, "a replay comes with its run's totals and end state hash (run.endHash, 16 hex digits)");
    public static readonly ErrorCode ReplayTooLarge = new("replay_too_large", TooLarge, "the replay is larger than this server takes");
    public static readonly ErrorCode ReplayAlreadySubmitted = new("replay_already_submitted", Conflict, "this run's score is already on this board");
    public static readonly ErrorCode ReplayNotYours = new("replay_not_yours", Conflict, "this replay was sent with another profile's scores");
    /// <summary>
    /// Differs from ReplayDiverged, which is about a replay that departs from its own recording.
    /// VerifierChild.Play is given only the file, so it cannot compare with what was sent; it
    /// returns the end hash and totals for its caller to compare. That is why this one and
    /// ReplayTotalsDiffer are not in the Replay array.
    /// </summary>
    public static readonly ErrorCode ReplayHashDiffers = new("replay_hash_differs", Unprocessable, "the replayed run ended in another state than the one sent");
    public static readonly ErrorCode ReplayTotalsDiffer = new("replay_totals_differ", Unprocessable, "the replayed run's totals differ");
    /// <summary>
    /// RunIdentity.Of and VerifierChild.Play both answer with this when reading the file throws
    /// ReplayFileException, and pass the exception's message as the detail.
    /// </summary>
    public static readonly ErrorCode ReplayDamaged = new("replay_damaged", Unprocessable, "the replay file is damaged");
    public static readonly ErrorCode ReplayOtherVersion = new("replay_other_version", Unprocessable, "the replay was made by another version of the game");
    public static readonly ErrorCode ReplayOtherBuild = new("replay_other_build", Unprocessable, "the replay was made by another build of the game");
    /// <summary>
    /// VerifierChild.Play gives this when a frame diverged or the end state was not confirmed as
    /// matching. It is tested before ReplayUnfinished, so a replay that fails both ways is reported
    /// as diverged.
    /// </summary>
    public static readonly ErrorCode ReplayDiverged = new("replay_diverged", Unprocessable, "the replay did not play as it was recorded");
    /// <summary>
    /// Covers two cases in VerifierChild.Play: the recording has no known final hash, or the game
    /// reported no finished run after playing it.
    /// </summary>
    public static readonly ErrorCode ReplayUnfinished = new("replay_unfinished", Unprocessable, "the replay does not end with its run's game over");
    public static readonly ErrorCode ReplayOverBudget = new("replay_over_budget", Unprocessable, "the replay took longer to play than this server allows");
    /// <summary>
    /// Covers an exception that escapes the verifier's run and an OutOfMemoryException found among
    /// the errors the engine recorded while it kept going.
    /// </summary>
    public static readonly ErrorCode ReplayFailed = new("replay_failed", Unprocessable, "the replay could not be played to its end");
    public static readonly ErrorCode ReplayInProgress = new("replay_in_progress", TooMany, "another replay of this profile is still being played; send this score when it is done");
    public static readonly ErrorCode VerifierBusy = new("verifier_busy", Unavailable, "every verifier of this server is busy; the score was not kept");

    // ───────────── the day's run ─────────────
    public static readonly ErrorCode ReplayNotDaily = new("replay_not_daily", Unprocessable, "the replay is not that day's run: its field was not drawn from that day's seed");
    public static readonly ErrorCode DailyClosed = new("daily_closed", Unprocessable, "that day's board takes scores only today and yesterday (UTC)");
    public static readonly ErrorCode DailyPlayed = new("daily_played", Conflict, "this profile's run of that day is on its board already; later runs are practice");

    // ───────────── saved games ─────────────
    public static readonly ErrorCode BadSaveName = new("bad_save_name", BadRequest, "the save name is not one a save may have");
    public static readonly ErrorCode SaveTooLarge = new("save_too_large", TooLarge, "the save holds more than this server takes");
    public static readonly ErrorCode BadPlayedTime = new("bad_played_time", BadRequest, "the played time is out of range");
    public static readonly ErrorCode BadVersion = new("bad_version", BadRequest, "the base version is the one the save was opened at, 0 or more");
    public static readonly ErrorCode BadDescription = new("bad_description", BadRequest, "the description holds a character that cannot be shown");

    // ───────────── replays of verified runs ─────────────
    public static readonly ErrorCode NoReplay = new("no_replay", NotFound, "there is no kept replay of that run");

    // ───────────── the operator's admin routes ─────────────
    public static readonly ErrorCode AdminOff = new("admin_off", NotFound, "this server has no admin key set (Kestrova:AdminKey)");
    public static readonly ErrorCode AdminKeyWrong = new("admin_key_wrong", Unauthorized, "the admin routes need 'Authorization: Bearer <the admin key>'");
    public static readonly ErrorCode NoSuchProfile = new("no_such_profile", NotFound, "there is no profile of that number");
    public static readonly ErrorCode NoSuchScore = new("no_such_score", NotFound, "that profile has no score on that board");

    /// <summary>The refusals a replay's verifier names, by their code (a verifier in another process sends the code alone).</summary>
    public static ErrorCode? OfReplay(string code)
    {
        // The comparison is exact, case included, and the first match wins, so codes within the
        // array must differ. "replay_diverged" passes three entries and returns the fourth, with
        // status 422. A code that exists elsewhere in the class but not in the array, such as
        // "replay_too_large", gives null, which callers must handle.
        foreach (var e in Replay) if (e.code == code) return e;
        return null;
    }

    /// <summary>
    /// Must stay below the fields it lists: static initializers run in textual order, so placed
    /// above them it would capture nulls and OfReplay would throw on the first one. A new refusal
    /// that a verifier can name has to be added here too, or OfReplay will not find it.
    /// </summary>
    static readonly ErrorCode[] Replay =
    [
        ReplayDamaged, ReplayOtherVersion, ReplayOtherBuild, ReplayDiverged, ReplayUnfinished, ReplayOverBudget,
        ReplayFailed, ReplayInProgress, VerifierBusy,
    ];
}
