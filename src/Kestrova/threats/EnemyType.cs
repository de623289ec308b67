namespace Kestrova;

/// <summary>The colour of a flat-world enemy, which also decides how it behaves.</summary>
public enum EnemyType
{
    Red = 0,
    Yellow = 1,
    Blue = 2,
}
