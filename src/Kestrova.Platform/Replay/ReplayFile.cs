/*
 * Packs a Replay into the bytes of one file and turns such bytes back into a Replay. Write
 * serialises the body first, then the header that states its length, and joins header, checksum
 * and packed body. The public readers meet in one private Read, which can stop after the header,
 * and otherwise unpacks, compares the checksum and only then parses the body. Fields carry no
 * tags, so WriteHeader and ReadHeader, like WriteBody and ReadBody, must keep the same order and
 * types, and a change to either pair needs a new Format.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Platform;

/// <summary>The replay file: a short plain header (for listing without unpacking), then the body compressed with Brotli.
/// A SHA-256 over the header and the unpacked body catches damage and hand edits. A file is exactly its header, the
/// checksum and one packed body that unpacks to the length the header gives, and the body repeats the header's scene
/// and seed: anything more, less or disagreeing is damage, so one run has one file.</summary>
public static class ReplayFile
{
    /// <summary>
    /// Written raw, without a length prefix, so a reader can compare these eight bytes before it
    /// parses anything.
    /// </summary>
    static readonly byte[] Magic = "KSTRPLAY"u8.ToArray();
    /// <summary>
    /// Stored as two little-endian bytes right after the magic, which is where OtherFormat looks
    /// for it.
    /// </summary>
    public const ushort Format = 5;
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes. Read checks the header's length against it before
    /// allocating, and ReadBody bounds its larger counts by it.
    /// </summary>
    const int MaxBody = 64 << 20;
    /// <summary>The largest file a replay can be: its body packed no smaller than it was, with room for the header.</summary>
    public const long MaxFileBytes = 2L * MaxBody;

    public static byte[] Write(Replay r)
    {
        // The body comes before the header because the header ends with the body's unpacked
        // length.
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true)) WriteBody(w, r);
        var raw = body.ToArray();

        var head = new MemoryStream();
        using (var w = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(r.version);
            w.Write(r.build);
            WriteHeader(w, r);
            // The unpacked length, not the packed one. It is the last header field, so the
            // checksum starts right behind it.
            w.Write(raw.Length);
        }
        var headBytes = head.ToArray();
        var packed = new MemoryStream();
        // Disposing the BrotliStream writes the end of the compressed data, so it has to close
        // before packed is copied; leaveOpen keeps packed usable for the rewind and copy below.
        using (var b = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) b.Write(raw);

        var file = new MemoryStream();
        file.Write(headBytes);
        file.Write(Checksum(headBytes, raw));
        // Compression leaves the position at the end, and CopyTo starts from the current position:
        // without the rewind no body would be copied.
        packed.Position = 0;
        packed.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>A replay of another file format: made by a release whose replays this one cannot read.</summary>
    public static bool OtherFormat(ReadOnlySpan<byte> data) =>
        data.Length >= Magic.Length + 2 && data[..Magic.Length].SequenceEqual(Magic) && BinaryPrimitives.ReadUInt16LittleEndian(data[Magic.Length..]) != Format;

    /// <summary>The header alone: cheap enough to list a folder of replays.</summary>
    public static Replay ReadHeader(byte[] data, string name) => Read(data, name, headerOnly: true, expectBuild: null);

    /// <summary>The whole replay whatever build made it: for its statistics, never to play.</summary>
    public static Replay ReadForStatistics(byte[] data, string name) => Read(data, name, headerOnly: false, expectBuild: null);

    /// <summary>The whole replay; refuses one made by another build (whatever version stamp either carries).</summary>
    public static Replay Read(byte[] data, string name, string expectBuild) =>
        Read(data, name, headerOnly: false, expectBuild);

    /// <summary>
    /// Checks run from cheap to costly: magic, format, header, build, then unpacking, checksum and
    /// body. A null expectBuild skips the build check. With headerOnly the result holds just the
    /// header's fields, the rest stays at its defaults, and the checksum is not compared.
    /// </summary>
    static Replay Read(byte[] data, string name, bool headerOnly, string? expectBuild)
    {
        var r = new Replay();
        int headLength;
        int rawLength;
        // The filter below names what a short or garbled header makes the reader throw.
        // ReplayFileException is not among them, so the magic and format messages reach the caller
        // unchanged.
        try
        {
            using var rd = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            // The length test comes first because slicing eight bytes from shorter data would
            // throw and be reported as a truncated replay instead of as some other file.
            if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new ReplayFileException($"{name} is not a Kestrova replay");
            rd.ReadBytes(Magic.Length);
            ushort format = rd.ReadUInt16();
            if (format != Format) throw new ReplayFileException($"{name} is a replay of file format {format}; this build reads format {Format}");
            r.version = rd.ReadString();
            r.build = rd.ReadString();
            ReadHeader(rd, r);
            rawLength = rd.ReadInt32();
            // The reader takes no bytes beyond what it returns, so the position is the header's
            // exact length. With version "1.0" and an eight-letter build that is 8 + 2 + 4 + 9 +
            // 34 + 4 = 61: the checksum fills bytes 61 to 92 and the packed body starts at 93.
            headLength = (int)rd.BaseStream.Position;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            throw new ReplayFileException($"{name} is truncated or damaged (its header cannot be read)");
        }
        // The whole build strings are compared; only the message shortens them.
        if (expectBuild is not null && r.build != expectBuild)
            throw new ReplayFileException($"{name} was recorded by another build of Kestrova {r.version} ({Short(r.build)}; this is {Short(expectBuild)}), which would not play it the same");
        if (headerOnly) return r;

        // 32 is the size of a SHA-256 hash. This has to pass before the slices below, which would
        // throw on shorter data.
        if (rawLength < 0 || rawLength > MaxBody || data.Length < headLength + 32)
            throw new ReplayFileException($"{name} is truncated or damaged");
        // one byte of room: a body that unpacks to more than the header says shows as not done
        var raw = new byte[rawLength + 1];
        var packed = data.AsSpan(headLength + 32);
        OperationStatus status;
        int consumed, written;
        using (var decoder = new BrotliDecoder()) status = decoder.Decompress(packed, raw, out consumed, out written);
        // Both tests are needed. If the header says 1000, the buffer holds 1001: a body of 1002
        // does not finish, while bodies of 999 or 1001 finish but with the wrong count.
        if (status != OperationStatus.Done || written != rawLength)
            throw new ReplayFileException($"{name} is truncated or damaged (its body cannot be unpacked to the length its header gives)");
        // The decoder stops where the compressed data ends, so appended bytes show up only as
        // input left unconsumed.
        if (consumed != packed.Length)
            throw new ReplayFileException($"{name} is damaged ({packed.Length - consumed} bytes after its body)");
        // Drops the spare byte, which would otherwise spoil the checksum and count as trailing
        // data in ReadBody.
        raw = raw[..rawLength];
        if (!Checksum(data.AsSpan(0, headLength), raw).AsSpan().SequenceEqual(data.AsSpan(headLength, 32)))
            throw new ReplayFileException($"{name} is damaged or was edited (its checksum does not match)");
        try
        {
            using var rd = new BinaryReader(new MemoryStream(raw, writable: false), Encoding.UTF8);
            ReadBody(rd, r);
        }
        catch (FormatException ex)
        {
            // ReadBody and its helpers throw FormatException with a short reason, which is shown
            // to the player, as in "damaged (trailing bytes)". Other parse failures get the
            // general message below.
            throw new ReplayFileException($"{name} is damaged ({ex.Message})");
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            throw new ReplayFileException($"{name} is damaged (its body does not parse)");
        }
        return r;
    }

    static string Short(string build) => build.Length > 8 ? build[..8] : build;

    /// <summary>
    /// Hashes the two parts as one run of bytes without joining them in a new array. Write and Read
    /// must both pass the header up to and including the body length, then the unpacked body.
    /// </summary>
    static byte[] Checksum(ReadOnlySpan<byte> head, byte[] raw)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(head);
        sha.AppendData(raw);
        return sha.GetHashAndReset();
    }

    /// <summary>
    /// Fixed-size fields only, 34 bytes in all; the two strings before them are written by Write.
    /// </summary>
    static void WriteHeader(BinaryWriter w, Replay r)
    {
        w.Write(r.start.scene);
        w.Write(r.seed);
        w.Write(r.frameCount);
        w.Write(r.runTime);
        w.Write(r.record);
        w.Write(r.recordedAtUtcTicks);
        w.Write(r.finalHash);
        w.Write(r.finalHashKnown);
    }

    static void ReadHeader(BinaryReader rd, Replay r)
    {
        r.start.scene = rd.ReadInt32();
        r.seed = rd.ReadInt32();
        r.frameCount = rd.ReadInt32();
        r.runTime = rd.ReadSingle();
        r.record = rd.ReadBoolean();
        r.recordedAtUtcTicks = rd.ReadInt64();
        r.finalHash = rd.ReadUInt64();
        r.finalHashKnown = rd.ReadBoolean();
        // Read's filter catches this and reports an unreadable header.
        if (r.frameCount < 0) throw new FormatException("negative frame count");
    }

    static void WriteBody(BinaryWriter w, Replay r)
    {
        var s = r.start;
        w.Write(s.scene);
        w.Write(r.seed);
        w.Write(s.r0); w.Write(s.r1); w.Write(s.r2); w.Write(s.r3);
        w.Write(s.f0); w.Write(s.f1); w.Write(s.f2); w.Write(s.f3);
        w.Write(s.time); w.Write(s.unscaledTime); w.Write(s.frameCount); w.Write(s.nextInstanceId);
        w.Write(s.timeScale); w.Write(s.paused); w.Write(s.overlay); w.Write(s.signedIn); w.Write(s.screenWidth); w.Write(s.screenHeight);
        var i = s.input;
        Ints(w, i.held); Ints(w, i.pressed); Ints(w, i.released);
        w.Write(i.typed); w.Write(i.pointer.X); w.Write(i.pointer.Y); w.Write(i.horizontal);
        // The value is written even when there is none, with 0 as filler, so the layout stays
        // fixed; the flag before it tells null from a real 0.
        w.Write(i.horizontalSource.HasValue); w.Write(i.horizontalSource ?? 0f);
        w.Write(s.prefs.Count);
        foreach (var (k, v) in s.prefs)
        {
            w.Write(k);
            w.Write((byte)v.kind);
            switch (v.kind)
            {
                case PrefKind.Int: w.Write(v.i); break;
                case PrefKind.Float: w.Write(v.f); break;
                // BinaryWriter refuses a null string, so null is stored as empty and comes back as
                // empty.
                default: w.Write(v.s ?? ""); break;
            }
        }
        w.Write(s.settings);
        w.Write(s.touchScreen);
        w.Write(r.runStartFrame);
        w.Write(r.events.Length); w.Write(r.events);
        // Must equal the header's frameCount, or ReadBody refuses the file.
        w.Write(r.frameHashes.Length);
        w.Write(r.frameHashes);
        w.Write(r.tracks.Count);
        foreach (var t in r.tracks)
        {
            w.Write(t.name);
            w.Write(t.values.Length);
            foreach (var v in t.values) w.Write(v);
        }
    }

    static void ReadBody(BinaryReader rd, Replay r)
    {
        var s = r.start;
        if (rd.ReadInt32() != s.scene || rd.ReadInt32() != r.seed) throw new FormatException("the header's scene or seed is not the body's");
        s.r0 = rd.ReadUInt32(); s.r1 = rd.ReadUInt32(); s.r2 = rd.ReadUInt32(); s.r3 = rd.ReadUInt32();
        s.f0 = rd.ReadUInt32(); s.f1 = rd.ReadUInt32(); s.f2 = rd.ReadUInt32(); s.f3 = rd.ReadUInt32();
        s.time = rd.ReadDouble(); s.unscaledTime = rd.ReadDouble(); s.frameCount = rd.ReadInt64(); s.nextInstanceId = rd.ReadInt64();
        s.timeScale = rd.ReadSingle(); s.paused = rd.ReadBoolean(); s.overlay = rd.ReadBoolean(); s.signedIn = rd.ReadBoolean(); s.screenWidth = rd.ReadInt32(); s.screenHeight = rd.ReadInt32();
        var i = s.input;
        i.held = Ints(rd); i.pressed = Ints(rd); i.released = Ints(rd);
        i.typed = rd.ReadString();
        i.pointer = new(rd.ReadSingle(), rd.ReadSingle());
        i.horizontal = rd.ReadSingle();
        bool hasSource = rd.ReadBoolean();
        // Read even when hasSource is false, to step over the filler.
        float source = rd.ReadSingle();
        i.horizontalSource = hasSource ? source : null;
        int prefs = Count(rd, 100_000);
        for (int n = 0; n < prefs; n++)
        {
            string key = rd.ReadString();
            // The cast accepts any byte; the switch's last arm is what rejects an unknown kind.
            var kind = (PrefKind)rd.ReadByte();
            PrefValue v = kind switch
            {
                PrefKind.Int => PrefValue.Of(rd.ReadInt32()),
                PrefKind.Float => PrefValue.Of(rd.ReadSingle()),
                PrefKind.String => PrefValue.Of(rd.ReadString()),
                _ => throw new FormatException("unknown preference kind"),
            };
            s.prefs.Add(new(key, v));
        }
        s.settings = rd.ReadString();
        s.touchScreen = rd.ReadBoolean();
        r.runStartFrame = rd.ReadInt32();
        r.events = rd.ReadBytes(Count(rd, MaxBody));
        int hashes = Count(rd, MaxBody);
        if (hashes != r.frameCount) throw new FormatException("the header's frame count is not the body's");
        r.frameHashes = rd.ReadBytes(hashes);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing. Events cut
        // short need no such test, since the count read after them then fails.
        if (r.frameHashes.Length != hashes) throw new EndOfStreamException();
        int tracks = Count(rd, 1000);
        for (int n = 0; n < tracks; n++)
        {
            string name = rd.ReadString();
            // A float takes 4 bytes, so a body of the largest size could not hold more than
            // MaxBody / 4 values. The bound applies before the array is allocated.
            var values = new float[Count(rd, MaxBody / 4)];
            for (int k = 0; k < values.Length; k++) values[k] = rd.ReadSingle();
            r.tracks.Add(new ReplayTrack(name, values));
        }
        if (rd.BaseStream.Position != rd.BaseStream.Length) throw new FormatException("trailing bytes");
        // Ties the events to the header too: for 600 frames there must be 600 hashes and 600
        // frames in the stream.
        if (CountFrames(r.events) != r.frameCount) throw new FormatException("the input stream does not hold the frame count");
    }

    // every frame ends with an EndFrame; a stream that parses to another count is damaged
    static int CountFrames(byte[] events)
    {
        var reader = new ReplayReader(events);
        int frames = 0;
        while (reader.NextFrame(out _, out _, out _)) frames++;
        // NextFrame also returns false when a frame is cut short; atEnd tells that from a clean
        // finish.
        if (!reader.atEnd) throw new FormatException("the input stream ends inside a frame");
        return frames;
    }

    /// <summary>
    /// Reads a length and refuses it before the caller allocates or loops on it. Zero and max
    /// itself are allowed.
    /// </summary>
    static int Count(BinaryReader rd, int max)
    {
        int n = rd.ReadInt32();
        if (n < 0 || n > max) throw new FormatException("a count out of range");
        return n;
    }

    static void Ints(BinaryWriter w, List<int> list)
    {
        w.Write(list.Count);
        foreach (var x in list) w.Write(x);
    }

    /// <summary>
    /// Takes at most 10,000 entries, so the list can be sized up front from the stored count.
    /// </summary>
    static List<int> Ints(BinaryReader rd)
    {
        int n = Count(rd, 10_000);
        var list = new List<int>(n);
        for (int k = 0; k < n; k++) list.Add(rd.ReadInt32());
        return list;
    }
}
