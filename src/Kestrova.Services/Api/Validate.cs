using System.Globalization;
using System.Text;

namespace Kestrova.Services.Api;

/// <summary>The shapes names and secrets must have. Each returns null when fine, else the refusal.</summary>
static class Validate
{
    public const int NameLength = 24, PasswordMin = 8, PasswordMax = 128, DeviceKeyMin = 32, DeviceKeyMax = 128;
    public const int SaveNameLength = 64, DescriptionLength = 256;
    public const int SaveDataLimit = 3 * 1024 * 1024;

    /// <summary>A display name is kept as typed; this is the form two names are compared in.</summary>
    public static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    public static IResult? DisplayName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Refuse.BadRequest("bad_name", "the name is empty");
        if (name.Length > NameLength) return Refuse.BadRequest("bad_name", $"the name is longer than {NameLength} characters");
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return Refuse.BadRequest("bad_name", "the name starts or ends with a space");
        return Printable(name) ? null : Refuse.BadRequest("bad_name", "the name holds a character that cannot be shown");
    }

    public static IResult? Credentials(string? password, string? deviceKey)
    {
        if ((password is null) == (deviceKey is null)) return Refuse.BadRequest("bad_credentials", "give either a password or a device key");
        if (password is not null && (password.Length < PasswordMin || password.Length > PasswordMax))
            return Refuse.BadRequest("bad_password", $"a password has {PasswordMin} to {PasswordMax} characters");
        if (deviceKey is not null)
        {
            if (deviceKey.Length < DeviceKeyMin || deviceKey.Length > DeviceKeyMax) return Refuse.BadRequest("bad_device_key", $"a device key has {DeviceKeyMin} to {DeviceKeyMax} characters");
            foreach (char c in deviceKey)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                    return Refuse.BadRequest("bad_device_key", "a device key is letters, digits, '-' and '_'");
        }
        return null;
    }

    /// <summary>Save names are keys, never paths, but a name that looks like one is refused so no client is tempted to use it as one.</summary>
    public static IResult? SaveName(string name)
    {
        if (name.Length == 0 || name.Length > SaveNameLength) return Refuse.BadRequest("bad_save_name", $"a save name has 1 to {SaveNameLength} characters");
        if (name[0] == '.' || name[0] == ' ' || name[^1] == ' ') return Refuse.BadRequest("bad_save_name", "a save name may not start with a dot or start or end with a space");
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or ' '))
                return Refuse.BadRequest("bad_save_name", "a save name is letters, digits, space, '.', '_' and '-'");
        return null;
    }

    public static IResult? Description(string text)
    {
        if (text.Length > DescriptionLength) return Refuse.BadRequest("bad_description", $"a description has at most {DescriptionLength} characters");
        return Printable(text) ? null : Refuse.BadRequest("bad_description", "the description holds a character that cannot be shown");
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
