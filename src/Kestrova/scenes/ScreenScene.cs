using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>Scene 0's camera, background and canvas: menu, HUD, pause and shop panels, game-over screen.</summary>
public static class ScreenSceneParts
{
    const float FollowFraction = 0.15f;
    const float FollowRate = 2f;

    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static void Build(SceneContext ctx)
    {
        BuildCamera(ctx);
        // wide enough for a window about three times as wide as it is high at the play framing
        Starfield.Build(new Vector2(170f, 95.625f), 60f);

        var canvasGo = new GameObject("Canvas");
        var canvas = ctx.canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        var ui = ctx.ui = canvasGo.AddComponent<UI>();
        var root = canvasGo.transform;

        BuildMenu(ctx, ui, root);
        BuildHud(ctx, ui, root);
        BuildPause(ctx, ui, root);
        BuildShop(ctx, ui, root);
        BuildIngameMenu(ctx, ui, root);
        BuildGameOver(ui, root);
        // last, so that it covers every other screen, the pause panel and the in-game buttons included
        ctx.settingsMenu = SettingsPanel.Build(root);
        BuildHudSettings(ctx, canvasGo);
    }

    static void BuildHudSettings(SceneContext ctx, GameObject canvas)
    {
        var hs = canvas.AddComponent<HudSettings>();
        hs.touchControls = ctx.touchControlsRoot;
        hs.keyHints = ctx.keyHints;
        hs.healthFill = ctx.ui?.planetHealthBar?.transform.Find("Fill Area/Fill")?.gameObject.GetComponent<Image>();
        hs.healthBackground = ctx.ui?.planetHealthBar?.transform.Find("Background")?.gameObject.GetComponent<Image>();
        ctx.hudSettings = hs;
    }

    /// <summary>Runs after every part: puts the ship's widgets in their places on the HUD.</summary>
    public static void Finish(SceneContext ctx)
    {
        if (ctx.hudRoot is not { } hud || ctx.touchControlsRoot is not { } controls) return;
        var c = controls.transform;
        Place(ctx.shipJoystick?.gameObject, c, BottomLeft, new Vector2(70f, 70f), new Vector2(320f, 320f));
        Place(ctx.fireButton, c, BottomRight, new Vector2(-70f, 70f), new Vector2(260f, 260f));
        Place(ctx.missileButton, c, BottomRight, new Vector2(-360f, 70f), new Vector2(190f, 150f));
        Place(ctx.reloadPrimaryButton, c, BottomRight, new Vector2(-70f, 350f), new Vector2(260f, 84f));
        Place(ctx.reloadSecondaryButton, c, BottomRight, new Vector2(-360f, 240f), new Vector2(190f, 84f));

        var h = hud.transform;
        Place(ctx.primaryAmmoText?.gameObject, h, BottomRight, new Vector2(-70f, 446f), new Vector2(260f, 48f));
        Place(ctx.secondaryAmmoText?.gameObject, h, BottomRight, new Vector2(-360f, 336f), new Vector2(190f, 48f));
        Place(ctx.reloadPrimaryMessage, h, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(1000f, 70f));
        Place(ctx.reloadSecondaryMessage, h, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(1000f, 70f));

        // the HUD's words grow with the player's text size; the ammunition labels sit over the key hints when the
        // on-screen buttons are hidden
        if (ctx.hudSettings is { } hs)
        {
            var scaled = new List<Transform>();
            foreach (var go in new[] { h.Find("timePanel")?.gameObject, h.Find("fundsPanel")?.gameObject, h.Find("planetHealthLabel")?.gameObject,
                         ctx.primaryAmmoText?.gameObject, ctx.secondaryAmmoText?.gameObject, ctx.keyHints?.gameObject,
                         ctx.reloadPrimaryMessage, ctx.reloadSecondaryMessage })
                if (go is not null) scaled.Add(go.transform);
            hs.scaled = scaled.ToArray();
            var ammo = new List<RectTransform>();
            foreach (var t in new[] { ctx.primaryAmmoText, ctx.secondaryAmmoText })
                if (t?.GetComponent<RectTransform>() is { } rt) ammo.Add(rt);
            hs.ammoLabels = ammo.ToArray();
            hs.ammoWithoutButtons = [new Vector2(-70f, 170f), new Vector2(-105f, 96f)];   // one above the other, centred alike
            hs.belowFunds = ctx.belowFunds.ToArray();
        }
    }

