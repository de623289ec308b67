using System.Runtime.InteropServices;

namespace Kestrova.Desktop;

public static class Display
{
    const string HowToRun = "run it under a virtual screen with 'xvfb-run -a -s \"-screen 0 1280x720x24\" kestrova', " +
                            "or without a window with 'kestrova --headless --seconds 60'";

    /// <summary>False (with one line that says what to do) when there is no screen to open a window on.
    /// The window library speaks X11 only and crashes on a display it cannot reach, so the display is tried first.</summary>
    public static bool Available(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "kestrova: no display (DISPLAY and WAYLAND_DISPLAY are unset); " + HowToRun
                : "kestrova: no X display (DISPLAY is unset, and the game needs X11 or XWayland on Wayland); " + HowToRun;
            return false;
        }
        if (!TryOpenX(display, out string? problem))
        {
            why = $"kestrova: the display '{Kestrova.Platform.Names.Printable(display, 60)}' cannot be reached ({problem}); " + HowToRun;
            return false;
        }
        return true;
    }

    // The check's own connection, held until the window has one: an X server left without clients resets itself (a
    // virtual screen's does, with nothing else on it), and the window's connection would wait for that.
    static nint probe;
    static unsafe delegate* unmanaged[Cdecl]<nint, int> closeDisplay;

    static unsafe bool TryOpenX(string display, out string? problem)
    {
        problem = null;
        if (probe != 0) return true;
        // left loaded: the window library loads the same library next
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)) { problem = "libX11 is not installed"; return false; }
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        nint d;
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(display + "\0")) d = open(name);
        if (d == 0) { problem = "no X server answers there"; return false; }
        probe = d;
        return true;
    }

    /// <summary>Closes the check's connection to the display, once the window has its own (or none is coming).</summary>
    public static unsafe void Release()
    {
        nint d = Interlocked.Exchange(ref probe, 0);
        if (d != 0) closeDisplay(d);
    }
}
