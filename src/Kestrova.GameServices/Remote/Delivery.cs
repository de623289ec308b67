using Kestrova.Wire;

namespace Kestrova.ServiceClients;

/// <summary>What the game-over screen says of the run's scores, from what became of each.</summary>
internal static class Delivery
{
    public const string Sending = "Sending the scores…";
    public const string Verified = "Sent, verified ✓";
    public const string Unverified = "Sent, not verified";
    public const string Unreachable = "Kept on this computer: the server is unreachable";
    public const string Busy = "Kept on this computer: the server is busy";
    public const string SignedOut = "Kept on this computer: sign in to send it";
    public const string OtherBuild = "Refused: another build of the game";

    /// <param name="fates">the latest fate of each score of the run heard of so far</param>
    /// <param name="scores">how many scores the run sent</param>
    public static string Of(IEnumerable<Sent> fates, int scores)
    {
        Sent? refused = null, kept = null;
        bool allVerified = true;
        int delivered = 0;
        foreach (var f in fates)
        {
            switch (f.fate)
            {
                case Fate.Refused: refused ??= f; break;
                case Fate.Kept or Fate.SessionEnded: kept ??= f; break;
                default: delivered++; allVerified &= f.verified; break;
            }
        }
        if (refused is { } r)
            return r.code == ErrorCodes.ReplayOtherBuild.code || r.code == ErrorCodes.ReplayOtherVersion.code ? OtherBuild : "Refused: " + r.message;
        if (kept is { } k)
            return k.fate == Fate.SessionEnded ? SignedOut
                : k.status is System.Net.HttpStatusCode.TooManyRequests or System.Net.HttpStatusCode.ServiceUnavailable ? Busy
                : Unreachable;
        if (delivered < scores) return Sending;
        return allVerified ? Verified : Unverified;
    }
}
