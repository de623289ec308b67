namespace Kestrova.Platform;

/// <summary>A subsystem that joins the frame loop (physics worlds, event system, audio). One per engine and type.</summary>
public abstract class EngineModule
{
    public Engine engine { get; internal set; } = null!;
    /// <summary>After input is latched, before the fixed steps.</summary>
    public virtual void FrameStart() { }
    /// <summary>After every FixedUpdate of one fixed step.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After Start, before the Updates (pointer events are routed here).</summary>
    public virtual void BeforeUpdate() { }
    /// <summary>After the destructions of the frame.</summary>
    public virtual void EndFrame() { }
    /// <summary>The scene is being torn down for a new one.</summary>
    public virtual void SceneUnloaded() { }
    /// <summary>Adds what this module simulates (a physics world's velocities) to the engine's state hash: its items
    /// first, first + stride, … (all of them with 0 and 1).</summary>
    public virtual void AddToStateHash(ref StateHash hash, int first, int stride) { }
}