    static void BuildCamera(SceneContext ctx)
    {
        var rig = new GameObject("CameraRig");
        var controller = ctx.cameraController = rig.AddComponent<CameraController>();
        controller.menuCameraPos = ctx.menuCameraPos;
        controller.menuOrthoSize = ctx.menuOrthoSize;
        controller.gameOrthoSize = ctx.gameOrthoSize;
        controller.moveDist = FollowFraction;
        controller.lerpSpeed = FollowRate;

        var camGo = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camGo.transform.position = ctx.menuCameraPos;
        var cam = ctx.mainCamera = camGo.AddComponent<Camera>();
        cam.orthographicSize = ctx.menuOrthoSize;
        cam.backgroundColor = new Color(0.01f, 0.012f, 0.03f);
        cam.farClipPlane = 400f;
    }

    static void BuildMenu(SceneContext ctx, UI ui, Transform root)
    {
        var menu = Stretch("menuUI", root);
        ui.menuUI = menu;
        var m = menu.transform;

        // a dark band on the left keeps the menu readable over the planet and stars; full height, so a window taller
        // than 16:9 shows no edge across it
        var band = Rect("menuBand", m, BottomLeft, Vector2.Zero, new Vector2(1100f, 0f));
        band.GetComponent<RectTransform>()!.anchorMax = new Vector2(0f, 1f);
        Fill(band, new Color(0.01f, 0.02f, 0.05f, 0.7f)).sprite = HudArt.FadeRight;

        Label("menuTitle", m, TopLeft, new Vector2(120f, -150f), new Vector2(700f, 170f), "Kestrova", 150, AccentColor, TextAnchor.MiddleLeft);
        Label("menuTagline", m, TopLeft, new Vector2(126f, -318f), new Vector2(700f, 50f), "Hold the line round the planet.", 34, MutedText, TextAnchor.MiddleLeft);

        Button("playButton", m, TopLeft, new Vector2(120f, -430f), new Vector2(460f, 104f), "Play", ui.OnPlayButton, 52,
            new Color(0.1f, 0.5f, 0.62f, 0.95f));
        // under Settings, so the keyboard's way down from Play to Settings stays as it was
        Button("settingsButton", m, TopLeft, new Vector2(120f, -548f), new Vector2(460f, 76f), "Settings", () => OpenSettings(ctx), 40);
        int mode = ctx.modeScene;
        Button("modeButton", m, TopLeft, new Vector2(120f, -636f), new Vector2(460f, 76f), ctx.modeCaption,
            () => SceneManager.LoadSceneAsync(mode), 40, new Color(0.3f, 0.22f, 0.5f, 0.95f));
        Button("quitButton", m, TopLeft, new Vector2(120f, -724f), new Vector2(460f, 76f), "Quit", ui.OnQuitButton, 40);

        var signIn = Button("signInButton", m, TopLeft, new Vector2(120f, -824f), new Vector2(460f, 76f), "", () => Game.g?.SignIn(), 34,
            new Color(0.16f, 0.2f, 0.28f, 0.95f));
        var signInLabel = signIn.gameObject.GetComponentInChildren<Text>();
        if (signInLabel is not null) signInLabel.text = Game.SignInLabelFor(GameServices.client.serviceName);
        // the status line carries the player's own name, which is shown as typed, mark-up and all
        Label("authStatus", m, TopLeft, new Vector2(124f, -906f), new Vector2(640f, 44f), "", 26, MutedText, TextAnchor.MiddleLeft).richText = false;
        Button("achButton", m, TopLeft, new Vector2(120f, -956f), new Vector2(224f, 72f), "Achievements", () => Game.g?.ShowAchievements(), 28);
        Button("leadButton", m, TopLeft, new Vector2(356f, -956f), new Vector2(224f, 72f), "Leaderboards", () => Game.g?.ShowLeaderboards(), 28);

        ui.recordsWarning = Label("recordsWarning", m, BottomLeft, new Vector2(124f, 36f), new Vector2(1500f, 44f), "", 26,
            new Color(1f, 0.72f, 0.35f), TextAnchor.MiddleLeft);

        ui.versionUI = Label("versionUI", m, BottomRight, new Vector2(-36f, 24f), new Vector2(420f, 40f), "Version. ", 24, MutedText,
            TextAnchor.MiddleRight);

        BuildShortScalePanel(m);
    }

