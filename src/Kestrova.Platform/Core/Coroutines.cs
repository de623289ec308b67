using System.Collections;

namespace Kestrova.Platform;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal Behaviour? owner;
    internal int ownerLife;   // a pooled clone's next life does not run the last life's sequences
    internal IEnumerator? routine;
    internal long readyFrame;      // resumes in a frame later than this one
    internal double readyTime;     // and once game time has reached this
    internal Coroutine? waitingFor;
    internal bool held = true;     // a handle went out: never reused
    public bool isDone { get; internal set; }

    internal static readonly Coroutine Finished = new() { isDone = true };
}

/// <summary>Runs timed sequences once per frame, after the ticks.</summary>
internal sealed class CoroutineRunner(Engine engine)
{
    readonly List<Coroutine> running = new();
    readonly Stack<Coroutine> spare = new();
    bool stepping;

    public Coroutine Start(Behaviour owner, IEnumerator routine, bool held = true)
    {
        var co = !held && spare.TryPop(out var reused) ? reused : new Coroutine();
        co.owner = owner; co.ownerLife = owner.gameObject.life; co.routine = routine; co.held = held; co.isDone = false;
        Advance(co);
        if (!co.isDone) running.Add(co);
        else if (!held) spare.Push(co);
        return co;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running) if (co.owner == owner) Finish(co);
    }

    public void Clear()
    {
        foreach (var co in running) Finish(co);
        running.Clear();
    }

    static void Finish(Coroutine co) { co.isDone = true; co.routine = null; co.owner = null; }

    /// <summary>One pass: resume every sequence whose wait is over.</summary>
    public void Step()
    {
        if (running.Count == 0 || stepping) return;
        stepping = true;
        long frame = engine.frameCount;
        double now = engine.time;
        int count = running.Count;   // sequences started now wait for the next pass
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.isDone) continue;
            if (co.owner is null || co.owner.destroyed || co.owner.gameObject.life != co.ownerLife) { Finish(co); continue; }
            if (co.waitingFor is { isDone: false }) continue;
            if (frame <= co.readyFrame || now < co.readyTime) continue;
            Advance(co);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.isDone) running[kept++] = co;
            else if (!co.held) spare.Push(co);
        }
        running.RemoveRange(kept, running.Count - kept);
        stepping = false;
    }

    void Advance(Coroutine co)
    {
        co.waitingFor = null;
        bool more;
        try { more = co.routine!.MoveNext(); }
        catch (Exception ex)
        {
            engine.ReportException(ex, co.owner, "timed sequence");
            more = false;
        }
        if (!more) { Finish(co); return; }
        co.readyFrame = engine.frameCount;
        co.readyTime = 0;
        switch (co.routine!.Current)
        {
            case WaitForSeconds w: co.readyTime = engine.time + w.seconds; break;
            case Coroutine other: co.waitingFor = other; break;
        }
    }
}
