namespace Kestrova.Desktop;

public static class Display
{
    /// <summary>False (with one line that says what to do) when there is no screen to open a window on.</summary>
    public static bool Available(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "kestrova: no display (DISPLAY and WAYLAND_DISPLAY are unset); run it under a virtual screen with " +
              "'xvfb-run -a -s \"-screen 0 1280x720x24\" kestrova', or without a window with 'kestrova --headless --seconds 60'";
        return false;
    }
}
