using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Services.Api;

/// <summary>The shapes names and secrets must have. Each returns null when fine, else the refusal.</summary>
static class Validate
{
    public const int PasswordMin = 8, PasswordMax = 128, DeviceKeyMin = 32, DeviceKeyMax = 128;
    // a P-256 key in SubjectPublicKeyInfo form is 91 bytes; the margin is for other encodings of the same key
    const int PublicKeyMax = 200;
    public const int DescriptionLength = 256;
    public const int SaveDataLimit = 3 * 1024 * 1024;

    /// <summary>A display name is kept as typed; this is the form two names are compared in, the game's own.</summary>
    public static string NameKey(string name) => Names.Key(name);

    /// <summary>The game's own rule for display names; a name the game would trim or recompose is refused as sent.</summary>
    public static IResult? DisplayName(string name) =>
        Names.DisplayName(name) == name ? null : Refuse.With(ErrorCodes.BadName, Names.DisplayNameRule);

    /// <summary>A client's key for one score: short, and nothing a log line or a query could be bent by.</summary>
    public static bool SubmissionKey(string key)
    {
        if (key.Length is < 1 or > 64) return false;
        foreach (char c in key) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>A new profile: a password, or the public half of the device's key pair.</summary>
    public static IResult? NewProfile(Credentials c)
    {
        if (c.deviceKey is not null) return Refuse.With(ErrorCodes.DeviceKeyRetired, "a new profile is made with a password or a public key");
        if ((c.password is null) == (c.publicKey is null) || c.challenge is not null || c.signature is not null)
            return Refuse.With(ErrorCodes.CredentialsShape, "give a password or a public key");
        return Password(c.password) ?? PublicKey(c.publicKey);
    }

    /// <summary>A sign-in: a password, a challenge with its signature, or an earlier client's device key with the public
    /// key that replaces it.</summary>
    public static IResult? SignIn(Credentials c)
    {
        int ways = (c.password is null ? 0 : 1) + (c.challenge is null && c.signature is null ? 0 : 1) + (c.deviceKey is null ? 0 : 1);
        if (ways != 1 || (c.challenge is null) != (c.signature is null) || (c.publicKey is not null && c.deviceKey is null))
            return Refuse.With(ErrorCodes.CredentialsShape);
        if (c.deviceKey is not null)
            return DeviceKey(c.deviceKey) ?? (c.publicKey is null ? Refuse.With(ErrorCodes.DeviceKeyRetired) : PublicKey(c.publicKey));
        if (c.challenge is not null && !Nonce(c.challenge)) return Refuse.With(ErrorCodes.ChallengeSpent);
        return Password(c.password);
    }

    static IResult? Password(string? password) =>
        password is not null && (password.Length < PasswordMin || password.Length > PasswordMax)
            ? Refuse.With(ErrorCodes.BadPassword, $"a password has {PasswordMin} to {PasswordMax} characters") : null;

    static IResult? DeviceKey(string deviceKey)
    {
        if (deviceKey.Length < DeviceKeyMin || deviceKey.Length > DeviceKeyMax) return Refuse.With(ErrorCodes.BadDeviceKey, $"a device key has {DeviceKeyMin} to {DeviceKeyMax} characters");
        foreach (char c in deviceKey)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return Refuse.With(ErrorCodes.BadDeviceKey);
        return null;
    }

    static IResult? PublicKey(byte[]? spki)
    {
        if (spki is null) return null;
        using var key = spki.Length <= PublicKeyMax ? DeviceProof.PublicKey(spki) : null;
        return key is null ? Refuse.With(ErrorCodes.BadPublicKey) : null;
    }

    /// <summary>The form the server's nonces have (<see cref="Security.Secrets.NewToken"/>); anything else was never given.</summary>
    public static bool Nonce(string nonce)
    {
        if (nonce.Length != 43) return false;
        foreach (char c in nonce) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>Save names are keys, never paths, but a name that looks like one is refused so no client is tempted to use it as one.</summary>
    public static IResult? SaveName(string name) => Names.SavedGameName(name) ? null
        : Refuse.With(ErrorCodes.BadSaveName, $"a save name has 1 to {Names.MaxSavedGameName} letters, digits, spaces, '.', '_' and '-', and starts with neither a dot nor a space");

    public static IResult? Description(string text)
    {
        if (text.Length > DescriptionLength) return Refuse.With(ErrorCodes.BadDescription, $"a description has at most {DescriptionLength} characters");
        return Printable(text) ? null : Refuse.With(ErrorCodes.BadDescription);
    }

    static bool Printable(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse) return false;
        }
        return true;
    }
}
