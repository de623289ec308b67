using System.Reflection;

namespace Kestrova.Platform;

/// <summary>Presses, clicks and releases widgets by their object name, as the pointer would. The event system of the engine provides it.</summary>
public interface IWidgetDriver
{
    /// <summary>Press and release over the widget; false when it takes no pointer (inactive, not interactable, covered).</summary>
    bool Click(GameObject widget);
    bool Press(GameObject widget);
    bool Release(GameObject widget);
}

/// <summary>The engine without a window: tests, benchmarks, --headless and the autoplay bot drive it.</summary>
public sealed class HeadlessHost : Host
{
    /// <param name="install">adds the game's scenes to the catalog (the game's scene list).</param>
    /// <param name="dataDir">where its records are kept; null: in memory.</param>
    public HeadlessHost(Action<Engine>? install = null, int seed = 0, string? dataDir = null, Assembly? versionFrom = null)
        : this(DataPaths.In(dataDir), seed, install, versionFrom) { }

    public HeadlessHost(DataPaths paths, int seed, Action<Engine>? install, Assembly? versionFrom) : base(paths, seed, versionFrom) =>
        install?.Invoke(engine);

    public IReadOnlyList<string> log => engine.log.lines;
    public InputState input => engine.input;

    public void LoadScene(int index) { engine.MakeCurrent(); engine.LoadSceneNow(index); }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = 1f / 60f) => Frame(dt);

    public void Steps(int frames, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) Step(dt); }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed (or the game quit).</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        long frames = Frames(seconds / (double)dt - 1e-4);
        for (long i = 0; i < frames && !stopAsked; i++) Step(dt);
    }

    // a huge or infinite time is "for as long as it takes", never an overflow into no frames at all
    static long Frames(double f) => double.IsNaN(f) || f <= 0 ? 0 : f >= long.MaxValue ? long.MaxValue : (long)Math.Ceiling(f);

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        long frames = Frames(maxSeconds / (double)dt);
        for (long i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (signalled) return false;      // asked to stop from outside; a quit is for the condition to see
            Step(dt);
        }
        return condition();
    }

    // keys: a tap goes down and up before the next frame, which still counts as pressed in that frame
    public void Press(KeyCode k) => engine.input.Press(k);
    public void Release(KeyCode k) => engine.input.Release(k);
    public void Tap(KeyCode k) { engine.input.Press(k); engine.input.Release(k); }
    public void SetAxis(string name, float? value) => engine.input.SetAxisSource(name, value);
    public void Type(string text) => engine.input.Type(text);

    /// <summary>An active scene object by name, or null.</summary>
    public GameObject? Find(string name) { engine.MakeCurrent(); return GameObject.Find(name); }
    /// <summary>A scene object by name, active or not.</summary>
    public GameObject? FindAny(string name) => engine.FindAny(name);

    public void Click(string widgetName) => Drive(widgetName, static (d, w) => d.Click(w), "click");
    public void PressWidget(string widgetName) => Drive(widgetName, static (d, w) => d.Press(w), "press");
    public void ReleaseWidget(string widgetName) => Drive(widgetName, static (d, w) => d.Release(w), "release");

    void Drive(string name, Func<IWidgetDriver, GameObject, bool> act, string verb)
    {
        engine.MakeCurrent();
        var w = GameObject.Find(name) ?? throw new InvalidOperationException($"cannot {verb} '{name}': no active object of that name");
        IWidgetDriver d = engine.FindModule<EventSystem>() ?? throw new InvalidOperationException("no UI event system is installed");
        if (!act(d, w)) throw new InvalidOperationException($"cannot {verb} '{name}': it takes no pointer (not interactable or covered)");
    }
}
