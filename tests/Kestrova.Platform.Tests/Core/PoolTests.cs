using System.Collections;
using System.Numerics;

namespace Kestrova.Platform.Tests.Core;

/// <summary>A clone of a pooled template, spoilt in one way in its first life, destroyed and handed out again: the
/// second life is the same object and starts as clean as a new clone.</summary>
[Collection("Scene")]
public sealed class PoolTests : IDisposable
{
    /// <summary>Counts its hooks and contacts; can start a sequence that spoils its value later.</summary>
    public sealed class Round : Behaviour, ITriggerReceiver
    {
        public int value = 1;
        int spoilt;
        public readonly List<string> seen = new();
        public override void Awake() => seen.Add("Awake");
        public override void OnEnable() => seen.Add("OnEnable");
        public override void Start() => seen.Add("Start");
        public void OnTriggerEnter(Collider other) => seen.Add("Enter " + other.name);
        public void OnTriggerStay(Collider other) => seen.Add("Stay " + other.name);
        public void OnTriggerExit(Collider other) => seen.Add("Exit " + other.name);
        public IEnumerator SpoilLater() { yield return new WaitForSeconds(0.5f); value = 666; spoilt++; }
        public int Spoilt => spoilt;
    }

    readonly HeadlessHost host;
    GameObject template = null!;

    public PoolTests()
    {
        host = TestScene.Host(() =>
        {
            var trigger = new GameObject("Field");
            trigger.transform.position = new Vector3(10f, 0f, 0f);
            var c = trigger.AddComponent<SphereCollider>();
            c.isTrigger = true;
            c.radius = 1f;
            template = GameObject.CreateTemplate("Round");
            template.poolClones = true;
            template.tag = "Round";
            template.AddComponent<Round>();
            template.AddComponent<SphereCollider>().radius = 0.2f;
            template.AddComponent<Rigidbody>().isKinematic = true;
            var tail = new GameObject("Tail", template.transform);
            tail.transform.localPosition = new Vector3(0f, -1f, 0f);
        });
    }

    public void Dispose() => host.Dispose();

    GameObject Fire(Vector3 at) => EngineObject.Instantiate(template, at, Quaternion.Identity);

    // what each case does to the first life, and what the second life must show
    public static TheoryData<string> Cases => new()
    {
        "field changed", "child moved and switched off", "tag and name changed", "sequence running",
        "timer pending", "contact open", "collider grown", "component added",
    };

    [Theory, MemberData(nameof(Cases))]
    public void PooledClone_SecondLife_StartsClean(string spoil)
    {
        var first = Fire(new Vector3(10f, 0f, 0f));   // inside the field
        host.Step(0.02f);
        var r1 = first.GetComponent<Round>()!;
        Assert.Contains("Enter Field", r1.seen);
        switch (spoil)
        {
            case "field changed": r1.value = 42; break;
            case "child moved and switched off":
                var tail = first.transform.Find("Tail")!;
                tail.localPosition = new Vector3(5f, 5f, 0f);
                tail.gameObject.SetActive(false);
                break;
            case "tag and name changed": first.tag = "Spent"; first.name = "Spent round"; break;
            case "sequence running": r1.StartCoroutine(r1.SpoilLater()); break;
            case "timer pending": EngineObject.Destroy(first, 0.5f); break;
            case "contact open": break;   // still inside the field when it goes
            case "collider grown": first.GetComponent<SphereCollider>()!.radius = 3f; host.Step(0.02f); break;
            case "component added": first.AddComponent<BoxCollider>(); break;
        }
        Live<GameObject> held = first;
        Live<Round> heldRound = r1;
        EngineObject.Destroy(first);
        host.Step(0.02f);
        Assert.False(EngineObject.IsAlive(first));

        var second = Fire(new Vector3(-10f, 0f, 0f));   // far from the field
        if (spoil == "component added")
        {
            Assert.NotSame(first, second);   // reshaped by the game: let go, not reused
            return;
        }
        Assert.Same(first, second);
        Assert.True(EngineObject.IsAlive(second));
        // what was held from the last life sees it gone; the same object taken now is live
        Assert.Null(held.value);
        Assert.Null(heldRound.value);
        Assert.Same(second, new Live<GameObject>(second).value);
        var r2 = second.GetComponent<Round>()!;
        host.RunSeconds(1f, 0.02f);

        Assert.Equal(1, r2.value);
        Assert.Equal(0, r2.Spoilt);
        // a new life's hooks, and nothing of the last life's contact (no Stay, no Exit)
        Assert.Equal(["Awake", "OnEnable", "Start"], r2.seen);
        Assert.Equal("Round", second.name);
        Assert.True(second.CompareTag("Round"));
        Assert.Same(second, GameObject.FindWithTag("Round"));
        var tail2 = second.transform.Find("Tail")!;
        Assert.True(tail2.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(-10f, -1f, 0f), tail2.position);
        Assert.True(EngineObject.IsAlive(second));   // the last life's timer did not end this one

        // and it meets the world afresh, at its template's size: just outside the field nothing, inside it an Enter
        second.transform.position = new Vector3(8.5f, 0f, 0f);
        host.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start"], r2.seen);
        second.transform.position = new Vector3(10f, 0f, 0f);
        host.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Enter Field"], r2.seen);
    }
}
