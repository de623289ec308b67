using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>Puts something at a path that is not the file a reader expects there.</summary>
static class StrangeFile
{
    /// <summary>The kinds that need no file to start from.</summary>
    public static readonly string[] Kinds =
        ["empty", "fifo", "directory", "link to /dev/zero", "link to nowhere", "link to a directory", "link loop", "3 GiB (sparse)", "200 MiB (sparse)"];

    /// <summary>Replaces what is at <paramref name="path"/> with a thing of that kind; the damaged kinds
    /// ("truncated", "garbage", "one byte flipped") and "link to a copy elsewhere" (another folder, as on another
    /// disk) start from <paramref name="original"/>.</summary>
    public static void Make(string path, string kind, byte[]? original = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nowhere": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link to a directory":
                Directory.CreateDirectory(path + ".dir");
                File.CreateSymbolicLink(path, path + ".dir");
                break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case "link to a copy elsewhere":
                string elsewhere = Path.Combine(Path.GetTempPath(), "kestrova-elsewhere", Guid.NewGuid().ToString("N"), Path.GetFileName(path));
                Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
                File.WriteAllBytes(elsewhere, original!);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "3 GiB (sparse)": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
            case "200 MiB (sparse)": using (var f = File.Create(path)) f.SetLength(200L << 20); break;
            case "truncated": File.WriteAllBytes(path, original![..(original.Length / 2)]); break;
            case "garbage":
                var junk = new byte[Math.Max(64, original?.Length ?? 4096)];
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "one byte flipped":
                var copy = (byte[])original!.Clone();
                copy[copy.Length / 2] ^= 0x5A;
                File.WriteAllBytes(path, copy);
                break;
            default: throw new ArgumentException(kind);
        }
    }
}
