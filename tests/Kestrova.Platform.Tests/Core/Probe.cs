using System.Collections;

namespace Kestrova.Platform.Tests.Core;

/// <summary>A component that writes each hook it receives to a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> journal = new();
    public string label = "";
    public Probe? partner;
    public GameObject? target;
    public int[] numbers = [];

    void Note(string hook) => journal.Add($"{label}.{hook}");
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void OnDisable() => Note("OnDisable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

/// <summary>Runs a timed sequence that notes each step with the game time.</summary>
public sealed class Sequencer : Behaviour
{
    public readonly List<string> steps = new();
    public IEnumerator Run(float wait)
    {
        steps.Add("begin");
        yield return null;
        steps.Add("frame");
        yield return new WaitForSeconds(wait);
        steps.Add($"waited@{Time.time:0.00}");
    }
}

/// <summary>One host with a scene built by a lambda, for engine tests.</summary>
public static class TestScene
{
    public static HeadlessHost Host(Action build, string? dataDir = null, int seed = 1)
    {
        Probe.journal.Clear();
        var host = new HeadlessHost(e => e.scenes.Add(0, "test", _ => build()), seed, dataDir);
        host.LoadScene(0);
        return host;
    }
}
