using Kestrova.Desktop.Bench;
using Kestrova.Platform;

StartupPhases.Mark("main");

// Run under a virtual screen:  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/Kestrova.Desktop.Bench -c Release
// Modes used by the start-up measurement as child processes: bare-window, our-window.
// The busy run of scene 0 against a bare raylib loop:  ... -- busy [frames]
// Start-up and peak memory alone, against a bare window:  ... -- startup [published] [runs]
// The same, ReadyToRun and native (NativeAOT) publishes of both side by side:  ... -- startup aot [runs]
// (KESTROVA_STARTUP_PHASES=1 adds when each phase was reached)
// Where one child's memory is at its first frame (stderr):  KESTROVA_STARTUP_DETAIL=1 ... -- our-window|bare-window [DIR]
return args.Length > 0 && args[0] == "bare-window" ? Startup.BareWindow()
     : args.Length > 0 && args[0] == "busy" ? Busy.Run(args)
     : args.Length > 0 && args[0] == "our-window" ? Startup.OurWindow(args.Length > 1 ? args[1] : null)
     : args.Length > 0 && args[0] == "startup" ? Startup.Run(args)
     : Bench.All(args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 3f);