    // a small corner panel: type a number, read its short-scale name
    static void BuildShortScalePanel(Transform menu)
    {
        var panel = Rect("shortScalePanel", menu, BottomRight, new Vector2(-36f, 80f), new Vector2(560f, 190f));
        Fill(panel, PanelColor);
        var p = panel.transform;
        Label("shortScaleCaption", p, TopLeft, new Vector2(24f, -14f), new Vector2(512f, 40f), "Number names", 28, AccentColor, TextAnchor.MiddleLeft);

        var inputGo = Rect("shortScaleInput", p, TopLeft, new Vector2(24f, -62f), new Vector2(512f, 54f));
        Fill(inputGo, new Color(0.02f, 0.03f, 0.06f, 0.95f), takesPointer: true);
        var input = inputGo.AddComponent<InputField>();
        input.characterLimit = 40;
        input.textComponent = Label(Stretch("shortScaleInputText", inputGo.transform, 10f), "", 30, Color.white, TextAnchor.MiddleLeft);
        input.placeholder = Label(Stretch("shortScalePlaceholder", inputGo.transform, 10f), "Type a number", 30, MutedText, TextAnchor.MiddleLeft);
        input.text = "2500000";

        var output = Label("shortScaleOutput", p, TopLeft, new Vector2(24f, -126f), new Vector2(512f, 50f), "", 32, Color.white, TextAnchor.MiddleLeft);
        var example = panel.AddComponent<ShortScaleExample>();
        example.inputTarget = input;
        example.outputTarget = output;
    }

    static void BuildHud(SceneContext ctx, UI ui, Transform root)
    {
        var hud = Stretch("gameUI", root);
        ui.gameUI = ctx.hudRoot = hud;
        var h = hud.transform;

        var timePanel = Rect("timePanel", h, TopLeft, new Vector2(30f, -24f), new Vector2(300f, 130f));
        Fill(timePanel, PanelColor);
        ui.timeElapsed = Label(Stretch("timeElapsed", timePanel.transform, 14f), "TIME\n<size=55>00:00</size>", 26, Color.white,
            TextAnchor.MiddleLeft);

        var fundsPanel = Rect("fundsPanel", h, TopRight, new Vector2(-30f, -24f), new Vector2(470f, 130f));
        Fill(fundsPanel, PanelColor);
        ui.defenseFunds = Label(Stretch("defenseFunds", fundsPanel.transform, 14f), "", 26, Color.white, TextAnchor.MiddleRight);

        Label("planetHealthLabel", h, Top, new Vector2(0f, -26f), new Vector2(720f, 40f), "PLANET", 26, MutedText);
        ui.planetHealthBar = HealthBar(h);

        var controls = Stretch("controls", h);
        ui.controls = ctx.controlsRoot = controls;
        // the stick and buttons are for touch screens (or a mouse, by choice); the keys are named under the play field instead
        ctx.touchControlsRoot = Stretch("touchControls", controls.transform);
        ctx.keyHints = Label("keyHints", h, Bottom, new Vector2(0f, 22f), new Vector2(1800f, 40f), "", 24, MutedText);

    }

    // above the pause and shop panels, so the pause button resumes and the shop button closes the shop from there
    static void BuildIngameMenu(SceneContext ctx, UI ui, Transform root)
    {
        var menu = Stretch("ingameMenuUI", root);
        ui.ingameMenuUI = menu;
        var shop = Button("shopButton", menu.transform, TopRight, new Vector2(-30f, -172f), new Vector2(300f, 84f), "DEFENCE STORE",
            ui.CheckShopUI, 30, new Color(0.55f, 0.38f, 0.08f, 0.92f));
        ui.shopButton = shop.gameObject;
        var pause = Button("pauseButton", menu.transform, TopRight, new Vector2(-346f, -172f), new Vector2(154f, 84f), "PAUSE", ui.OnPauseButton, 30);
        // a run is played with the action keys; the arrows stay in the panels these buttons open
        shop.navigable = pause.navigable = false;
        ctx.belowFunds.Add(shop.GetComponent<RectTransform>()!);
        ctx.belowFunds.Add(pause.GetComponent<RectTransform>()!);
        menu.SetActive(false);
    }

    static void OpenSettings(SceneContext ctx)
    {
        if (ctx.settingsMenu is { } m && EngineObject.IsAlive(m)) m.Open();
        else Debug.Log("UI: the scene has no settings screen");
    }

    static Slider HealthBar(Transform hud)
    {
        var bar = Rect("planetHealthBar", hud, Top, new Vector2(0f, -74f), new Vector2(720f, 34f));
        var slider = bar.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 1f;
        slider.wholeNumbers = true;
        slider.interactable = false;
        Fill(Stretch("Background", bar.transform), Palette.HealthBackground);
        var area = Stretch("Fill Area", bar.transform, 4f);
        Fill(Stretch("Fill", area.transform), Palette.HealthFill);
        return slider;
    }

