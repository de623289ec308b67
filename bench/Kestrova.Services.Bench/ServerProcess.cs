/*
 * Runs the built server as a child process on a free loopback port and reads its CPU time and
 * memory. The constructor finds the dll under the repository root, starts it and polls it over
 * HTTP, so a constructed object has already answered a request. The CPU and memory readings come
 * from /proc and therefore need Linux and a process that is still running. Dispose kills the
 * server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kestrova.Services.Bench;

/// <summary>The server as its own process, as it runs in production, so its CPU and memory can be read apart from the load.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process p;
    public Uri Address { get; }
    public int Pid => p.Id;

    public ServerProcess(string connectionString)
    {
        int port = FreePort();
        Address = new Uri($"http://127.0.0.1:{port}");
        // Nothing here builds the server: a Release build for net10.0 must already be in place.
        string dll = Path.Combine(RepoRoot(), "src", "Kestrova.Services", "bin", "Release", "net10.0", "Kestrova.Services.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", Address.ToString(), "--ConnectionStrings:Kestrova=" + connectionString,
                     // every bench client comes from 127.0.0.1, so the per-address and per-profile limits are lifted
                     "--Kestrova:AddressRequestsPerMinute=100000000", "--Kestrova:SignInsPerMinute=100000000",
                     "--Kestrova:ProfileRequestsPerMinute=100000000", "--Kestrova:MigrateAtStart=true", "--Logging:LogLevel:Default=Warning" })
            psi.ArgumentList.Add(a);
        p = Process.Start(psi)!;
        // The output is read and dropped, because a redirected pipe that nobody empties fills up
        // and blocks the server's writes.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Result wraps a refused connection in an AggregateException, which counts as not
            // ready yet, as does an error status. The loop tries again every 100 ms until the
            // process exits or 60 seconds have passed.
            try { if (http.GetAsync(new Uri(Address, "/v1/")).Result.IsSuccessStatusCode) break; }
            catch (AggregateException) { }
            if (p.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("the server did not start");
            Thread.Sleep(100);
        }
    }

    /// <summary>User plus system CPU seconds the process has used.</summary>
    public double CpuSeconds() => CpuSecondsOf(p.Id);

    public static double CpuSecondsOf(int pid)
    {
        var f = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself contain spaces or parentheses, so
        // the split starts after the last one.
        var rest = f[(f.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15; rest starts at field 3
        return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Resident and peak resident memory in MiB.</summary>
    public (double rss, double peak) Memory()
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024;
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
        }
        return (rss, peak);
    }

    /// <summary>
    /// Takes the second word of a line such as "VmRSS: 2048 kB", here 2048, which Memory turns into
    /// 2 MiB.
    /// </summary>
    static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which must be read before the listener
        // stops.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Kestrova.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("run the bench from inside the repository");
    }
}
