using System.Security.Cryptography;
using System.Text.Json;
using Kestrova.Wire;

namespace Kestrova.ServiceClients;

/// <summary>The key pairs this computer signs in to servers with, one per profile and server, and the profile last
/// signed in on each server. A server is named by the stable id it gives, so any address of it finds the same keys;
/// only the public half of a key pair ever leaves this computer, and a signature answers one challenge of that server
/// alone, so an address that merely claims a server's id learns nothing that signs in.
/// Bearer device keys of earlier versions stay under the address they were kept for (or the id an earlier version
/// moved them to) and are sent only there, once, to register the key pair that replaces them.
/// The file is readable by its owner only; no key is ever logged.</summary>
public sealed partial class DeviceKeys
{
    /// <summary>Generated at build time: no reflection, and a native build reads and writes it too.</summary>
    [System.Text.Json.Serialization.JsonSerializable(typeof(Book))]
    sealed partial class BookJson : System.Text.Json.Serialization.JsonSerializerContext;

    sealed class Book
    {
        /// <summary>server id → profile → private key (PKCS#8, base64)</summary>
        public Dictionary<string, Dictionary<string, string>> pairs { get; set; } = new();
        /// <summary>address (or server id) → profile → an earlier version's bearer key</summary>
        public Dictionary<string, Dictionary<string, string>> keys { get; set; } = new();
        public Dictionary<string, string> last { get; set; } = new();
    }

    /// <summary>A key pair not kept yet; its private half stays inside.</summary>
    public sealed class Pair
    {
        internal readonly string privateKey;
        public byte[] publicKey { get; }

        internal Pair(string privateKey, byte[] publicKey)
        {
            this.privateKey = privateKey;
            this.publicKey = publicKey;
        }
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
            if (text is not null) book = JsonSerializer.Deserialize(text, BookJson.Default.Book) ?? new Book();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = SafeFile.SetAside(path, "damaged") ?? "(could not move it)";
            log($"Game services: the device key file {path} could not be read ({ex.GetType().Name}); set aside as {aside}");
        }
    }

    public static Pair NewPair()
    {
        using var key = DeviceProof.NewKey();
        return new(Convert.ToBase64String(key.ExportPkcs8PrivateKey()), key.ExportSubjectPublicKeyInfo());
    }

    public bool HasPair(string server, string name)
    {
        lock (gate) return Find(book.pairs, server, name) is not null;
    }

    /// <summary>The public half of the pair kept for the profile, when there is one.</summary>
    public byte[]? PublicKey(string server, string name)
    {
        using var key = Load(server, name);
        return key?.ExportSubjectPublicKeyInfo();
    }

    /// <summary>The signature that signs <paramref name="name"/> in on <paramref name="server"/> with the server's
    /// <paramref name="nonce"/>; null when no pair is kept for it (or it is damaged).</summary>
    public byte[]? Sign(string server, string name, string nonce)
    {
        using var key = Load(server, name);
        return key is null ? null : DeviceProof.Sign(key, server, name, nonce);
    }

    ECDsa? Load(string server, string name)
    {
        string? kept;
        lock (gate) kept = Find(book.pairs, server, name);
        if (kept is null) return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(kept), out _);
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>An earlier version's bearer key for the profile, kept for this <paramref name="address"/> or under the
    /// server's <paramref name="id"/>; a key kept for another address is never sent here.</summary>
    public string? OldKey(string address, string id, string name)
    {
        lock (gate) return Find(book.keys, address, name) ?? Find(book.keys, id, name);
    }

    public IReadOnlyList<string> Profiles(string server, string address)
    {
        lock (gate)
        {
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var kept in new[] { book.pairs, book.keys })
                foreach (var at in new[] { server, address })
                    if (kept.TryGetValue(at, out var k)) names.UnionWith(k.Keys);
            return names.ToList();
        }
    }

    public string? Last(string server)
    {
        lock (gate) return book.last.TryGetValue(server, out var v) ? v : null;
    }

    /// <summary>The profile last signed in under <paramref name="address"/>, before servers had ids, is the one last
    /// signed in on the server's <paramref name="id"/>. Bearer keys stay where they are: they are sent to their address alone.</summary>
    public void Adopt(string address, string id)
    {
        lock (gate)
        {
            if (!book.last.Remove(address, out var last)) return;
            book.last.TryAdd(id, last);
            Save();
        }
    }

    /// <summary>Keeps <paramref name="pair"/> as the profile's key on <paramref name="server"/>, the last one signed in there.</summary>
    public void Keep(string server, string name, Pair pair)
    {
        lock (gate)
        {
            if (!book.pairs.TryGetValue(server, out var k)) book.pairs[server] = k = new();
            k[name] = pair.privateKey;
            book.last[server] = name;
            Save();
        }
    }

    /// <summary>Forgets the bearer key its key pair has replaced.</summary>
    public void DropOldKey(string address, string id, string name)
    {
        lock (gate)
        {
            bool dropped = false;
            foreach (var at in new[] { address, id })
                if (book.keys.TryGetValue(at, out var k) && k.Remove(name))
                {
                    if (k.Count == 0) book.keys.Remove(at);
                    dropped = true;
                }
            if (dropped) Save();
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

    static string? Find(Dictionary<string, Dictionary<string, string>> kept, string at, string name) =>
        kept.TryGetValue(at, out var k) && k.TryGetValue(name, out var v) ? v : null;

    void Save()
    {
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a fresh temporary file: never written through a link left at its name
        SafeFile.WriteAtomically(path, JsonSerializer.Serialize(book, BookJson.Default.Book), privateFile: true);
    }
}
