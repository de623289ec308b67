namespace Kestrova.Platform;

/// <summary>A reference to a scene object kept across frames (a target, a timer's subject). It reads as gone once the
/// object is destroyed, and stays gone when a pool hands the same object out again: that is a new life, not this one.</summary>
public readonly struct Live<T> where T : EngineObject
{
    readonly T? target;
    readonly int generation;

    public Live(T? target)
    {
        this.target = target;
        generation = target is null ? 0 : EngineObject.GenerationOf(target);
    }

    /// <summary>The object while the life it was taken in lasts, else null.</summary>
    public T? value => isAlive ? target : null;

    public bool isAlive => target is not null && !target.destroyed && EngineObject.GenerationOf(target) == generation;

    public static implicit operator Live<T>(T? target) => new(target);
}
