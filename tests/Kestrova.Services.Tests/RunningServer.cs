using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrova.Services.Tests;

/// <summary>One PostgreSQL cluster for every server test in the run.</summary>
public sealed class ClusterFixture : IDisposable
{
    public PostgresCluster Pg { get; } = new();
    int next;
    public string NewDatabase()
    {
        string name = "t" + Interlocked.Increment(ref next);
        Pg.CreateDatabase(name);
        return Pg.ConnectionString(name);
    }
    public void Dispose() => Pg.Dispose();
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<ClusterFixture>;

/// <summary>The real server on a free loopback port over its own fresh database, with its log kept for reading.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required Uri Address { get; init; }
    public required string ConnectionString { get; init; }
    /// <summary>Every line the server has logged so far.</summary>
    public required ConcurrentQueue<string> Log { get; init; }

    public static Task<RunningServer> StartAsync(ClusterFixture cluster, params string[] settings) => StartOnAsync(cluster.NewDatabase(), settings);

    /// <summary>A server over a database of its own choosing (one a server before it used); settings given later win.</summary>
    public static async Task<RunningServer> StartOnAsync(string conn, params string[] settings)
    {
        var log = new ConcurrentQueue<string>();
        string[] args = ["--urls", "http://127.0.0.1:0", "--ConnectionStrings:Kestrova=" + conn, "--Kestrova:MigrateAtStart=true", "--Logging:LogLevel:Default=Debug", .. settings];
        var app = await ServicesApp.BuildAsync(args, b => b.Logging.AddProvider(new QueueLogger(log)));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer { App = app, Address = new Uri(address), ConnectionString = conn, Log = log };
    }

    public Client NewClient() => new(new HttpClient { BaseAddress = Address });

    /// <summary>A profile as an earlier version of the game made it: signed in with a bearer device key, its digest kept.</summary>
    public async Task LegacyProfileAsync(string name, string deviceKey)
    {
        await using var db = new Npgsql.NpgsqlConnection(ConnectionString);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("INSERT INTO profiles (name, name_key, device_key_hash) VALUES ($1, $2, $3)", db);
        cmd.Parameters.Add(new() { Value = name });
        cmd.Parameters.Add(new() { Value = Platform.Names.Key(name) });
        cmd.Parameters.Add(new() { Value = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(deviceKey)) });
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The stable id the server gives at <c>GET /v1/</c>.</summary>
    public async Task<string> IdAsync() => (await NewClient().Get("/v1/")).body.GetProperty("id").GetString()!;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public sealed class QueueLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
        public void Dispose() { }
    }
}

/// <summary>A player's HTTP conversation with the server; Token is the session it signed in to.</summary>
public sealed class Client(HttpClient http)
{
    public HttpClient Http => http;
    public string? Token { get; set; }

    public Task<(HttpStatusCode status, JsonElement body)> Post(string path, object body) => Send(HttpMethod.Post, path, Json(body));
    public Task<(HttpStatusCode status, JsonElement body)> Put(string path, object body) => Send(HttpMethod.Put, path, Json(body));
    public Task<(HttpStatusCode status, JsonElement body)> Get(string path) => Send(HttpMethod.Get, path, null);
    public Task<(HttpStatusCode status, JsonElement body)> Delete(string path) => Send(HttpMethod.Delete, path, null);

    public static HttpContent Json(object body) => body is string raw
        ? new StringContent(raw, Encoding.UTF8, "application/json")
        : new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    public async Task<(HttpStatusCode status, JsonElement body)> Send(HttpMethod method, string path, HttpContent? content, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = content };
        if ((token ?? Token) is { } t) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        using var res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (res.StatusCode, body);
    }

    /// <summary>Makes a profile with a key pair of its name's (or a password) and keeps its token.</summary>
    public async Task<Client> Create(string name, string? password = null)
    {
        var (status, body) = await Post("/v1/profiles", password is null
            ? new { name, publicKey = PublicKey(name) }
            : new { name, password });
        Assert.True(status == HttpStatusCode.Created, $"creating {name}: {status} {body}");
        Token = body.GetProperty("token").GetString();
        return this;
    }

    /// <summary>Signs in as <paramref name="name"/> with a challenge signed by <paramref name="sign"/> (server id, nonce),
    /// by default with the name's own key pair; keeps the token when it works.</summary>
    public async Task<(HttpStatusCode status, JsonElement body)> SignIn(string name, Func<string, string, byte[]>? sign = null)
    {
        string id = (await Get("/v1/")).body.GetProperty("id").GetString()!;
        var (asked, challenge) = await Post("/v1/sessions/challenge", new { name });
        if (asked != HttpStatusCode.OK) return (asked, challenge);
        string nonce = challenge.GetProperty("nonce").GetString()!;
        sign ??= (server, n) => { using var key = Key(name); return Wire.DeviceProof.Sign(key, server, name, n); };
        var answer = await Post("/v1/sessions", new { name, challenge = nonce, signature = sign(id, nonce) });
        if (answer.status == HttpStatusCode.OK) Token = answer.body.GetProperty("token").GetString();
        return answer;
    }

    static readonly ConcurrentDictionary<string, byte[]> Keys = new();

    /// <summary>The key pair a test profile of this name signs in with (made once per run).</summary>
    public static System.Security.Cryptography.ECDsa Key(string name)
    {
        var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportPkcs8PrivateKey(Keys.GetOrAdd(name, _ => { using var k = Wire.DeviceProof.NewKey(); return k.ExportPkcs8PrivateKey(); }), out _);
        return key;
    }

    public static byte[] PublicKey(string name)
    {
        using var key = Key(name);
        return key.ExportSubjectPublicKeyInfo();
    }

    public static object Run(double seconds, long shots, long asteroids, double funds) => new { seconds, shots, asteroids, funds };
}
