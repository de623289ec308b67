/*
 * Keeps one in-memory book of keys and last-used profiles, loaded once by the constructor and read
 * by the lookups. Each change goes through Remember or SetLast, which edit the book and write the
 * whole of it back through Save before returning. One lock covers both reads and changes, so
 * callers on different threads see a book and file that agree once a save succeeds.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrova.Platform;

/// <summary>The secret keys this computer signs in to servers with, one per profile and server, and the profile
/// last signed in on each server. The file is readable by its owner only; the keys are never logged.</summary>
public sealed class DeviceKeys
{
    sealed class Book
    {
        public Dictionary<string, Dictionary<string, string>> keys { get; set; } = new();
        public Dictionary<string, string> last { get; set; } = new();
    }

    readonly string? path;
    readonly object gate = new();
    Book book = new();

    /// <summary>Kept in <paramref name="path"/>, or in memory only when it is null.</summary>
    public DeviceKeys(string? path, Action<string> log)
    {
        this.path = path;
        if (path is null || !File.Exists(path)) return;
        // A file holding just the JSON word null deserializes to null, hence the fallback to an
        // empty book.
        try { book = JsonSerializer.Deserialize<Book>(File.ReadAllText(path)) ?? new Book(); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = path + ".damaged";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            log($"Game services: the device key file {path} could not be read ({ex.GetType().Name}); set aside as {aside}");
        }
    }

    public string? Key(string server, string name)
    {
        lock (gate) return book.keys.TryGetValue(server, out var k) && k.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyList<string> Profiles(string server)
    {
        // ToList copies the names while the lock is held, so the caller's list doesn't change
        // under a later Remember.
        lock (gate) return book.keys.TryGetValue(server, out var k) ? k.Keys.Order(StringComparer.Ordinal).ToList() : [];
    }

    public string? Last(string server)
    {
        lock (gate) return book.last.TryGetValue(server, out var v) ? v : null;
    }

    /// <summary>
    /// 32 random bytes make 44 base64 characters ending in one '='; trimming it leaves 43, all
    /// URL-safe after the replacements.
    /// </summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Remember(string server, string name, string key)
    {
        lock (gate)
        {
            if (!book.keys.TryGetValue(server, out var k)) book.keys[server] = k = new();
            k[name] = key;
            book.last[server] = name;
            Save();
        }
    }

    public void SetLast(string server, string? name)
    {
        lock (gate)
        {
            // Null forgets only which profile was last; its key stays in the book.
            if (name is null) book.last.Remove(server); else book.last[server] = name;
            Save();
        }
    }

    /// <summary>
    /// Call with the gate held: the book must not change while it is serialized, and concurrent
    /// saves would share one temporary file.
    /// </summary>
    void Save()
    {
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string tmp = path + ".tmp";
        var how = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Set at creation, so the keys are not briefly readable by others; Windows rejects this
        // option.
        if (!OperatingSystem.IsWindows()) how.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, how))
        {
            JsonSerializer.Serialize(f, book);
            // On disk before the rename, so a crash can't replace the good file with a
            // half-written one.
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
