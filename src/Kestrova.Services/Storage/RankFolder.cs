using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services.Storage;

/// <summary>Folds the rank deltas into the rank tree a few times a second. Every instance runs one; the database lets one
/// fold at a time, and ranks are exact between folds, so how often only bounds how many deltas a rank reads.</summary>
sealed class RankFolder(Store store, DatabaseOutage outage, ILogger<RankFolder> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200), AfterFault = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try { await store.FoldRanksAsync(stop); }
                catch (Exception e) when (e is not OperationCanceledException && DatabaseFailure.Describe(e) is { } why) { outage.Report(why); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "folding the rank deltas failed; trying again in {Seconds} s", AfterFault.TotalSeconds);
                    await Task.Delay(AfterFault, stop);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }
}
