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
        ActivePickupsLabel(ctx);
        var flat = FlatParts.Build(ctx);
        ScreenSceneParts.Finish(ctx);
        game.planetShield = flat.planetShield;
        game.turret = flat.turret;
        return ctx;
    }

    // under the time panel: the pickups running now and the seconds each has left
    static void ActivePickupsLabel(SceneContext ctx)
    {
        if (ctx.hudRoot is not { } hud) return;
        var label = UIBuilder.Label("activePickups", hud.transform, new Vector2(0f, 1f), new Vector2(30f, -172f), new Vector2(360f, 130f), "",
            30, new Color(1f, 0.85f, 0.4f), TextAnchor.UpperLeft);
        hud.AddComponent<ActivePickups>().label = label;
        if (ctx.hudSettings is { } hs) hs.belowTime = label.GetComponent<RectTransform>();
    }

    // the store sells the asteroid game's defences; the flat world's only defences come from pickups. Its button and
    // panel wait under a switched-off holder, so the screens may switch them as they do in scene 0 and nothing shows.
    static void HideStore(SceneContext ctx)
    {
        if (ctx.ui is not { } ui || ctx.canvas is not { } canvas) return;
        var holder = new GameObject("storeNotInThisMode", canvas.transform);
        holder.SetActive(false);
        ui.shopButton?.transform.SetParent(holder.transform, false);
        if (ui.shopButton?.GetComponent<RectTransform>() is { } shop) ctx.belowFunds.Remove(shop);   // the pause button takes the corner
        ui.shopMenu?.transform.SetParent(holder.transform, false);
    }
}
