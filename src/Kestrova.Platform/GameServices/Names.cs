using System.Globalization;
using System.Text;

namespace Kestrova.Platform;

/// <summary>What a profile's display name and a saved game's name may be.</summary>
public static class Names
{
    public const int MaxDisplayName = 24;
    /// <summary>Characters a display name may take, for letters written with two characters or more (and so that marks
    /// piled on one letter cannot make a name of any length).</summary>
    public const int MaxDisplayNameChars = MaxDisplayName * 2;
    public const int MaxSavedGameName = 100;

    public const string DisplayNameRule = "A name is 1 to 24 letters, digits, spaces or signs.";

    /// <summary>The name as it will be kept (trimmed, composed), or null when it is empty, too long or holds a
    /// character that does not print (control, format, private-use, unpaired halves).</summary>
    public static string? DisplayName(string? typed)
    {
        if (typed is null) return null;
        string s;
        try { s = typed.Trim().Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return null; }     // unpaired surrogates do not normalise
        if (s.Length == 0 || s.Length > MaxDisplayNameChars) return null;
        int length = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            length++;
            string element = e.GetTextElement();
            for (int i = 0; i < element.Length; i++)
            {
                // a surrogate pair reads as its whole code point; a lone half reads as Surrogate
                var cat = CharUnicodeInfo.GetUnicodeCategory(element, i);
                // the joiner inside one emoji, followed by the picture it joins on; alone it prints nothing
                if (element[i] == '\u200D' && i > 0 && i + 1 < element.Length
                    && CharUnicodeInfo.GetUnicodeCategory(element, i + 1) == UnicodeCategory.OtherSymbol) continue;
                if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                    return null;
                if (char.IsHighSurrogate(element[i])) i++;
            }
        }
        return length <= MaxDisplayName ? s : null;
    }

    /// <summary>Text from outside (a typed name, a server's message) cut to <paramref name="most"/> characters with its
    /// control characters replaced, safe for one log line.</summary>
    public static string Printable(string s, int most = 40)
    {
        var chars = s.Length > most ? s[..most].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>The key two names share when they differ only in letter case.</summary>
    public static string Key(string displayName) => displayName.ToUpperInvariant();

    /// <summary>A saved game's name is plain: letters, digits, '-', '_', '.' and spaces, not starting with a dot or a
    /// space, so it can never name a path or a hidden file wherever a client keeps it.</summary>
    public static bool SavedGameName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxSavedGameName) return false;
        if (name[0] is '.' or ' ' || name[^1] == ' ') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ' ')) return false;
        return !name.Contains("..");
    }
}
