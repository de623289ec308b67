/*
 * Turns the command line into the settings that choose the benches and their size: bare words
 * switch benches on, and the -- options replace the defaults.
 */
using System.Globalization;

namespace Kestrova.Services.Bench;

sealed class BenchOptions
{
    public bool load, rank, frame, verify, watch;
    public int clients = 100, seconds = 30;
    public long scores = 10_000_000;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "load": o.load = true; break;
                case "rank": o.rank = true; break;
                case "frame": o.frame = true; break;
                case "verify": o.verify = true; break;
                case "watch": o.watch = true; break;
                // The ++i consumes the value as well, so the loop does not meet it as an argument
                // of its own; text that is no number throws.
                case "--clients": o.clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": o.seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scores": o.scores = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }
        // Naming no bench selects all five: "--clients 50" alone sets every flag, "load --clients
        // 50" only load.
        if (!o.load && !o.rank && !o.frame && !o.verify && !o.watch) o.load = o.rank = o.frame = o.verify = o.watch = true;
        return o;
    }
}
