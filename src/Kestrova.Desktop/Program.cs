using Kestrova.Desktop;

return Entry.Run(new CommandLine(), args);
