using System.Security.Cryptography;
using System.Text;
using Kestrova.Platform;

namespace Kestrova.Services.Verification;

/// <summary>What a run is known by: what was played (the build, scene, seed, the random state it started from, the
/// input stream, its frames and the state it ended in), never the bytes of its file. The same run packed again, or
/// with its listing fields (date, length, record) changed, is the same run; a run that plays any other way is not.</summary>
public static class RunIdentity
{
    /// <summary>Reads the file for its run's identity; a damaged file, or one of another version or build, is refused.</summary>
    public static (byte[]? run, ReplayOutcome? refused) Of(byte[] file)
    {
        if (ReplayVerifier.Precheck(file) is { } refused) return (null, refused);
        Replay r;
        try { r = ReplayFile.ReadForStatistics(file, "the replay"); }
        catch (ReplayFileException ex) { return (null, ReplayOutcome.Refused(ErrorCodes.ReplayDamaged, ex.Message)); }
        return (Of(r), null);
    }

    public static byte[] Of(Replay r)
    {
        var fields = new MemoryStream();
        using (var w = new BinaryWriter(fields, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("kestrova run 1");
            w.Write(r.build);
            w.Write(r.start.scene);
            w.Write(r.seed);
            w.Write(r.start.r0); w.Write(r.start.r1); w.Write(r.start.r2); w.Write(r.start.r3);
            w.Write(r.start.settings);
            w.Write(r.runStartFrame);
            w.Write(r.frameCount);
            w.Write(r.finalHash);
            w.Write(r.events.Length);
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(fields.GetBuffer(), 0, (int)fields.Length);
        sha.AppendData(r.events);
        return sha.GetHashAndReset();
    }
}