    static GameObject Panel(string name, Transform root, Vector2 size, string title, out Transform body, float y = 0f)
    {
        var overlay = Stretch(name, root);
        Fill(overlay, DimColor, takesPointer: true);   // a modal panel: nothing behind it takes the pointer
        var box = Rect(name + "Box", overlay.transform, Centre, new Vector2(0f, y), size);
        Fill(box, PanelColor);
        body = box.transform;
        Label(name + "Title", body, Top, new Vector2(0f, -30f), new Vector2(size.X - 60f, 110f), title, 76, AccentColor);
        return overlay;
    }

    static void BuildPause(SceneContext ctx, UI ui, Transform root)
    {
        var pause = Panel("pauseMenu", root, new Vector2(640f, 580f), "PAUSED", out var body);
        ui.pauseMenu = pause;
        // the pad's east button backs out of the panel; Escape here stays the game's back key
        Button("resumeButton", body, Centre, new Vector2(0f, 40f), new Vector2(420f, 100f), "Resume", ui.OnResumeButton, 46,
            new Color(0.1f, 0.5f, 0.62f, 0.95f)).isPadBack = true;
        Button("pauseSettingsButton", body, Centre, new Vector2(0f, -85f), new Vector2(420f, 90f), "Settings", () => OpenSettings(ctx), 40);
        Button("quitToMenuButton", body, Centre, new Vector2(0f, -200f), new Vector2(420f, 90f), "Menu", ui.OnQuitToMenu, 40);
        pause.SetActive(false);
    }

    static readonly (string name, string price, string limit)[] StoreItems =
    [
        ("Battery Defense Satellite", "15 M", "Up to 3 per run"),
        ("Orbital Satellite", "30 M", "Up to 2 per run"),
        ("Point Defense Battery Module", "5 M", "1 per run"),
        ("SBBM Battery Module", "5 M", "1 per run"),
    ];

    static void BuildShop(SceneContext ctx, UI ui, Transform root)
    {
        // below the pause and store buttons in the top right corner
        var shop = Panel("shopMenu", root, new Vector2(1200f, 700f), "DEFENCE STORE", out var body, y: -70f);
        ui.shopMenu = shop;
        Label("shopHint", body, Top, new Vector2(0f, -132f), new Vector2(1100f, 40f), "The battle is on hold while the store is open.", 28,
            MutedText);

        var buttons = new Button[StoreItems.Length];
        for (int i = 0; i < StoreItems.Length; i++)
        {
            var (name, price, limit) = StoreItems[i];
            float x = i % 2 == 0 ? -285f : 285f, y = i < 2 ? 80f : -120f;
            var item = Button("storeItem" + (i + 1) + "Button", body, Centre, new Vector2(x, y), new Vector2(540f, 180f), "", null, 30);
            var caption = item.gameObject.GetComponentInChildren<Text>();
            if (caption is not null)
                caption.text = name + "\n<size=44>Σ " + price + "</size>\n<size=24>" + limit + "</size>";
            buttons[i] = item;
        }
        ctx.shopItemButtons = buttons;

        Button("shopCloseButton", body, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(360f, 84f), "Close", ui.CheckShopUI, 38)
            .isPadBack = true;
        shop.SetActive(false);
    }

    static void BuildGameOver(UI ui, Transform root)
    {
        var over = Panel("gameOverUI", root, new Vector2(1500f, 960f), "GAME OVER", out var body);
        ui.gameOverUI = over;
        ui.goDefendTime = Line("goDefendTime", body, -140f);
        ui.goHighscoreTime = Line("goHighscoreTime", body, -205f);
        ui.goTotalShots = Line("goTotalShots", body, -270f);
        ui.goTotalAsteroids = Line("goTotalAsteroids", body, -335f);
        // the run over time, drawn by the host; filled when the run ends
        var chart = Rect(GameOverChart.ObjectName, body, Top, new Vector2(0f, -410f), new Vector2(1380f, 380f));
        Fill(chart, new Color(0.01f, 0.02f, 0.05f, 0.6f));
        chart.AddComponent<LineChart>();
        var bottom = new Vector2(0.5f, 0f);
        Button("menuButton", body, bottom, new Vector2(-230f, 40f), new Vector2(420f, 100f), "Menu", ui.OnMenuButton, 46,
            new Color(0.1f, 0.5f, 0.62f, 0.95f));
        Button("watchReplayButton", body, bottom, new Vector2(230f, 40f), new Vector2(420f, 100f), "Watch replay", Replays.WatchLast, 40);
        over.SetActive(false);
    }

    static Text Line(string name, Transform body, float y) =>
        Label(name, body, Top, new Vector2(0f, y), new Vector2(1380f, 60f), "", 30, Color.white);
}
