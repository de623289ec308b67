using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrova.Platform;

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>Small files read and written so that a damaged or strange file (a link, a FIFO, a device, a huge file)
/// is refused instead of followed, waited on or swallowed, and a write is never seen half done.</summary>
public static class SafeFile
{
    /// <summary>Preferences, settings and window files are a few kilobytes; anything past this is not one of ours.</summary>
    public const long MaxSmallFile = 1 << 20;

    /// <summary>What is at <paramref name="path"/> (a link is reported as a link unless <paramref name="followLinks"/>),
    /// and the size of a regular file. Never throws: what cannot be looked at is <see cref="FileKind.Other"/>.</summary>
    public static FileKind KindOf(string path, bool followLinks, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux()) return LinuxKind(path, followLinks, out size);
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        if (info.LinkTarget is not null)
        {
            if (!followLinks) return FileKind.Link;
            if (info.ResolveLinkTarget(true) is not FileInfo target || !target.Exists) return FileKind.Missing;
            info = target;
        }
        size = info.Length;
        return FileKind.Regular;
    }

    public static FileKind KindOf(string path, bool followLinks = false) => KindOf(path, followLinks, out _);

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/>; null with no problem when there
    /// is nothing there, null with the reason when what is there is not a file we should read.</summary>
    public static string? ReadSmallText(string path, out string? problem, long maxBytes = MaxSmallFile)
    {
        var bytes = ReadBytes(path, out problem, maxBytes);
        if (bytes is null) return null;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException ex) { problem = ex.Message; return null; }
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>, its kind and size looked at before
    /// anything is read; null with no problem when there is nothing there, null with the reason when what is there
    /// is not a file we should read.</summary>
    public static byte[]? ReadBytes(string path, out string? problem, long maxBytes)
    {
        try
        {
            if ((problem = NotAFile(path, out var kind, out long size)) is not null || kind == FileKind.Missing) return null;
            if (size > maxBytes) { problem = $"{size} bytes, more than {maxBytes}"; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
            var buf = new byte[size + 1];
            int n = 0, r;
            while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
            if (n > size) { problem = "it grew while it was read"; return null; }
            return buf[..n];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Why what is at <paramref name="path"/>, links followed, is not a file to open (a link to nothing, a
    /// directory, a FIFO, a device, a link loop); null when it is a regular file (<paramref name="size"/> long) or
    /// nothing is there. Never throws.</summary>
    public static string? NotAFile(string path, out FileKind kind, out long size) =>
        (kind = KindOf(path, followLinks: true, out size)) switch
        {
            FileKind.Regular => null,
            FileKind.Missing => KindOf(path, followLinks: false) == FileKind.Link ? "a link to nothing" : null,
            FileKind.Directory => "a directory, not a file",
            _ => "not a regular file",
        };

    /// <summary>Writes <paramref name="text"/> beside <paramref name="path"/> into a new temporary file (created
    /// exclusively, so never through a link left there), flushes it to disk and renames it over the path.
    /// Throws IOException or UnauthorizedAccessException; a failed write leaves the old file as it was.</summary>
    /// <param name="privateFile">readable and writable by the user alone (keys, secrets).</param>
    public static void WriteAtomically(string path, string text, bool privateFile = false) =>
        WriteAtomically(path, Encoding.UTF8.GetBytes(text), privateFile);

    /// <summary><see cref="WriteAtomically(string, string, bool)"/> for bytes.</summary>
    public static void WriteAtomically(string path, byte[] bytes, bool privateFile = false)
    {
        // held open (so locked) until renamed: another copy tidying temporary files away never takes this one
        var how = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Delete };
        if (privateFile && !OperatingSystem.IsWindows()) how.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        for (int attempt = 0; ; attempt++)
        {
            string tmp = TempName(path);
            try
            {
                using var fs = new FileStream(tmp, how);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
                File.Move(tmp, path, overwrite: true);
                return;
            }
            // tidied away in the instant between its making and its lock: a new one
            catch (FileNotFoundException) when (attempt == 0) { }
            catch
            {
                try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
    }

    /// <summary>The prefix of every temporary file <see cref="WriteAtomically"/> makes for <paramref name="path"/>.</summary>
    public static string TempPrefix(string path) => path + ".tmp-";

    static string TempName(string path) =>
        TempPrefix(path) + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
        Guid.NewGuid().ToString("N")[..8];

    /// <summary>Removes temporary files a killed process left beside <paramref name="path"/>; returns how many.</summary>
    public static int RemoveStaleTemps(string path) =>
        RemoveStaleTempsIn(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(TempPrefix(path)) + "*");

    /// <summary>The same, with one line in <paramref name="log"/> when any were removed, headed <paramref name="what"/>.</summary>
    public static int RemoveStaleTemps(string path, LogBuffer log, string what) => Told(RemoveStaleTemps(path), log, what);

    /// <summary>One line in <paramref name="log"/> when <paramref name="stale"/> temporary files were removed.</summary>
    public static int Told(int stale, LogBuffer log, string what)
    {
        if (stale > 0) log.Add($"{what}: removed {stale} temporary file(s) left by an interrupted write");
        return stale;
    }

    /// <summary>Removes the temporary files matching <paramref name="pattern"/> in <paramref name="directory"/> that no
    /// live process holds open (a write under way holds its file until it is renamed); returns how many.</summary>
    public static int RemoveStaleTempsIn(string directory, string pattern)
    {
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(directory, pattern))
            {
                try
                {
                    switch (KindOf(f))
                    {
                        case FileKind.Regular:
                            // taken only when nobody holds it; gone when let go
                            using (new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                            break;
                        case FileKind.Directory: continue;
                        default: File.Delete(f); break;        // a link or a FIFO is removed, never opened
                    }
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Moves (or, with <paramref name="copy"/>, copies) the file at <paramref name="path"/> to a name of
    /// its own beside it that no earlier set-aside file has, and returns that name; null when it cannot be done.</summary>
    public static string? SetAside(string path, string why, bool copy = false)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // the long name says what it is; the short one still fits when the folder's path is near the limit
        string[] bases = [path + "." + why + "-" + stamp, Path.Combine(dir, "k" + why[0])];
        foreach (var b in bases)
        {
            for (int n = 0; n < 1000; n++)
            {
                string aside = n == 0 ? b : b + "-" + n.ToString(CultureInfo.InvariantCulture);
                try
                {
                    if (KindOf(aside) != FileKind.Missing) continue;
                    if (copy) File.Copy(path, aside, overwrite: false);
                    // a link to a directory is moved as a directory is (the link, not what it leads to)
                    else if (KindOf(path, followLinks: true) == FileKind.Directory) Directory.Move(path, aside);
                    else File.Move(path, aside, overwrite: false);
                    return aside;
                }
                catch (PathTooLongException) { break; }
                catch (IOException) when (KindOf(aside) != FileKind.Missing) { }     // taken meanwhile: the next number
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { break; }
            }
        }
        return null;
    }

    /// <summary>Opens (making it) a lock file and holds it exclusively while the stream is open; null when another
    /// process or store holds it. A lock path that is a link or not a regular file is removed first, never followed.</summary>
    public static FileStream? TryLock(string path)
    {
        try
        {
            var kind = KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular)) File.Delete(path);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary><see cref="TryLock"/>, tried again for up to <paramref name="waitMs"/> while another holds it.</summary>
    public static FileStream? Lock(string path, int waitMs)
    {
        long until = Environment.TickCount64 + waitMs;
        while (true)
        {
            var s = TryLock(path);
            if (s is not null || Environment.TickCount64 >= until) return s;
            Thread.Sleep(5);
        }
    }

    // ───── Linux: statx has one layout on every architecture ─────

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxBufferSize = 256;
    const uint StatxType = 1, StatxSize = 0x200;
    const int ENOENT = 2, ENOTDIR = 20, ENAMETOOLONG = 36;

    static FileKind LinuxKind(string path, bool followLinks, out long size)
    {
        size = 0;
        var buf = new byte[StatxBufferSize];
        if (Statx(AtFdCwd, Path.GetFullPath(path), followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buf) != 0)
        {
            int err = Marshal.GetLastPInvokeError();
            // a name too long cannot name anything there; what cannot be looked at is nothing we may use
            return err is ENOENT or ENOTDIR or ENAMETOOLONG ? FileKind.Missing : FileKind.Other;
        }
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        size = BitConverter.ToInt64(buf, 40);
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }
}
