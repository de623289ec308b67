namespace Kestrova.Platform;

/// <summary>Which collision layers meet, for the 3D and the flat world alike. Every collider sits on one layer
/// (<see cref="Collider.collisionLayer"/>, <see cref="Collider2D.collisionLayer"/>, 0 by default); two colliders
/// whose layers do not meet are never tested by the physics library at all. A scene sets the matrix while it is
/// built; every scene starts with all layers meeting.</summary>
public sealed class CollisionLayers : EngineModule
{
    public const int Count = 32;

    // bit b of masks[a]: layer a meets layer b (kept symmetric)
    readonly uint[] masks = new uint[Count];
    /// <summary>Bumped on each change, so the flat world knows to refresh its fixtures' filters.</summary>
    internal int version;

    public CollisionLayers() => Reset();

    static CollisionLayers Of => Engine.current.GetModule<CollisionLayers>();

    /// <summary>Says whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    public static void SetMeets(int a, int b, bool meet) => Of.Set(a, b, meet);

    public static bool Meets(int a, int b) => Of.Meet(a, b);

    /// <summary>All layers meet again.</summary>
    public static void MeetAll() => Of.Reset();

    internal void Set(int a, int b, bool meet)
    {
        if ((uint)a >= Count || (uint)b >= Count)
        {
            engine.log.Add($"Collision layers {a} and {b}: layers run from 0 to {Count - 1}; the matrix is unchanged");
            return;
        }
        if (meet) { masks[a] |= 1u << b; masks[b] |= 1u << a; }
        else { masks[a] &= ~(1u << b); masks[b] &= ~(1u << a); }
        version++;
    }

    internal bool Meet(int a, int b) => (masks[Clamp(a)] & (1u << Clamp(b))) != 0;

    /// <summary>The layers that <paramref name="layer"/> meets, as bits.</summary>
    internal uint MaskOf(int layer) => masks[Clamp(layer)];

    /// <summary>A layer outside 0..31 counts as layer 0.</summary>
    internal static int Clamp(int layer) => (uint)layer < Count ? layer : 0;

    void Reset()
    {
        Array.Fill(masks, uint.MaxValue);
        version++;
    }

    public override void SceneUnloaded() => Reset();
}
