using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>Scene 0's camera, background and canvas: menu, HUD, pause and shop panels, game-over screen.</summary>
public static class ScreenSceneParts
{
    const float FollowFraction = 0.15f;
    const float FollowRate = 2f;

    static readonly Color ModalColor = new(0.03f, 0.05f, 0.1f, 0.98f);
    // the HUD's panels stand over the field: what flies behind them does not read through
    static readonly Color HudPanelColor = new(0.04f, 0.07f, 0.13f, 0.95f);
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
        canvas.minScale = MinUiScale;
        var ui = ctx.ui = canvasGo.AddComponent<UI>();
        var root = canvasGo.transform;

        BuildMenu(ctx, ui, root);
        BuildHud(ctx, ui, root);
        BuildPause(ctx, ui, root);
        BuildShop(ctx, ui, root);
        BuildIngameMenu(ctx, ui, root);
        BuildGameOver(ui, root);
        DailyScreen.Build(ui);
        BuildHowToPlay(ui, root);
        BuildExtras(ui, root);
        BuildQuitConfirm(ui, root);
        // last, so that it covers every other screen, the pause panel and the in-game buttons included
        ui.settingsMenu = ctx.settingsMenu = SettingsPanel.Build(root);
        BuildHudSettings(ctx, canvasGo);
    }

    static void BuildHudSettings(SceneContext ctx, GameObject canvas)
    {
        var hs = canvas.AddComponent<HudSettings>();
        hs.touchControls = ctx.touchControlsRoot;
        hs.keyHints = ctx.keyHints;
        hs.healthFill = ctx.ui?.planetHealthBar?.transform.Find("Fill Area/Fill")?.gameObject.GetComponent<Image>();
        hs.healthBackground = ctx.ui?.planetHealthBar?.transform.Find("Background")?.gameObject.GetComponent<Image>();
        hs.canvas = ctx.canvas;
        var h = ctx.hudRoot?.transform;
        hs.timePanel = h?.Find("timePanel")?.gameObject.GetComponent<RectTransform>();
        hs.fundsPanel = h?.Find("fundsPanel")?.gameObject.GetComponent<RectTransform>();
        hs.healthLabel = h?.Find("planetHealthLabel")?.gameObject.GetComponent<RectTransform>();
        hs.healthBar = ctx.ui?.planetHealthBar?.GetComponent<RectTransform>();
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
            // the key hints grow by their text size instead: their box is the window's width
            foreach (var go in new[] { h.Find("timePanel")?.gameObject, h.Find("fundsPanel")?.gameObject, h.Find("planetHealthLabel")?.gameObject,
                         ctx.primaryAmmoText?.gameObject, ctx.secondaryAmmoText?.gameObject,
                         ctx.reloadPrimaryMessage, ctx.reloadSecondaryMessage })
                if (go is not null) scaled.Add(go.transform);
            hs.scaled = scaled.ToArray();
            var ammo = new List<RectTransform>();
            foreach (var t in new[] { ctx.primaryAmmoText, ctx.secondaryAmmoText })
                if (t?.GetComponent<RectTransform>() is { } rt) ammo.Add(rt);
            hs.ammoLabels = ammo.ToArray();
            hs.ammoWithoutButtons = [new Vector2(-70f, 0f), new Vector2(-105f, 0f)];   // one above the other, centred alike
            hs.belowFunds = ctx.belowFunds.ToArray();
        }
    }

    /// <summary>
    /// Puts the camera under a rig that carries the controller. The framings are copied from the
    /// context here, so a scene that wants other values must set them before Build.
    /// </summary>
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
        // Position and size start at the same menu framing the controller was given, so the scene
        // opens on the menu's view.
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

        Label("menuTitle", m, TopLeft, new Vector2(120f, -90f), new Vector2(700f, 150f), "Kestrova", 130, AccentColor, TextAnchor.MiddleLeft);
        Label("menuTagline", m, TopLeft, new Vector2(126f, -246f), new Vector2(900f, 50f), "Hold the line round the planet.", 34, MutedText, TextAnchor.MiddleLeft);

        ui.playButton = Button("playButton", m, TopLeft, new Vector2(120f, -326f), new Vector2(460f, 100f), "Play", ui.OnPlayButton, 52,
            new Color(0.1f, 0.5f, 0.62f, 0.95f));
        Button("howToPlayButton", m, TopLeft, new Vector2(120f, -442f), new Vector2(222f, 70f), "How to play", ui.OpenHowToPlay, 32);
        Button("extrasButton", m, TopLeft, new Vector2(358f, -442f), new Vector2(222f, 70f), "Extras", ui.OpenExtras, 32);
        ui.howToPlayOffer = Label("howToPlayOffer", m, TopLeft, new Vector2(600f, -442f), new Vector2(480f, 70f),
            "New here? Start with How to play.", 30, new Color(1f, 0.68f, 0.4f), TextAnchor.MiddleLeft);
        Button("settingsButton", m, TopLeft, new Vector2(120f, -526f), new Vector2(460f, 70f), "Settings", () => OpenSettings(ctx), 38);
        int mode = ctx.modeScene;
        Button("modeButton", m, TopLeft, new Vector2(120f, -610f), new Vector2(460f, 70f), ctx.modeCaption,
            () => SceneManager.LoadSceneAsync(mode), 38, new Color(0.3f, 0.22f, 0.5f, 0.95f));
        Button("quitButton", m, TopLeft, new Vector2(120f, -694f), new Vector2(460f, 70f), "Quit", ui.OnQuitButton, 38);

        var signIn = Button("signInButton", m, TopLeft, new Vector2(120f, -790f), new Vector2(460f, 70f), "", () => Game.g?.SignIn(), 32,
            new Color(0.16f, 0.2f, 0.28f, 0.95f));
        var signInLabel = signIn.gameObject.GetComponentInChildren<Text>();
        if (signInLabel is not null) signInLabel.text = Game.SignInLabelFor(GameServices.client.serviceName);
        // the status line carries the player's own name, which is shown as typed, mark-up and all
        Label("authStatus", m, TopLeft, new Vector2(124f, -864f), new Vector2(640f, 40f), "", 28, MutedText, TextAnchor.MiddleLeft).richText = false;
        Button("achButton", m, TopLeft, new Vector2(120f, -910f), new Vector2(222f, 66f), "Achievements", () => Game.g?.ShowAchievements(), 28);
        Button("leadButton", m, TopLeft, new Vector2(358f, -910f), new Vector2(222f, 66f), "Score boards", () => Game.g?.ShowLeaderboards(), 28);

        ui.recordsWarning = Label("recordsWarning", m, BottomLeft, new Vector2(124f, 36f), new Vector2(1300f, 44f), "", 28,
            new Color(1f, 0.72f, 0.35f), TextAnchor.MiddleLeft);

        ui.versionUI = Label("versionUI", m, BottomRight, new Vector2(-36f, 24f), new Vector2(420f, 40f), "Version. ", 28, MutedText,
            TextAnchor.MiddleRight);
    }

    // the number names: type a number, read its short-scale name
    static void BuildShortScalePanel(Transform parent)
    {
        var panel = Rect("shortScalePanel", parent, Top, new Vector2(0f, -170f), new Vector2(900f, 230f));
        Fill(panel, new Color(0.02f, 0.04f, 0.08f, 0.9f));
        var p = panel.transform;
        Label("shortScaleCaption", p, TopLeft, new Vector2(24f, -14f), new Vector2(852f, 44f), "Number names", 34, AccentColor, TextAnchor.MiddleLeft);

        var inputGo = Rect("shortScaleInput", p, TopLeft, new Vector2(24f, -66f), new Vector2(852f, 60f));
        Fill(inputGo, new Color(0.02f, 0.03f, 0.06f, 0.95f), takesPointer: true);
        var input = inputGo.AddComponent<InputField>();
        input.characterLimit = 40;
        input.textComponent = Label(Stretch("shortScaleInputText", inputGo.transform, 10f), "", 32, Color.white, TextAnchor.MiddleLeft);
        input.placeholder = Label(Stretch("shortScalePlaceholder", inputGo.transform, 10f), "Type a number", 32, MutedText, TextAnchor.MiddleLeft);
        input.text = "2500000";

        var output = Label("shortScaleOutput", p, TopLeft, new Vector2(24f, -140f), new Vector2(852f, 70f), "", 32, Color.white, TextAnchor.MiddleLeft);
        var example = panel.AddComponent<ShortScaleExample>();
        example.inputTarget = input;
        example.outputTarget = output;
    }

    // the menu's pages: over the menu, closed by their button, Escape or the pad's east button
    static GameObject Page(string name, Transform root, Vector2 size, string title, Action close, out Transform body)
    {
        var page = Panel(name, root, size, title, out body);
        var back = Button(name + "Close", body, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(360f, 84f), "Close", close, 38);
        back.isBack = true;
        page.SetActive(false);
        return page;
    }

    static void BuildHowToPlay(UI ui, Transform root)
    {
        ui.howToPlayPage = Page("howToPlay", root, new Vector2(1400f, 1000f), "How to play", ui.ClosePage, out var body);
        var left = Label("howToPlayControls", body, TopLeft, new Vector2(40f, -140f), new Vector2(640f, 720f), "", 28, Color.white,
            TextAnchor.UpperLeft);
        left.wrap = true;
        ui.howToPlayControls = left;
        var right = Label("howToPlayStore", body, TopLeft, new Vector2(720f, -140f), new Vector2(640f, 720f), HowToPlay.Store, 28,
            Color.white, TextAnchor.UpperLeft);
        right.wrap = true;
        // a tall window reads the two columns one under the other, in larger words (the headings' own size still above them)
        var tall = ui.howToPlayPage.AddComponent<TallLayout>();
        tall.canvas = root.gameObject.GetComponent<Canvas>();
        tall.SetBox(body.gameObject.GetComponent<RectTransform>()!, 2300f);
        tall.Add(left.gameObject, new Vector2(40f, -150f), new Vector2(1320f, 950f), 34, shrink: 0.5f);
        tall.Add(right.gameObject, new Vector2(40f, -1120f), new Vector2(1320f, 950f), 34, shrink: 0.5f, rise: 0.5f);
    }

    static void BuildExtras(UI ui, Transform root)
    {
        ui.extrasPage = Page("extras", root, new Vector2(1100f, 640f), "Extras", ui.ClosePage, out var body);
        BuildShortScalePanel(body);
        Label("extrasAbout", body, Top, new Vector2(0f, -420f), new Vector2(1000f, 90f),
            "Kestrova names big numbers on the short scale: a million, a billion, a trillion and on.", 28, MutedText).wrap = true;
    }

    static void BuildHud(SceneContext ctx, UI ui, Transform root)
    {
        var hud = Stretch("gameUI", root);
        ui.gameUI = ctx.hudRoot = hud;
        var h = hud.transform;

        var timePanel = Rect("timePanel", h, TopLeft, new Vector2(30f, -24f), new Vector2(300f, 130f));
        Fill(timePanel, HudPanelColor);
        ui.timeElapsed = Label(Stretch("timeElapsed", timePanel.transform, 14f), "TIME\n<size=55>00:00</size>", 26, Color.white,
            TextAnchor.MiddleLeft);

        var fundsPanel = Rect("fundsPanel", h, TopRight, new Vector2(-30f, -24f), new Vector2(470f, 130f));
        Fill(fundsPanel, HudPanelColor);
        ui.defenseFunds = Label(Stretch("defenseFunds", fundsPanel.transform, 14f), "", 26, Color.white, TextAnchor.MiddleRight);

        Label("planetHealthLabel", h, Top, new Vector2(0f, -26f), new Vector2(720f, 40f), "PLANET", 26, MutedText);
        ui.planetHealthBar = HealthBar(h);

        var controls = Stretch("controls", h);
        ui.controls = ctx.controlsRoot = controls;
        // the stick and buttons are for touch screens (or a mouse, by choice); the keys are named under the play field instead
        ctx.touchControlsRoot = Stretch("touchControls", controls.transform);
        // as wide as the window less its margins, on two lines where one does not fit
        ctx.keyHints = Label("keyHints", h, Bottom, new Vector2(0f, 16f), new Vector2(0f, 100f), "", HudSettings.HintSize, MutedText,
            TextAnchor.LowerCenter);
        var hints = ctx.keyHints.GetComponent<RectTransform>()!;
        hints.anchorMin = new Vector2(0f, 0f);
        hints.anchorMax = new Vector2(1f, 0f);
        hints.sizeDelta = new Vector2(-120f, 100f);

    }

    // above the pause and shop panels, so the pause button resumes and the shop button closes the shop from there
    static void BuildIngameMenu(SceneContext ctx, UI ui, Transform root)
    {
        var menu = Stretch("ingameMenuUI", root);
        ui.ingameMenuUI = menu;
        // Sits under the funds panel, which ends at 24 + 130 = 154 from the top. This button takes
        // 30 to 330 from the right edge and the pause button 346 to 500, which is also where the
        // 470 wide funds panel ends.
        var shop = Button("shopButton", menu.transform, TopRight, new Vector2(-30f, -172f), new Vector2(300f, 84f), "DEFENCE STORE",
            ui.CheckShopUI, 30, new Color(0.55f, 0.38f, 0.08f, 0.92f));
        ui.shopButton = shop.gameObject;
        var pause = Button("pauseButton", menu.transform, TopRight, new Vector2(-346f, -172f), new Vector2(154f, 84f), "PAUSE", ui.OnPauseButton, 30);
        // a run is played with the action keys; the arrows stay in the panels these buttons open
        shop.navigable = pause.navigable = false;
        // Finish passes both buttons to the HUD settings, which need their rectangles to shift
        // them when the funds text grows.
        ctx.belowFunds.Add(shop.GetComponent<RectTransform>()!);
        ctx.belowFunds.Add(pause.GetComponent<RectTransform>()!);
        menu.SetActive(false);
    }

    /// <summary>
    /// Looks the panel up at the moment of the click. The menu and pause buttons are made before
    /// the settings panel exists, so they hold the context instead of the panel. A panel that is
    /// missing or already destroyed gives a log line, not an error.
    /// </summary>
    static void OpenSettings(SceneContext ctx)
    {
        if (ctx.settingsMenu is { } m && EngineObject.IsAlive(m)) m.Open();
        else Debug.Log("UI: the scene has no settings screen");
    }

    /// <summary>
    /// Builds a display-only slider running from 0 to 1, starting full. The background is made
    /// before the fill, so the fill is drawn over it, and BuildHudSettings finds both by name.
    /// </summary>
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
        Fill(box, ModalColor);   // opaque: what lies behind (another panel, the HUD's notices) does not read through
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
        // The settings screen opens on top of this panel, because Build makes it after all the
        // others.
        Button("pauseSettingsButton", body, Centre, new Vector2(0f, -85f), new Vector2(420f, 90f), "Settings", () => OpenSettings(ctx), 40);
        Button("quitToMenuButton", body, Centre, new Vector2(0f, -200f), new Vector2(420f, 90f), "Menu", ui.OnQuitToMenu, 40);
        pause.SetActive(false);
    }

    // over the pause panel, the store and the in-game buttons, so only its own two answers can be pressed
    static void BuildQuitConfirm(UI ui, Transform root)
    {
        var confirm = Panel("quitConfirm", root, new Vector2(900f, 460f), "Quit Kestrova?", out var body);
        ui.quitConfirm = confirm;
        Label("quitConfirmText", body, Centre, new Vector2(0f, 30f), new Vector2(800f, 60f), "This run will be lost.", 40, Color.white);
        var keep = Button("keepPlayingButton", body, new Vector2(0.5f, 0f), new Vector2(-200f, 50f), new Vector2(360f, 100f), "Keep playing",
            ui.OnKeepPlaying, 42, new Color(0.1f, 0.5f, 0.62f, 0.95f));
        keep.isBack = true;   // Escape, the pad's east button and the back key all answer "keep playing"
        ui.keepPlayingButton = keep;
        Button("quitConfirmButton", body, new Vector2(0.5f, 0f), new Vector2(200f, 50f), new Vector2(360f, 100f), "Quit", ui.OnQuitButton, 42,
            new Color(0.55f, 0.16f, 0.12f, 0.95f));
        confirm.SetActive(false);
    }

    /// <summary>What each store item does, one line on its button.</summary>
    public static readonly string[] StoreItemLines =
    [
        "Orbits the planet, gunning down rocks near it",
        "Circles close in for a minute, firing outwards",
        "A rapid gun beside the planet; reload it for funds",
        "A missile battery beside the planet; reload it for funds",
    ];

    static void BuildShop(SceneContext ctx, UI ui, Transform root)
    {
        // below the pause and store buttons in the top right corner
        var shop = Panel("shopMenu", root, new Vector2(1240f, 800f), "DEFENCE STORE", out var body, y: -90f);
        ui.shopMenu = shop;
        Label("shopHint", body, Top, new Vector2(0f, -132f), new Vector2(1100f, 40f), "The battle is on hold while the store is open.", 28,
            MutedText);

        var buttons = new Button[StoreItemLines.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = i % 2 == 0 ? -295f : 295f, y = i < 2 ? 95f : -125f;
            buttons[i] = Button("storeItem" + (i + 1) + "Button", body, Centre, new Vector2(x, y), new Vector2(570f, 205f), "", null, 30);
        }
        ctx.shopItemButtons = buttons;

        // the store's answers stand here, where the player is looking, as well as in the field
        ui.shopMessage = Label("shopMessage", body, new Vector2(0.5f, 0f), new Vector2(0f, 116f), new Vector2(1160f, 48f), "", 30, Color.white);
        Button("shopCloseButton", body, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(360f, 84f), "Close", ui.CheckShopUI, 38)
            .isPadBack = true;
        shop.SetActive(false);
    }

    static void BuildGameOver(UI ui, Transform root)
    {
        var over = Panel("gameOverUI", root, new Vector2(1400f, 960f), "GAME OVER", out var body);
        ui.gameOverUI = over;
        // on a tall window the panel takes the height: larger words, then a chart about three times as high
        var tall = ui.gameOverLayout = over.AddComponent<TallLayout>();
        tall.canvas = root.gameObject.GetComponent<Canvas>();
        tall.SetBox(body.gameObject.GetComponent<RectTransform>()!, 2200f);
        tall.Add(body.Find("gameOverUITitle")!.gameObject, new Vector2(0f, -40f), new Vector2(1340f, 130f), 92);
        ui.goReason = Label("goReason", body, Top, new Vector2(0f, -128f), new Vector2(1300f, 50f), "", 34, new Color(1f, 0.55f, 0.5f));
        tall.Add(ui.goReason.gameObject, new Vector2(0f, -186f), new Vector2(1340f, 70f), 46);
        var lines = new Text[4];
        string[] names = ["goDefendTime", "goHighscoreTime", "goTotalShots", "goTotalAsteroids"];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = Line(names[i], body, -180f - 60f * i);
            tall.Add(lines[i].gameObject, new Vector2(0f, -272f - 84f * i), new Vector2(1340f, 80f), 42);
        }
        (ui.goDefendTime, ui.goHighscoreTime, ui.goTotalShots, ui.goTotalAsteroids) = (lines[0], lines[1], lines[2], lines[3]);
        // the run over time, drawn by the host; filled when the run ends
        var chart = Rect(GameOverChart.ObjectName, body, Top, new Vector2(0f, -425f), new Vector2(1300f, 305f));
        Fill(chart, new Color(0.01f, 0.02f, 0.05f, 0.6f));
        chart.AddComponent<LineChart>();
        tall.Add(chart, new Vector2(0f, -640f), new Vector2(1340f, 1160f), shrink: 1f, tallScale: 1.4f);
        // whether the run's scores reached the server: the client says so once it knows
        ui.goDelivery = Line("goDelivery", body, -742f);
        tall.Add(ui.goDelivery.gameObject, new Vector2(0f, -1830f), new Vector2(1340f, 80f), 40, rise: 1f);
        var bottom = new Vector2(0.5f, 0f);
        ui.playAgainButton = Button("playAgainButton", body, bottom, new Vector2(-440f, 40f), new Vector2(400f, 100f), "Play again",
            ui.OnPlayAgainButton, 46, new Color(0.1f, 0.5f, 0.62f, 0.95f));
        var menu = Button("menuButton", body, bottom, new Vector2(0f, 40f), new Vector2(400f, 100f), "Menu", ui.OnMenuButton, 46);
        var watch = Button("watchReplayButton", body, bottom, new Vector2(440f, 40f), new Vector2(400f, 100f), "Watch replay", Replays.WatchLast, 40);
        tall.Add(ui.playAgainButton.gameObject, new Vector2(-450f, 50f), new Vector2(420f, 150f), 52);
        tall.Add(menu.gameObject, new Vector2(0f, 50f), new Vector2(420f, 150f), 52);
        tall.Add(watch.gameObject, new Vector2(450f, 50f), new Vector2(420f, 150f), 46);
        over.SetActive(false);
    }

    static Text Line(string name, Transform body, float y) =>
        Label(name, body, Top, new Vector2(0f, y), new Vector2(1300f, 60f), "", 30, Color.white);
}
