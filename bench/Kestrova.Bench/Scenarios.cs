/*
 * Keeps a table from scenario name to function and runs the one named on the command line. Run
 * calls Register first, which calls a partial method for each group of scenarios, and these fill
 * the table through Add. The remaining arguments go to the chosen function, whose return value
 * becomes the exit code.
 */
namespace Kestrova.Bench;

/// <summary>Whole-run measurements that report medians and ratios against a baseline run in the same process.</summary>
public static partial class Scenarios
{
    static readonly Dictionary<string, Func<string[], int>> all = new();

    /// <summary>
    /// Assigning through the indexer means a name added twice keeps the later function, and a
    /// repeated Run refills the table without throwing.
    /// </summary>
    static void Add(string name, Func<string[], int> run) => all[name] = run;

    public static int Run(string[] args)
    {
        Register();
        // No name prints the list and returns 0; an unknown name, matched case-sensitively, prints
        // the same list but returns 2.
        if (args.Length == 0 || !all.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("scenarios: " + string.Join(", ", all.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args.Skip(1).ToArray());
    }

    // each scenario file adds itself here through a partial method
    static void Register()
    {
        RegisterEngine();
        RegisterPhysics();
        RegisterUi();
        RegisterCore();
        RegisterShip();
        RegisterFlat();
        RegisterSimulation();
        RegisterClone();
        RegisterDefences();
        RegisterReplay();
        RegisterServices();
        RegisterMenus();
        RegisterAllocations();
        RegisterBusy();
        RegisterDense();
        RegisterMaths();
    }

    static partial void RegisterEngine();
    static partial void RegisterPhysics();
    static partial void RegisterUi();
    static partial void RegisterCore();
    static partial void RegisterMenus();
    static partial void RegisterShip();
    static partial void RegisterFlat();
    static partial void RegisterSimulation();
    static partial void RegisterClone();
    static partial void RegisterDefences();
    static partial void RegisterReplay();
    static partial void RegisterServices();
    static partial void RegisterAllocations();
    static partial void RegisterBusy();
    static partial void RegisterDense();
    static partial void RegisterMaths();
}
