/*
 * Installs the workbench's scenes, then runs the monkey if asked; otherwise hands Entry.Run a
 * null.
 */
using Kestrova.Desktop;
using Kestrova.Workbench;

var line = new CommandLine();
var monkey = new MonkeyOptions(line);
return Entry.Run(line, args, (o, parsed) =>
{
    o.scenes = Scenes.Install;
    return monkey.Asked(parsed, out int seed, out int events, out var mode) ? MonkeyRun.Run(o, seed, events, mode) : null;
});
