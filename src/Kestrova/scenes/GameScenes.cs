namespace Kestrova;

/// <summary>The scenes of the build, by index.</summary>
public static class GameScenes
{
    public const int Game = 0;

    public static void Install(Engine engine)
    {
        engine.version = HeadlessHost.VersionOf(typeof(GameScenes).Assembly);
        engine.scenes.Add(Game, "Game", _ => GameScene.Build());
    }
}
