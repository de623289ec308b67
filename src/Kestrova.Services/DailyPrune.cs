using Kestrova.Platform;
using Kestrova.Services.Api;
using Kestrova.Services.Storage;

namespace Kestrova.Services;

/// <summary>The operator's <c>prune-daily</c>: removes the day's boards older than the days kept, with the server's own
/// settings (the connection string as the server reads it), and says in one line what went.</summary>
public static class DailyPrune
{
    public const string Command = "prune-daily";

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var builder = ServicesApp.Builder(args, null);
        Settings.Load(builder.Configuration, out _);
        var (db, replica) = ServicesApp.DataSources(builder.Configuration);
        await using var primary = db;
        if (replica is not null) await replica.DisposeAsync();
        var first = DailyApi.UtcToday(TimeProvider.System).AddDays(1 - DailyBoards.KeptDays);
        int removed = await new DailyStore(db).PruneAsync(first);
        output.WriteLine($"prune-daily: {removed} daily scores before {DailyBoards.Text(first)} removed; the boards from {DailyBoards.Text(first)} on are kept");
        return 0;
    }
}
