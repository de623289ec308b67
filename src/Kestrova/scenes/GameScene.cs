namespace Kestrova;

/// <summary>Scene 0: the asteroid game. Each part of the game adds its objects; the context carries what they share.</summary>
public static class GameScene
{
    public static SceneContext Build()
    {
        var ctx = new SceneContext();
        Layers.Apply();
        CoreSceneParts.Build(ctx);      // game controller, planet, asteroids, spawner, sound
        ScreenSceneParts.Build(ctx);    // camera, canvas, menu, HUD, panels, game-over screen
        ShipSceneParts.Build(ctx);      // ship, rounds, missiles, popups, ship HUD widgets
        DefenceSceneParts.Build(ctx);   // store, battery modules, orbiting defences
        ScreenSceneParts.Finish(ctx);   // last layout pass and bindings that need every part
        return ctx;
    }
}

/// <summary>What the scene parts hand each other while the scene is built (one partial file per part).</summary>
public sealed partial class SceneContext { }
