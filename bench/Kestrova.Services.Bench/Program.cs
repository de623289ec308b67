using Kestrova.Services.Bench;

// Load, rank and replay-verification measurements of the game-services server against a local PostgreSQL cluster made for the run.
//   dotnet run --project bench/Kestrova.Services.Bench -c Release -- [load] [rank] [frame] [verify] [watch] [--clients 100] [--seconds 30] [--scores 10000000]
var o = BenchOptions.Parse(args);
using var pg = new Kestrova.Services.Tests.PostgresCluster(durable: true);
Console.WriteLine($"PostgreSQL cluster on 127.0.0.1:{pg.Port} (fsync on); {Environment.ProcessorCount} cores");
if (o.load) await LoadBench.RunAsync(pg, o);
if (o.rank) await RankBench.RunAsync(pg, o);
if (o.frame) await FrameBench.RunAsync(pg, o);
if (o.verify) await VerifyBench.RunAsync(pg, o);
if (o.watch) await WatchBench.RunAsync(pg, o);
