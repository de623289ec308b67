namespace Kestrova;

/// <summary>The collision layers of the game's scenes. Rocks drift in crowds and rounds leave the gun in volleys:
/// neither has anything to say to its own kind, so those pairs are never even tested.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Asteroid = 1;
    /// <summary>The ship's and the batteries' rounds: a volley starts inside itself. Missiles stay on the default
    /// layer, so a round that crosses one still sees it.</summary>
    public const int Round = 2;
    /// <summary>The flat world's enemies and their shields: they drift in crowds too, and only rounds, the planet and its
    /// shield have anything to say to them.</summary>
    public const int Enemy = 4;
    /// <summary>A battery's range: it looks for rocks, and its own rounds start inside it.</summary>
    public const int Range = 3;

    /// <summary>Sets the matrix for the scene being built.</summary>
    public static void Apply()
    {
        CollisionLayers.SetMeets(Asteroid, Asteroid, false);
        CollisionLayers.SetMeets(Round, Round, false);
        CollisionLayers.SetMeets(Enemy, Enemy, false);
        CollisionLayers.SetMeets(Range, Round, false);
    }
}
