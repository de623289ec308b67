using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Services.Security;

/// <summary>Session tokens and device keys. Both are long random strings, so a plain SHA-256 of them is
/// enough to store: there is no short secret to guess, unlike a password.</summary>
public static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
