using System.Numerics;

namespace Kestrova.Platform.Tests.Physics;

/// <summary>The layer matrix: pairs on layers that do not meet get no contacts, in the 3D and the flat world.</summary>
[Collection("Scene")]
public sealed class LayerTests : IDisposable
{
    const float Dt = 0.02f;
    readonly HeadlessHost host;
    Action build = () => { };

    public LayerTests()
    {
        Recorder.log.Clear();
        host = new HeadlessHost(e => e.scenes.Add(0, "layers", _ => build()));
    }

    public void Dispose() => host.Dispose();

    void Load(Action scene) { build = scene; host.LoadScene(0); }
    void Steps(int n) { for (int i = 0; i < n; i++) host.Step(Dt); }

    static void SetLayer(GameObject go, int layer)
    {
        if (go.GetComponent<Collider>() is { } c) c.collisionLayer = layer;
        if (go.GetComponent<Collider2D>() is { } c2) c2.collisionLayer = layer;
    }

    // layer of the trigger, layer of the round, the pairs the scene switches off, whether they meet
    public static TheoryData<WorldKit, int, int, (int, int)[], bool> Pairs()
    {
        var cases = new (int a, int b, (int, int)[] off, bool met)[]
        {
            (0, 0, [], true),
            (1, 1, [(1, 1)], false),          // rocks do not meet rocks
            (1, 2, [(1, 1), (2, 2)], true),   // but rounds still hit rocks
            (2, 1, [(1, 2)], false),          // the matrix works both ways
            (1, 2, [(2, 1)], false),
            (3, 31, [(3, 30)], true),
            (0, 40, [(0, 5)], true),          // outside 0..31 counts as layer 0
            (0, 40, [(0, 0)], false),
        };
        var data = new TheoryData<WorldKit, int, int, (int, int)[], bool>();
        foreach (var kit in new[] { WorldKit.ThreeD, WorldKit.Flat })
            foreach (var (a, b, off, met) in cases) data.Add(kit, a, b, off, met);
        return data;
    }

    [Theory, MemberData(nameof(Pairs))]
    public void LayerMatrix_DecidesWhichPairsMeet(WorldKit kit, int layerA, int layerB, (int, int)[] off, bool met)
    {
        Load(() =>
        {
            foreach (var (x, y) in off) CollisionLayers.SetMeets(x, y, false);
            SetLayer(kit.Plain("Sphere", Vector2.Zero, trigger: true), layerA);
            SetLayer(kit.Moving("Round", new(-1.5f, 0), new(10f, 0)), layerB);
        });
        Steps(20);

        Assert.Equal(met, Recorder.log.Any(l => l.EndsWith("Sphere Enter Round")));
        Assert.Equal(met, Recorder.log.Any(l => l.EndsWith("Round Enter Sphere")));
    }

    [Theory, MemberData(nameof(WorldKit.Both), MemberType = typeof(WorldKit))]
    public void LayerOrMatrixChangedDuringOverlap_EndsAndBeginsContacts_AndANewSceneMeetsAll(WorldKit kit)
    {
        Load(() =>
        {
            kit.Plain("Sphere", Vector2.Zero, trigger: true);
            kit.Kinematic("Rock", new(0.2f, 0));
        });
        Steps(2);
        Assert.Contains(Recorder.log, l => l.EndsWith("Sphere Enter Rock"));

        // a layer that meets nothing ends the contact
        CollisionLayers.SetMeets(0, 7, false);
        SetLayer(host.Find("Rock")!, 7);
        Recorder.log.Clear();
        Steps(2);
        Assert.Equal(new[] { "Sphere Exit Rock", "Rock Exit Sphere" }, Recorder.log.Select(l => string.Join(' ', l.Split(' ')[1..])).ToArray());

        // meeting again begins a new one (the flat world's library pairs them up at the end of a step, so by the second)
        CollisionLayers.SetMeets(7, 0, true);
        Recorder.log.Clear();
        Steps(2);
        Assert.Contains(Recorder.log, l => l.EndsWith("Sphere Enter Rock"));

        CollisionLayers.SetMeets(4, 4, false);
        host.LoadScene(0);
        Assert.True(CollisionLayers.Meets(4, 4));
    }

    // a crowd layer (one that meets no layer of the crowd, its own included) is kept apart from the rest: overlapping
    // rocks never meet, a box and a round still find them, and a rock that starts moving by its velocity keeps its contact
    [Fact]
    public void Crowd_RocksNeverMeetEachOther_OtherShapesFindThem_AndARockThatStartsMovingKeepsItsContact()
    {
        var kit = WorldKit.ThreeD;
        Load(() =>
        {
            CollisionLayers.SetMeets(1, 1, false);
            for (int i = 0; i < 3; i++) SetLayer(kit.Kinematic("Rock" + i, new(i * 0.3f, 0f), trigger: true), 1);
            var box = new GameObject("Box");
            box.AddComponent<Recorder>();
            box.transform.position = new Vector3(8f, 0f, 0f);
            box.AddComponent<BoxCollider>().isTrigger = true;
            kit.Moving("Round", new(0.3f, -3f), new(0f, 5f));
        });
        static bool RockMetRock(string l) => l.Split(' ') is var w && w[1].StartsWith("Rock") && w[^1].StartsWith("Rock");
        Steps(2);
        Assert.DoesNotContain(Recorder.log, RockMetRock);

        host.Find("Box")!.transform.position = new Vector3(0.3f, 0f, 0f);
        Steps(1);
        for (int i = 0; i < 3; i++) Assert.Contains(Recorder.log, l => l.EndsWith($"Box Enter Rock{i}"));
        Assert.True(host.RunUntil(() => Recorder.log.Any(l => l.EndsWith("Round Enter Rock1")), 2f));

        var moving = host.Find("Rock1")!.GetComponent<Rigidbody>()!;
        moving.isKinematic = false;
        Recorder.log.Clear();
        Steps(3);
        Assert.DoesNotContain(Recorder.log, l => l.EndsWith("Box Exit Rock1") || l.EndsWith("Rock1 Exit Box"));
        Assert.DoesNotContain(Recorder.log, RockMetRock);

        host.Find("Box")!.transform.position = new Vector3(8f, 0f, 0f);
        Steps(1);
        for (int i = 0; i < 3; i++) Assert.Contains(Recorder.log, l => l.EndsWith($"Box Exit Rock{i}"));
    }
}
