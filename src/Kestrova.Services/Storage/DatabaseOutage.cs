using Microsoft.Extensions.Logging;

namespace Kestrova.Services.Storage;

/// <summary>Reports the database being unavailable at most once a second, with how many failures the line stands for,
/// so an outage under load is a line a second in the log rather than one per request.</summary>
public sealed class DatabaseOutage(ILogger<DatabaseOutage> log)
{
    long lastLine, since;
    readonly Lock gate = new();

    public void Report(string why)
    {
        long now = Environment.TickCount64;
        lock (gate)
        {
            since++;
            if (lastLine != 0 && now - lastLine < 1000) return;
            log.LogWarning("database unavailable: {Why} ({Count} failures since the last line); answering 503", why, since);
            lastLine = now;
            since = 0;
        }
    }
}
