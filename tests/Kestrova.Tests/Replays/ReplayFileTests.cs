/*
 * Checks how the replay reader refuses bad files and which saved runs the store keeps. A short
 * autoplay run is recorded once and shared; each damage case writes it to bytes, spoils them in
 * one way, and expects a one-line message that begins with the file's name. Some cases leave the
 * checksum wrong, while others go through Resealed, which makes it match again so that the
 * reader's later checks are reached. The remaining tests cover a changed version stamp and the
 * store's pruning.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayFileTests
{
    /// <summary>
    /// Made on first use and then shared, so the tests that change its build or version put the old
    /// value back in a finally block.
    /// </summary>
    static readonly Lazy<Replay> sample = new(() => ReplayKit.AutoplayRun(8, 4f).replay);

    /// <summary>
    /// The first text picks the branch in Damaged, the second must appear in the message. "empty"
    /// has no branch of its own and gets the default, an array of no bytes.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "truncated or damaged" },
        { "body byte", "damaged" },
        { "header byte", "damaged or was edited" },
        { "other format", "is a replay of file format" },
        { "byte appended", "1 bytes after its body" },
        { "more frames in the header", "the header's frame count is not the body's" },
        { "other seed in the header", "the header's scene or seed is not the body's" },
        { "other scene in the header", "the header's scene or seed is not the body's" },
        { "body longer than the header says", "cannot be unpacked to the length its header gives" },
        { "other build", "was recorded by another build" },
        { "not a replay", "is not a Kestrova replay" },
        { "empty", "is not a Kestrova replay" },
    };

    static byte[] Damaged(string how)
    {
        var r = sample.Value;
        var good = ReplayFile.Write(r);
        switch (how)
        {
            case "truncated": return good[..(good.Length * 2 / 3)];
            case "body byte": { var b = (byte[])good.Clone(); b[^20] ^= 0x5A; return b; }
            case "header byte":
                {
                    // the frame count in the plain header, changed by hand
                    var b = (byte[])good.Clone();
                    // Skips the first 8 bytes, the 2-byte format, both strings with one byte
                    // before each, then scene and seed. With a version of 5 bytes and a build of
                    // 25 that is 8 + 2 + 1 + 5 + 1 + 25 + 8 = 50. The flipped bit changes the
                    // count by one, and the checksum is left as it was.
                    int at = 8 + 2 + 1 + Encoding.UTF8.GetByteCount(r.version) + 1 + Encoding.UTF8.GetByteCount(r.build) + 8;
                    b[at] ^= 0x01;
                    return b;
                }
            case "other format": { var b = (byte[])good.Clone(); b[8]++; return b; }
            case "byte appended": return [.. good, 0];
            // made by hand with the checksum made again: only the reader's own checks stand in the way
            case "more frames in the header": return Resealed(r, good, field: 8, delta: 1);
            case "other seed in the header": return Resealed(r, good, field: 4, delta: 1);
            case "other scene in the header": return Resealed(r, good, field: 0, delta: 1);
            // The sum is 34, the offset of the body length after the build. One less there makes
            // the unpacked body a byte longer than the header says.
            case "body longer than the header says": return Resealed(r, good, field: 4 + 4 + 4 + 4 + 1 + 8 + 8 + 1, delta: -1);
            // The file itself is sound and has a proper checksum; only its build name differs from
            // the one the reader is given.
            case "other build": { var old = r.build; r.build = "0123456789ab-0123456789ab"; try { return ReplayFile.Write(r); } finally { r.build = old; } }
            case "not a replay": return Encoding.UTF8.GetBytes("{\"scene\":0}");
            default: return [];
        }
    }

    /// <summary>The file with one 32-bit header field (at <paramref name="field"/> bytes after the build) changed and
    /// its checksum made to match.</summary>
    static byte[] Resealed(Replay r, byte[] good, int field, int delta)
    {
        int afterBuild = 8 + 2 + 1 + Encoding.UTF8.GetByteCount(r.version) + 1 + Encoding.UTF8.GetByteCount(r.build);
        // The header ends 38 bytes after the build. With the same 5 and 25 byte strings,
        // afterBuild is 42 and head is 80, so the 32-byte checksum fills bytes 80 to 111 and the
        // packed body starts at 112.
        int head = afterBuild + 4 + 4 + 4 + 4 + 1 + 8 + 8 + 1 + 4;   // scene, seed, frames, run time, record, when, end hash, known, body length
        var raw = new MemoryStream();
        // The checksum covers the unpacked body, so the body is unpacked for hashing; its packed
        // bytes stay unchanged in the result.
        using (var b = new BrotliStream(new MemoryStream(good, head + 32, good.Length - head - 32), CompressionMode.Decompress)) b.CopyTo(raw);
        var bytes = (byte[])good.Clone();
        int at = afterBuild + field;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) + delta);
        // Must come after the field is changed, since the hash takes in the header as it now
        // stands.
        SHA256.HashData([.. bytes.AsSpan(0, head), .. raw.ToArray()]).CopyTo(bytes, head);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void BadFile_IsRefusedWithOneLine(string how, string says)
    {
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(Damaged(how), "run.kreplay", GameScenes.Build));
        Assert.Contains(says, ex.Message);
        Assert.StartsWith("run.kreplay ", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void AnotherVersionStamp_OfTheSameBuild_Plays()
    {
        var r = sample.Value;
        var old = r.version;
        // The version is stored in the header, but a file is accepted by its build, so this stamp
        // must not matter.
        r.version = "9.9.9";
        try { Assert.Equal(r.frameCount, ReplayFile.Read(ReplayFile.Write(r), "run.kreplay", GameScenes.Build).frameCount); }
        finally { r.version = old; }
    }

    [Fact]
    public void SavedRuns_KeepTheLastFiftyAndEveryRecord()
    {
        string dir = GameHost.NewDataDir();
        var store = new ReplayStore(dir, new LogBuffer());
        var r = sample.Value;
        long t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
        // Sixty saves one second apart stay within one minute, so the last two digits of a file's
        // time are i. Runs 10 to 59 are the newest fifty, and run 3 lasts only because it is a
        // record.
        for (int i = 0; i < 60; i++)
        {
            r.recordedAtUtcTicks = t0 + i * TimeSpan.TicksPerSecond;
            r.record = i is 3 or 40;
            store.Save(r);
        }
        var files = store.Files().Select(Path.GetFileName).ToList();
        Assert.Equal(ReplayStore.KeepRuns + 1, files.Count);          // 50 runs and the old record; the newer record is among the 50
        Assert.Contains(files, f => f!.StartsWith("20260101-000003") && f.EndsWith("-record.kreplay"));
        Assert.Contains(files, f => f!.StartsWith("20260101-000040"));
        // Runs 9 and 10 stand on either side of the limit: the newest ordinary run dropped and the
        // oldest one kept.
        Assert.DoesNotContain(files, f => f!.StartsWith("20260101-000009"));
        Assert.Contains(files, f => f!.StartsWith("20260101-000010"));
    }
}
