using BenchmarkDotNet.Running;

namespace Kestrova.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kestrova.Bench -- --filter '*Frame*'
    // Whole-run scenarios (not BenchmarkDotNet): dotnet run -c Release --project bench/Kestrova.Bench -- scenario NAME
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario") return Scenarios.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
