using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrova.Desktop;

/// <summary>Whether the machine has a touch screen: the on-screen stick and buttons show by default only then.</summary>
static partial class TouchScreens
{
    public const string LinuxDevices = "/proc/bus/input/devices";
    const int SmMaximumTouches = 95;
    const int DirectProperty = 0x2;          // INPUT_PROP_DIRECT: the device is drawn on the screen it sits on
    const int MultiTouchX = 0x35;            // ABS_MT_POSITION_X

    public static bool Present()
    {
        if (OperatingSystem.IsLinux()) return Listed(LinuxDevices);
        if (OperatingSystem.IsWindows()) return GetSystemMetrics(SmMaximumTouches) > 0;
        return false;
    }

    /// <summary>Linux's list of input devices names one with direct input and multi-touch positions (a missing or
    /// unreadable list: none).</summary>
    public static bool Listed(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        bool direct = false, multiTouch = false;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                if (direct && multiTouch) return true;
                direct = multiTouch = false;
                continue;
            }
            if (line.StartsWith("B: PROP=") && Word(line[8..], 0, out ulong prop)) direct = (prop & DirectProperty) != 0;
            // the bitmap is written in machine words, the highest first
            if (line.StartsWith("B: ABS=") && Word(line[7..], 0, out ulong abs)) multiTouch = (abs >> MultiTouchX & 1) != 0;
        }
        return direct && multiTouch;
    }

    // the word <paramref name="fromLowest"/> places from the right of a space-separated list of hex words
    static bool Word(ReadOnlySpan<char> words, int fromLowest, out ulong value)
    {
        value = 0;
        var parts = words.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = parts.Length - 1 - fromLowest;
        return i >= 0 && ulong.TryParse(parts[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
    }

    [LibraryImport("user32.dll")]
    private static partial int GetSystemMetrics(int index);
}
