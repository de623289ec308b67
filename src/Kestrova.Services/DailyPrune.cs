using Kestrova.Platform;
using Kestrova.Services.Api;
using Kestrova.Services.Storage;

namespace Kestrova.Services;

/// <summary>The operator's <c>prune-daily</c>: removes the day's boards older than the days kept, with the server's own
/// settings (the connection string as the server reads it), and says in one line what went.</summary>
public static class DailyPrune
{
    public const string Command = "prune-daily";

    public static async Task<int> RunAsync(string[] settings, TextWriter output)
    {
        await using var app = await ServicesApp.BuildAsync(settings);
        var today = DailyApi.UtcToday(app.Services.GetRequiredService<TimeProvider>());
        var first = today.AddDays(1 - DailyBoards.KeptDays);
        int removed = await app.Services.GetRequiredService<DailyStore>().PruneAsync(first);
        output.WriteLine($"prune-daily: {removed} daily scores before {DailyRun.Text(first)} removed; the boards from {DailyRun.Text(first)} on are kept");
        return 0;
    }
}
