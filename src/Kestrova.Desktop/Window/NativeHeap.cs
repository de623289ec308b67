using System.Runtime.InteropServices;

namespace Kestrova.Desktop;

/// <summary>How the C library's heap serves the window's native buffers, set before the window opens. On glibc a freed
/// large block (a texture's pixels, a font atlas, a picture) raises the size from which blocks get their own mapping,
/// so later ones land inside the heap and stay resident after they are freed; and every worker thread that allocates
/// gets a heap of its own. A fixed threshold and two heaps keep a couple of megabytes out of the resident set.
/// Elsewhere (another C library, Windows, macOS) nothing is changed.</summary>
static unsafe class NativeHeap
{
    const int ArenaMax = -8, MmapThreshold = -3;
    static bool settled;

    public static void Settle()
    {
        if (settled || !OperatingSystem.IsLinux()) return;
        settled = true;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address)) return;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        mallopt(MmapThreshold, 128 * 1024);
        mallopt(ArenaMax, 2);
    }
}
