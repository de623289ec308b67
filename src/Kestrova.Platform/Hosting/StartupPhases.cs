using System.Diagnostics;

namespace Kestrova.Platform;

/// <summary>How far start-up got and when, for the start-up bench: with KESTROVA_STARTUP_PHASES set, each mark is kept
/// with the monotonic clock's timestamp (the same clock in a parent process) and <see cref="Print"/> writes them on
/// stderr, one "startup NAME TIMESTAMP" line each. Off, a mark costs one test.</summary>
public static class StartupPhases
{
    static readonly bool on = Environment.GetEnvironmentVariable("KESTROVA_STARTUP_PHASES") is not null;
    static readonly List<(string name, long at)> marks = new();

    public static void Mark(string name)
    {
        if (!on) return;
        long now = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((name, now));
    }

    /// <summary>When the first frame was on screen (the monotonic clock's timestamp; 0 before), kept whether or not
    /// the marks are.</summary>
    public static long shownAt { get; private set; }

    /// <summary>Runs once, when the first frame is on screen (a bench's look at the process then).</summary>
    public static Action? whenShown;

    /// <summary>The first frame is on screen: its time kept, the marks written.</summary>
    public static void Shown()
    {
        if (shownAt == 0) shownAt = Stopwatch.GetTimestamp();
        Mark("shown");
        Print();
        var then = whenShown;
        whenShown = null;
        then?.Invoke();
    }

    /// <summary>Writes the marks so far (after the first frame, so the writing is not timed) and forgets them.</summary>
    public static void Print()
    {
        if (!on) return;
        lock (marks)
        {
            foreach (var (name, at) in marks) Console.Error.WriteLine($"startup {name} {at}");
            marks.Clear();
        }
    }
}
