using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>Runs the built desktop program as a player would start it.</summary>
static class DesktopProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kestrova.Desktop.dll");
    /// <summary>The same program with the tools' scenes and the monkey.</summary>
    public static string WorkbenchDll => Path.Combine(AppContext.BaseDirectory, "Kestrova.Workbench.dll");

    public static bool XvfbAvailable => FindOnPath("xvfb-run") is not null;

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>Runs <c>dotnet Kestrova.Desktop.dll args</c>, optionally under xvfb-run, with the display variables as given.</summary>
    /// <param name="env">variables to set, or (with a null value) to remove.</param>
    /// <param name="native">a native build's executable, run itself in place of the dll</param>
    public static Result Run(string[] args, bool underXvfb = false, bool clearDisplay = false, int timeoutSeconds = 120,
        IDictionary<string, string?>? env = null, string? workingDirectory = null, bool workbench = false, string? native = null)
    {
        // xvfb-run's own failures (a display number taken meanwhile, its temporary folder gone) hide the game's answer
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(native ?? (workbench ? WorkbenchDll : Dll), args, underXvfb, clearDisplay, timeoutSeconds, env, workingDirectory);
            if (!underXvfb || attempt == 3 || !r.stderr.Contains("xvfb-run: error:")) return r;
        }
    }

    static Result RunOnce(string dll, string[] args, bool underXvfb, bool clearDisplay, int timeoutSeconds,
        IDictionary<string, string?>? env, string? workingDirectory)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
            if (dll.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(dll);
        }
        else if (dll.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        else psi.FileName = dll;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (clearDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        // A new GUID for each call keeps tests from seeing each other's files, and the folder
        // exists and is empty on return.
        var d = Path.Combine(Path.GetTempPath(), "kestrova-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
