using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Services.Api;

/// <summary>The shapes names and secrets must have. Each returns null when fine, else the refusal.</summary>
static class Validate
{
    public const int PasswordMin = 8, PasswordMax = 128, DeviceKeyMin = 32, DeviceKeyMax = 128;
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

    public static IResult? Credentials(string? password, string? deviceKey)
    {
        if ((password is null) == (deviceKey is null)) return Refuse.With(ErrorCodes.CredentialsShape);
        if (password is not null && (password.Length < PasswordMin || password.Length > PasswordMax))
            return Refuse.With(ErrorCodes.BadPassword, $"a password has {PasswordMin} to {PasswordMax} characters");
        if (deviceKey is not null)
        {
            if (deviceKey.Length < DeviceKeyMin || deviceKey.Length > DeviceKeyMax) return Refuse.With(ErrorCodes.BadDeviceKey, $"a device key has {DeviceKeyMin} to {DeviceKeyMax} characters");
            foreach (char c in deviceKey)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                    return Refuse.With(ErrorCodes.BadDeviceKey);
        }
        return null;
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
