using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Kestrova.Services.Security;

/// <summary>Argon2id password hashes, written with their parameters so the cost can be raised later
/// without breaking the hashes already stored.</summary>
public static class PasswordHash
{
    // 19 MiB, 2 passes, 1 lane: the smallest setting the usual guidance accepts, so a burst of
    // sign-ins does not exhaust the server's memory.
    const int MemoryKiB = 19 * 1024, Passes = 2, Lanes = 1, SaltBytes = 16, HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Compute(password, salt, MemoryKiB, Passes, Lanes, HashBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"argon2id$m={MemoryKiB},t={Passes},p={Lanes}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "argon2id") return false;
        int m = 0, t = 0, p = 0;
        foreach (var kv in parts[1].Split(','))
        {
            var pair = kv.Split('=');
            if (pair.Length != 2 || !int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return false;
            switch (pair[0]) { case "m": m = v; break; case "t": t = v; break; case "p": p = v; break; }
        }
        if (m < 8 || t < 1 || p < 1) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Compute(password, salt, m, t, p, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification, so an unknown name answers no faster than a wrong password.</summary>
    public static void Waste(string password) => Compute(password, new byte[SaltBytes], MemoryKiB, Passes, Lanes, HashBytes);

    static byte[] Compute(string password, byte[] salt, int m, int t, int p, int length)
    {
        using var a = new Argon2id(Encoding.UTF8.GetBytes(password)) { Salt = salt, MemorySize = m, Iterations = t, DegreeOfParallelism = p };
        return a.GetBytes(length);
    }
}
