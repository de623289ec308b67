using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Wire;

/// <summary>What a device signs to sign in: the server's id, the profile's name as sent and the server's one-time
/// nonce, each with its length, so no two sign-ins (on another server, as another profile, at another time) share the
/// bytes signed. ECDSA over P-256 with SHA-256, the signature as r and s of 32 bytes each.</summary>
public static class DeviceProof
{
    public const int SignatureBytes = 64;
    const string Purpose = "kestrova device sign-in 1";
    const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public static byte[] Message(string server, string name, string nonce)
    {
        var fields = new[] { Purpose, server, name, nonce };
        int size = 0;
        foreach (var f in fields) size += 4 + Encoding.UTF8.GetByteCount(f);
        var bytes = new byte[size];
        int at = 0;
        foreach (var f in fields)
        {
            int n = Encoding.UTF8.GetBytes(f, 0, f.Length, bytes, at + 4);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), n);
            at += 4 + n;
        }
        return bytes;
    }

    public static byte[] Sign(ECDsa key, string server, string name, string nonce) =>
        key.SignData(Message(server, name, nonce), HashAlgorithmName.SHA256, Format);

    /// <summary>Whether <paramref name="signature"/> is the holder of <paramref name="publicKey"/> signing this sign-in.</summary>
    public static bool Verify(byte[] publicKey, string server, string name, string nonce, byte[] signature)
    {
        using var key = PublicKey(publicKey);
        return key is not null && signature.Length == SignatureBytes
            && key.VerifyData(Message(server, name, nonce), signature, HashAlgorithmName.SHA256, Format);
    }

    /// <summary>The key in <paramref name="spki"/> when it is a whole P-256 public key and nothing else; null otherwise.</summary>
    public static ECDsa? PublicKey(byte[] spki)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read == spki.Length && IsP256(key.ExportParameters(false).Curve)) return key;
        }
        catch (CryptographicException) { }
        key.Dispose();
        return null;
    }

    // systems name the curve differently; its object identifier is the same everywhere it is given
    static bool IsP256(ECCurve c) => c.IsNamed && (c.Oid.Value == "1.2.840.10045.3.1.7" || c.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "secp256r1");

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);
}
