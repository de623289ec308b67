/*
 * Checks when component hooks run and how objects are found, cloned, destroyed and reloaded. Each
 * test builds a small scene in a callback given to TestScene.Host, moves it on with Step or
 * RunSeconds, and in most cases compares the "label.Hook" entries that probes leave in
 * Probe.journal. That journal and Time.timeScale are static, so the shared Scene collection
 * matters: it keeps these classes from running in parallel with one another. Clear the journal
 * before a step when only that step's hooks are of interest.
 */
namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class LifecycleTests
{
    /// <summary>
    /// The label is set after AddComponent, yet Awake is journalled with it, because in a scene
    /// builder the hooks wait until the callback has returned.
    /// </summary>
    static Probe Add(string name, string label, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void SceneLoad_RunsEveryAwakeBeforeAnyStart_AndLateUpdateAfterAllUpdates()
    {
        using var host = TestScene.Host(() => { Add("a", "A"); Add("b", "B"); });
        // Awake and OnEnable run as a pair for one object before the next object gets its own, and
        // both have run before the first step.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], Probe.journal);
        Probe.journal.Clear();
        host.Step();
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Probe.journal);
    }

    [Fact]
    public void Awake_SeesFieldsSetByTheSceneBuilder()
    {
        string? seen = null;
        using var host = TestScene.Host(() =>
        {
            // Add has already set "A", so the journal shows that Awake reads the last value the
            // builder left, not the one present when the component was added.
            var p = Add("a", "A");
            p.label = "configured";
        });
        seen = Probe.journal[0];
        Assert.Equal("configured.Awake", seen);
    }

    [Fact]
    public void Activation_CallsOnEnableEachTime_StartOnce_InactiveObjectsWaitForAwake()
    {
        Probe? p = null;
        // Switching the object off inside the builder comes before any hook, so even Awake is held
        // back until the first activation.
        using var host = TestScene.Host(() => { p = Add("a", "A"); p.gameObject.SetActive(false); });
        Assert.Empty(Probe.journal);                 // no Awake while inactive
        host.Step();
        p!.gameObject.SetActive(true);
        host.Step();
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        host.Step();
        // The first activation gives Awake and OnEnable, and Start follows in the next step.
        // Switching off and on again gives OnDisable and OnEnable at once, with no second Start.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate",
            "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"], Probe.journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_AndDelayedDestroyUsesGameTime()
    {
        Probe? a = null, b = null;
        using var host = TestScene.Host(() => { a = Add("a", "A"); b = Add("b", "B"); });
        host.Step();
        EngineObject.Destroy(a!.gameObject);
        // The one-second delay counts game time: the step below uses up a little of it, five
        // seconds at time scale zero use none, and the last 1.1 seconds run it out.
        EngineObject.Destroy(b!.gameObject, 1f);
        Assert.True(EngineObject.IsAlive(a));        // still there this frame
        host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.Null(host.Find("a"));
        Time.timeScale = 0f;
        host.RunSeconds(5f);                          // paused: the delay does not run out
        Assert.True(EngineObject.IsAlive(b));
        Time.timeScale = 1f;
        host.RunSeconds(1.1f);
        Assert.False(EngineObject.IsAlive(b));
        Assert.Contains("B.OnDestroy", Probe.journal);
    }

    [Fact]
    public void Find_SeesOnlyActiveObjects_TagSearchIsOldestFirst()
    {
        using var host = TestScene.Host(() =>
        {
            var parent = new GameObject("parent");
            new GameObject("child", parent.transform);
            // Only the parent is switched off, so the failed search for "child" below shows that
            // inactivity is inherited.
            parent.SetActive(false);
            new GameObject("r1") { tag = "Rock" };
            new GameObject("r2") { tag = "Rock" };
            new GameObject("r3") { tag = "Rock" }.SetActive(false);
        });
        Assert.Null(GameObject.Find("child"));
        Assert.Null(GameObject.Find("parent"));
        Assert.Null(GameObject.Find("nothing"));
        // host.FindAny and transform.Find reach inactive objects, unlike GameObject.Find.
        Assert.NotNull(host.FindAny("child"));
        Assert.Equal(["r1", "r2"], GameObject.FindGameObjectsWithTag("Rock").Select(g => g.name));
        var p = host.FindAny("parent")!;
        Assert.Equal("child", p.transform.Find("child")!.gameObject.name);
        // A path with a missing last part gives null, not an exception or the deepest match.
        Assert.Null(p.transform.Find("child/none"));
    }

    [Fact]
    public void Instantiate_ClonesTreeAndFields_RemapsInnerReferences_KeepsOuterOnes()
    {
        GameObject? template = null, outside = null;
        using var host = TestScene.Host(() =>
        {
            outside = new GameObject("outside");
            template = GameObject.CreateTemplate("tpl");
            var child = new GameObject("child", template.transform);
            var a = template.AddComponent<Probe>();
            var b = child.AddComponent<Probe>();
            a.label = "T"; b.label = "C";
            // Three kinds of reference are set up: one inside the cloned tree, which must point at
            // the clone's own child; one outside it, which must stay as it is; and a collection,
            // which must be copied so that the two lives don't share it.
            a.partner = b; a.target = outside; a.numbers = [1, 2];
            child.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        });
        Assert.Empty(Probe.journal);                  // templates are inert
        var copy = EngineObject.Instantiate(template!, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var pa = copy.GetComponent<Probe>()!;
        var pb = copy.transform.Find("child")!.gameObject.GetComponent<Probe>()!;
        // Outside a scene builder the hooks run within Instantiate itself, root before child, with
        // no step needed.
        Assert.Equal(["T.Awake", "T.OnEnable", "C.Awake", "C.OnEnable"], Probe.journal);
        Assert.Same(pb, pa.partner);
        Assert.Same(outside, pa.target);
        Assert.Equal([1, 2], pa.numbers);
        Assert.NotSame(template!.GetComponent<Probe>()!.numbers, pa.numbers);
        // The root is placed at x = 5 and the child keeps its local offset of 1, which gives 6.
        Assert.Equal(6f, pb.transform.position.X, 4);
        // The template's child never had a partner, so a value here would mean that cloning had
        // written into the template.
        Assert.Null(template.GetComponent<Probe>()!.partner!.gameObject.GetComponent<Probe>()!.partner);
    }

    [Fact]
    public void Instantiate_MissingTemplate_LogsAndGoesOn()
    {
        using var host = TestScene.Host(() => { });
        var go = EngineObject.Instantiate(null!, default, System.Numerics.Quaternion.Identity);
        // A null template still returns an object, so the caller can go on using the result; one
        // step later it is gone.
        Assert.NotNull(go);
        Assert.Contains(host.log, l => l.Contains("missing template"));
        host.Step();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void ExceptionInGameCode_IsLoggedAndTheLoopGoesOn()
    {
        using var host = TestScene.Host(() =>
        {
            // The thrower is added first, so G's two updates in two steps show that an exception
            // does not cost later components their turn.
            new GameObject("bad").AddComponent<Thrower>();
            Add("good", "G");
        });
        host.Steps(2);
        Assert.Contains(host.log, l => l.Contains("InvalidOperationException"));
        Assert.Equal(2, Probe.journal.Count(l => l == "G.Update"));
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ApplicationPause_ReachesActiveComponents()
    {
        using var host = TestScene.Host(() => { Add("a", "A"); });
        host.Suspend();
        host.Resume();
        // No step is run: the pause hooks arrive straight from Suspend and Resume. The filter
        // drops the Awake and OnEnable entries from loading.
        Assert.Equal(["A.Pause", "A.Resume"], Probe.journal.Where(l => l.EndsWith("Pause") || l.EndsWith("Resume")));
    }

    [Fact]
    public void SceneReload_DestroysTheOldSceneAndBuildsAFreshOne()
    {
        using var host = TestScene.Host(() => { Add("a", "A"); });
        host.Step();
        Probe.journal.Clear();
        SceneManager.LoadSceneAsync(0);
        // The load is only requested so far, so the old object can still be found until the next
        // step.
        Assert.NotNull(host.Find("a"));
        host.Step();
        // The old scene finishes its frame before it is torn down, and only then is the new one
        // built. The new object's Start waits for a later step.
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", "A.Awake", "A.OnEnable"], Probe.journal);
    }
}
