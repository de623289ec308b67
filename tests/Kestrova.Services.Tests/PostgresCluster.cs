using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrova.Services.Tests;

/// <summary>A throwaway PostgreSQL cluster in a temporary directory on a free loopback port, removed when disposed.
/// PostgreSQL will not run as root, so under root (as CI runs) the cluster belongs to the unprivileged 'nobody'.</summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string dir, data, bin;
    readonly bool asNobody;
    readonly string options;
    public int Port { get; }

    /// <summary>The postmaster's process id, whose children are the connections' backends.</summary>
    public int ServerPid => int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=kestrova;Database={database};Pooling=true;Maximum Pool Size=40";

    /// <param name="durable">Keep PostgreSQL's flushes to disk on (for measuring); tests turn them off.</param>
    public PostgresCluster(bool durable = false)
    {
        bin = FindBinaries();
        asNobody = Environment.UserName == "root";
        // a TMPDIR private to root would shut 'nobody' out, so under root the cluster goes in /tmp itself
        string temp = asNobody && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();
        dir = Path.Combine(temp, "kestrova-pg-" + Guid.NewGuid().ToString("N"));
        data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        if (asNobody) Run("chown", "nobody", dir);
        Pg("initdb", "-D", data, "-U", "kestrova", "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync");
        Port = FreePort();
        // trust on loopback is for this disposable cluster only; fsync off because nothing here must outlive the run
        string flush = durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        options = $"-p {Port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=200{flush}";
        Start();
    }

    public void CreateDatabase(string name)
    {
        using var conn = new Npgsql.NpgsqlConnection(ConnectionString());
        conn.Open();
        // a name made by the tests themselves: letters and digits only
        if (!name.All(char.IsAsciiLetterOrDigit)) throw new ArgumentException("database names here are letters and digits", nameof(name));
        using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", conn);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stops the server as an operator would (connections closed, nothing lost); <see cref="Start"/> brings it back on the same port.</summary>
    public void Stop() => Pg("pg_ctl", "-D", data, "-m", "fast", "-w", "stop");

    public void Start() => Pg("pg_ctl", "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o", options, "start");

    public void Dispose()
    {
        try { Pg("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop"); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        if (asNobody) Run("runuser", ["-u", "nobody", "--", exe, .. args]);
        else Run(exe, args);
    }

    static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}{outText.Result}");
    }

    /// <summary>A loopback port nothing listens on once this returns.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>KESTROVA_PG_BIN, else Debian's newest /usr/lib/postgresql/N/bin, else initdb on the PATH.</summary>
    static string FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("KESTROVA_PG_BIN") is { Length: > 0 } env) return env;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var best = Directory.GetDirectories(debian)
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
                .FirstOrDefault();
            if (best is not null) return Path.Combine(best, "bin");
        }
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (p.Length > 0 && File.Exists(Path.Combine(p, "initdb"))) return p;
        throw new InvalidOperationException("PostgreSQL's initdb was not found: run .ci/setup, or set KESTROVA_PG_BIN");
    }
}
