namespace Kestrova.ServiceClients;

/// <summary>How a client's WaitForIdle waits: until a count of work in hand is back to zero.</summary>
internal static class Idle
{
    /// <summary>False when <paramref name="count"/> was still above zero at <paramref name="until"/>.</summary>
    public static bool Wait(ref int count, DateTime until, int pollMs = 1)
    {
        while (Volatile.Read(ref count) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(pollMs);
        }
        return true;
    }
}
