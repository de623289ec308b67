namespace Kestrova;

/// <summary>Scene 1: the flat world. The same controller, sound, screens and HUD as scene 0 around a flat planet, its ship,
/// coloured enemies, shields, pickups and the turret, all on the 2D physics world.</summary>
public static class FlatScene
{
    public static SceneContext Build()
    {
        var ctx = new SceneContext
        {
            modeCaption = "Asteroid Field",
            modeScene = GameScenes.Game,
            menuCameraPos = FlatTuning.MenuCameraPos,
            menuOrthoSize = FlatTuning.MenuOrthoSize,
            gameOrthoSize = FlatTuning.GameOrthoSize,
        };
        Layers.Apply();
        var game = new GameObject("Game").AddComponent<Game>();
        game.defenseFunds = Tuning.StartFunds;
        game.flatWorld = true;
        ctx.game = game;
        ctx.audioManager = CoreSceneParts.Audio();

        ScreenSceneParts.Build(ctx);
        HideStore(ctx);
        if (ctx.hudSettings is { } hud) hud.gunOnly = true;
        var flat = FlatParts.Build(ctx);
        ScreenSceneParts.Finish(ctx);
        game.planetShield = flat.planetShield;
        game.turret = flat.turret;
        return ctx;
    }

    // the store sells the asteroid game's defences; the flat world's only defences come from pickups. Its button and
    // panel wait under a switched-off holder, so the screens may switch them as they do in scene 0 and nothing shows.
    static void HideStore(SceneContext ctx)
    {
        if (ctx.ui is not { } ui || ctx.canvas is not { } canvas) return;
        var holder = new GameObject("storeNotInThisMode", canvas.transform);
        holder.SetActive(false);
        ui.shopButton?.transform.SetParent(holder.transform, false);
        ui.shopMenu?.transform.SetParent(holder.transform, false);
    }
}
