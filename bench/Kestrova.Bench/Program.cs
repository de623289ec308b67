namespace Kestrova.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kestrova.Bench -- scenario NAME   (no name: the list)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario") return Scenarios.Run(args.Skip(1).ToArray());
        return Scenarios.Run(args);
    }
}
