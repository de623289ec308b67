using Kestrova.Platform;

namespace Kestrova.Tests.Services;

/// <summary>The game scene with the local game-services client on a private data directory.</summary>
internal sealed class LocalServices : IDisposable
{
    public readonly HeadlessHost host;
    public readonly LocalGameServices client;
    public readonly string dir;

    static readonly ServicesDefinitions Shipped = LoadShipped();

    static ServicesDefinitions LoadShipped()
    {
        var defs = ServicesDefinitions.Load(Path.Combine(AppContext.BaseDirectory, "services.json"), out string? problem);
        Assert.Null(problem);
        return defs;
    }

    readonly int scene;

    public LocalServices(string? dir = null, string? profile = null, string? databasePath = null, int scene = GameScenes.Game)
    {
        this.scene = scene;
        this.dir = dir ?? GameHost.NewDataDir();
        host = new HeadlessHost(GameScenes.Install, 1, this.dir, typeof(GameScenes).Assembly);
        client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = databasePath ?? DatabasePath,
            definitions = Shipped,
            profile = profile,
        });
        GameServices.Install(host.engine, client);
        host.LoadScene(scene);
        QuietSpawners();
        Settle();
    }

    void QuietSpawners()
    {
        foreach (var name in new[] { "AsteroidSpawner", "EnemySpawner", "PickupSpawner" }) host.FindAny(name)?.SetActive(false);
    }

    public string DatabasePath => Path.Combine(dir, LocalGameServices.DatabaseFile);

    public static ServicesDefinitions Definitions => Shipped;

    /// <summary>Lets the worker finish and the answers arrive, a few rounds (an answer may ask for more work).</summary>
    public void Settle(int rounds = 3)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20)), "the game-services worker did not finish");
            host.Step();
        }
    }

    public ServicesScreens Screens => host.engine.GetModule<ServicesScreens>();

    public string Label => host.FindAny("signInButton")!.GetComponentInChildren<Text>(includeInactive: true)!.text;
    public string Status => host.FindAny("authStatus")!.GetComponent<Text>()!.text;

    /// <summary>Plays a run to its end after <paramref name="seconds"/>, with the shots and balance given.</summary>
    public void PlayRun(float seconds, int shots, float funds)
    {
        var g = Game.g!;
        g.StartGame();
        for (int i = 0; i < shots; i++) g.incrementShots();
        g.Debit(g.getBalance() - funds);
        g.gameTime = seconds;
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        Settle();
    }

    /// <summary>The text of the label at <paramref name="path"/> ("servicesBoard2/title"), from an active object down.</summary>
    public static string TextAt(HeadlessHost host, string path)
    {
        var parts = path.Split('/');
        var t = host.Find(parts[0])!.transform;
        foreach (var p in parts[1..]) t = t.Find(p)!;
        return t.gameObject.GetComponent<Text>()!.text;
    }

    public List<long> Submissions(string board, string name) => client.Query(db => db.Submissions(board, name));

    /// <summary>The scene again, as the menu button loads it.</summary>
    public void Reload()
    {
        host.LoadScene(scene);
        QuietSpawners();
        Settle();
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }
}
