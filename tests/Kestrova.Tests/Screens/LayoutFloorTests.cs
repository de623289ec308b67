/*
 * Plays one game from the menu to game over for each combination of scene, window size and HUD
 * text size, and measures each screen on the way. Look checks text height and window bounds,
 * Overlaps compares the HUD widgets with each other, and Banner lays a replay's line over them.
 * All three add to one list of problems, which is asserted empty only at the end, so a single
 * failure names the faults of the whole walk. The steps depend on their order: each screen is
 * closed before the next opens, and a setting changed for one check is put back after it.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

/// <summary>Every screen at small, wide, tall and large windows: no text under 12 pixels, nothing outside the window,
/// and no two HUD widgets on top of each other, at either HUD text size.</summary>
[Collection("Scene")]
public class LayoutFloorTests
{
    /// <summary>
    /// Two scenes, four sizes and two HUD text sizes give 16 rows. Only 720 x 1280 is taller than
    /// wide, so it alone exercises the checks guarded by h &gt; w.
    /// </summary>
    public static TheoryData<int, int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (int scene in new[] { GameScenes.Game, GameScenes.Flat })
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (720, 1280), (2560, 1440) })
                foreach (int hud in new[] { 100, 150 })
                    data.Add(scene, w, h, hud);
        return data;
    }

    /// <summary>
    /// These must match the object names in the scenes. A name that is absent or inactive is passed
    /// over, which lets one list serve both scenes.
    /// </summary>
    static readonly string[] HudWidgets =
    [
        "timePanel", "fundsPanel", "planetHealthLabel", "planetHealthBar", "shopButton", "pauseButton", "keyHints",
        "PrimaryAmmoText", "SecondaryAmmoText", "activePickups",
    ];

    /// <summary>
    /// Four full boards of ten rows with six-digit scores from 999,999 down, each with a further
    /// row of rank 12 for a player outside the ten, so the panel is measured well filled.
    /// </summary>
    static readonly List<BoardStanding> SampleBoards =
    [
        .. new[] { "Longest Defense", "Spray & Pray", "Rockstar", "Flush With Cash" }.Select((name, i) => new BoardStanding(
            new BoardDefinition("b" + i, name, "count", "Asteroid field", "most of something in a run"),
            [.. Enumerable.Range(1, 10).Select(r => new BoardRow(r, "Player " + r, 1_000_000 - r, r == 1))], new BoardRow(12, "Ada", 99))),
    ];

    [Theory, MemberData(nameof(Windows))]
    public void EveryScreen_IsReadableAndWhole_AndTheHudNeverOverlaps(int scene, int w, int h, int hud)
    {
        using var host = GameHost.Create(scene: scene);
        host.Step();
        host.engine.SetScreenSize(w, h);
        host.engine.settings.hudTextSize = hud;
        host.engine.settings.touchControls = false;   // a desktop: the keys are named under the play field
        // The new window size and settings need a frame to take effect before anything is
        // measured.
        host.Step();
        var problems = new List<string>();
        Look(host, "menu", w, h, problems);
        host.Click("howToPlayButton");
        Look(host, "how to play", w, h, problems);
        var page = UILayout.WindowRect(host.Find("howToPlayBox")!, w, h);
        // On the tall window the page must use the height: at 1280 pixels it needs at least 960.
        if (h > w && page.height < 0.75f * h) problems.Add($"how to play: the page is {page.height:0} of {h} pixels high");
        host.Click("howToPlayClose");
        host.Click("extrasButton");
        Look(host, "extras", w, h, problems);
        host.Click("extrasClose");
        host.Click("settingsButton");
        foreach (var tab in new[] { "Sound", "Display", "Comfort", "Controls" })
        {
            host.Click("settingsTab" + tab);
            Look(host, "settings " + tab, w, h, problems);
        }
        host.Click("settingsBackButton");
        // The boards are handed straight to the screen, so no sign-in or score request is needed
        // to fill it.
        GameServices.screens.ShowBoards(SampleBoards, "Ada");
        host.Step();
        Look(host, "score boards", w, h, problems);
        var boards = UILayout.WindowRect(host.Find("servicesPanel")!, w, h);
        if (h > w && boards.height < 0.75f * h) problems.Add($"score boards: the panel is {boards.height:0} of {h} pixels high");
        GameServices.screens.Close();
        host.Step();

        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        host.Steps(2);
        Look(host, "run", w, h, problems);
        Overlaps(host, w, h, problems);
        Banner(host, "run", w, h, problems);
        // Touch controls add their own buttons to the HUD, so the replay's line is placed and
        // checked a second time with them showing. They are switched off again so that the later
        // screens are measured as on a desktop.
        host.engine.settings.touchControls = true;
        host.Steps(2);
        Banner(host, "run with touch controls", w, h, problems);
        host.engine.settings.touchControls = false;
        host.Steps(2);
        // The two scenes part here: the store is looked at in one, running pickups in the other.
        // The pickups add a widget to the HUD, so the overlaps are checked again.
        if (scene == GameScenes.Game)
        {
            host.Click("shopButton");
            Look(host, "store", w, h, problems);
            host.Click("shopCloseButton");
        }
        else
        {
            Game.g!.SetTurret();   // a running pickup shows under the time panel
            Game.g.SetTempPlanetShield();
            host.Steps(2);
            Look(host, "run with pickups", w, h, problems);
            Overlaps(host, w, h, problems);
        }
        host.Click("pauseButton");
        // Escape on a paused game brings up the quit question over the pause panel, so one look
        // covers both. The assertion below makes sure the question is really there to be measured.
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(Run.On(host, "quitConfirm"));
        Look(host, "pause and its question", w, h, problems);
        host.Click("keepPlayingButton");
        host.Click("resumeButton");
        Game.g!.gameTime = 42f;
        // Each scene has its own planet class. Damage equal to the remaining health ends the run.
        if (scene == GameScenes.Game) NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        else Planet.p!.TakeDamage(Planet.p.health);
        host.Steps(2);
        Look(host, "game over", w, h, problems);
        // a tall window's game-over screen takes its height, not a landscape band across the middle
        var box = UILayout.WindowRect(host.Find("gameOverUIBox")!, w, h);
        var chart = UILayout.WindowRect(host.Find(GameOverChart.ObjectName)!, w, h);
        // At 1280 pixels high the panel needs at least 960 and its chart at least 448.
        if (h > w && (box.height < 0.75f * h || chart.height < 0.35f * h))
            problems.Add($"game over: the panel is {box.height:0} and its chart {chart.height:0} of {h} pixels high");

        Assert.True(problems.Count == 0, $"scene {scene} at {w}x{h}, HUD {hud} %:\n" + string.Join("\n", problems));
    }

    static void Look(HeadlessHost host, string screen, int w, int h, List<string> problems)
    {
        var elements = new List<UIElement>();
        UILayout.Collect(host.engine, w, h, elements);
        foreach (var e in elements)
        {
            var go = e.gameObject;
            if (go.GetComponent<Text>() is { enabled: true } label)
            {
                // The height on screen is the font size times the canvas scale times the element's
                // own vertical scale: size 24 at a total of 0.5 is 12 pixels and passes, size 23
                // is 11.5 and is reported. The small allowance below 12 absorbs float rounding.
                float s = UILayout.Scale(e.canvas, w, h) * e.scale.Y;
                foreach (var run in label.runs)
                    if (run.text.Trim().Length > 0 && run.fontSize * s < 12f - 1e-3f)
                        problems.Add($"{screen}: \"{go.name}\" draws \"{Short(run.text)}\" {run.fontSize * s:0.#} px high");
            }
            // The chart holds its labels itself, in chart.labels, so they are measured here with
            // the same floor.
            if (go.GetComponent<LineChart>() is { enabled: true } chart)
            {
                float s = UILayout.Scale(e.canvas, w, h) * e.scale.Y;
                foreach (var l in chart.labels)
                    foreach (var run in l.runs)
                        if (run.fontSize * s < 12f - 1e-3f)
                            problems.Add($"{screen}: the chart draws \"{Short(run.text)}\" {run.fontSize * s:0.#} px high");
            }
            // Only objects with a text or an image are held to the window's bounds.
            if (go.GetComponent<Text>() is null && go.GetComponent<Image>() is null) continue;
            if (e.canvas.gameObject.name is not ("Canvas" or ServicesScreens.OverlayName)) continue;   // labels that follow things in the world may leave the view
            var r = UILayout.ToWindow(e.rect, e.canvas, w, h);
            // One pixel of overhang is allowed on each side for rounding in the layout.
            if (r.x < -1f || r.y < -1f || r.xMax > w + 1f || r.yMax > h + 1f)
                problems.Add($"{screen}: \"{go.name}\" reaches outside the {w}x{h} window ({r.x:0},{r.y:0} to {r.xMax:0},{r.yMax:0})");
        }
    }

    static void Overlaps(HeadlessHost host, int w, int h, List<string> problems)
    {
        var shown = new List<(string name, Rect r)>();
        foreach (var name in HudWidgets)
            if (host.Find(name) is { activeInHierarchy: true } go) shown.Add((name, UILayout.WindowRect(go, w, h)));
        // Starting j after i compares each pair once and no widget with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].r;
                var b = shown[j].r;
                // Two widgets overlap only if they share more than half a pixel both across and
                // down. One ending at x = 100 and another starting at 99.7 count as neighbours.
                if (a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f)
                    problems.Add($"HUD: \"{shown[i].name}\" overlaps \"{shown[j].name}\"");
            }
    }

    static readonly string[] TouchWidgets =
        ["Joystick", "FireButton", "MissileButton", "ReloadPrimaryButton", "ReloadSecondaryButton", "ReloadPointDefenseButton", "ReloadSBBMButton"];

    // a replay's line over this HUD, as a watched run shows it, the longest of its lines
    static void Banner(HeadlessHost host, string screen, int w, int h, List<string> problems)
    {
        const string longest = "REPLAY  PAUSED  ·  Space resume  ·  1 2 4 speed  ·  Esc back";
        var (strip, textScale) = GuestBanner.Place(host.engine, longest, w, h, false, []);
        if (GuestBanner.FontSize * textScale < 12f - 1e-3f) problems.Add($"{screen}: the replay's line is {GuestBanner.FontSize * textScale:0.#} px high");
        // Unlike the widgets in Look, the strip gets no allowance at the window's edge.
        if (strip.x < 0f || strip.y < 0f || strip.xMax > w || strip.yMax > h) problems.Add($"{screen}: the replay's line reaches outside the window");
        // The "is var r" pattern matches any value and only names the rectangle for the
        // comparisons after it, which use the same half-pixel rule as Overlaps.
        foreach (var name in HudWidgets.Concat(TouchWidgets))
            if (host.Find(name) is { activeInHierarchy: true } go && UILayout.WindowRect(go, w, h) is var r
                && strip.x < r.xMax - 0.5f && r.x < strip.xMax - 0.5f && strip.y < r.yMax - 0.5f && r.y < strip.yMax - 0.5f)
                problems.Add($"{screen}: the replay's line covers \"{name}\"");
    }

    /// <summary>
    /// Keeps the report readable: longer texts are cut to 30 characters and an ellipsis.
    /// </summary>
    static string Short(string t) => t.Length > 30 ? t[..30] + "…" : t;
}
