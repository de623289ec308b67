namespace Kestrova.Desktop;

/// <summary>Linux's list of sound cards, read before the audio device is opened.</summary>
static class SoundCards
{
    public const string ListPath = "/proc/asound/cards";

    /// <summary>True when the list names at least one card; a missing or unreadable list, or "--- no soundcards ---", is none.</summary>
    public static bool Listed(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        // each card is a line that starts with its number, e.g. " 0 [PCH            ]: HDA-Intel - HDA Intel PCH"
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0])) return true;
        }
        return false;
    }
}
