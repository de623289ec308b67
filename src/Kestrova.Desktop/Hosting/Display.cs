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

    static bool TryOpenX(string display, out string? problem)
    {
        problem = null;
        // left loaded: the window library loads the same library next
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)) { problem = "libX11 is not installed"; return false; }
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            nint d = open(display);
            if (d == 0) { problem = "no X server answers there"; return false; }
            close(d);
            return true;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(nint display);
}
