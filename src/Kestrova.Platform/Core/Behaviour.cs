using System.Collections;

namespace Kestrova.Platform;

/// <summary>The base of the game's components: an enabled flag and the engine's hooks. Override only the hooks you need:
/// the engine checks once per type which ones are overridden and calls only those.</summary>
public abstract class Behaviour : Component
{
    bool enabledValue = true;
    internal bool awoken, started, enabledCalled, startQueued;
    internal readonly int[] slots = [-1, -1, -1];
    internal Hooks hooks;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (!destroyed && gameObject is { isTemplate: false, engine: not null } go) go.engine.OnBehaviourEnabledChanged(this);
        }
    }

    internal bool enabledRaw { set => enabledValue = value; }

    public bool isActiveAndEnabled => enabledValue && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.engine is { } e
        ? e.coroutines.Start(this, routine)
        : Coroutine.Finished;

    /// <summary>As <see cref="StartCoroutine"/> for a sequence nobody waits on or keeps a handle to (an effect started
    /// per hit): its bookkeeping is reused once it ends, so starting one makes no garbage.</summary>
    public void StartUnheldCoroutine(IEnumerator routine) => gameObject.engine?.coroutines.Start(this, routine, held: false);

    /// <summary>Ends every sequence this component started.</summary>
    public void StopAllCoroutines() => gameObject.engine?.coroutines.StopAll(this);

    /// <summary>Which hooks a behaviour type overrides.</summary>
    [Flags]
    internal enum Hooks
    {
        None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8, ApplicationPause = 16,
    }
}

