/*
 * Picks help, a headless run or the desktop host from the arguments.
 */
using Kestrova.Desktop;

if (!CommandLine.TryParse(args, out var options, out string? error))
{
    Console.Error.WriteLine($"kestrova: {error} (see --help)");
    return 64;
}
if (options.help) { Console.WriteLine(CommandLine.Usage); return 0; }
if (options.headless) return HeadlessRun.Run(options);
// Tested after the headless branch, so a headless run needs no display.
if (!Display.Available(out string? why))
{
    Console.Error.WriteLine(why);
    return 2;
}
using var host = new DesktopHost(options);
return host.Run();
