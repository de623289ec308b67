using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrova.ServiceClients;

/// <summary>The secret keys this computer signs in to servers with, one per profile and server, and the profile
/// last signed in on each server. A server is named by the stable id it gives (any address of it finds the same keys);
/// keys kept under an address, before servers had ids or from one that gives none, move under the id the first time
/// that address answers with one. The file is readable by its owner only; the keys are never logged.</summary>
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
        if (path is null) return;
        // a link, a FIFO or a huge file is not read, and a damaged file is set aside under a name of its own
        try
        {
            string? text = SafeFile.ReadSmallText(path, out string? problem);
            if (problem is not null) throw new IOException(problem);
            if (text is not null) book = JsonSerializer.Deserialize<Book>(text) ?? new Book();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = SafeFile.SetAside(path, "damaged") ?? "(could not move it)";
            log($"Game services: the device key file {path} could not be read ({ex.GetType().Name}); set aside as {aside}");
        }
    }

    public string? Key(string server, string name)
    {
        lock (gate) return book.keys.TryGetValue(server, out var k) && k.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyList<string> Profiles(string server)
    {
        lock (gate) return book.keys.TryGetValue(server, out var k) ? k.Keys.Order(StringComparer.Ordinal).ToList() : [];
    }

    public string? Last(string server)
    {
        lock (gate) return book.last.TryGetValue(server, out var v) ? v : null;
    }

    /// <summary>Moves what is kept under <paramref name="address"/> to the server's <paramref name="id"/>; a profile
    /// already kept under the id keeps its key there.</summary>
    public void Adopt(string address, string id)
    {
        lock (gate)
        {
            bool moved = false;
            if (book.keys.Remove(address, out var old))
            {
                if (!book.keys.TryGetValue(id, out var k)) book.keys[id] = k = new();
                foreach (var (name, key) in old) k.TryAdd(name, key);
                moved = true;
            }
            if (book.last.Remove(address, out var last))
            {
                book.last.TryAdd(id, last);
                moved = true;
            }
            if (moved) Save();
        }
    }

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
            if (name is null) book.last.Remove(server); else book.last[server] = name;
            Save();
        }
    }

    void Save()
    {
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a fresh temporary file: never written through a link left at its name
        SafeFile.WriteAtomically(path, JsonSerializer.Serialize(book), privateFile: true);
    }
}
