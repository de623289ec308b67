/*
 * Builds the settings screen as one widget tree under a full-screen overlay and hands back the
 * SettingsMenu component that runs it. Build makes the frame, tabs and pages, then one method for
 * each page fills it through the shared row helpers. The code here keeps no settings: it wires
 * each control to a SettingsMenu method and stores the text, slider and button references in that
 * menu's fields. A new setting therefore needs a row here plus a handler and a field on the menu.
 */
using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>The settings screen's widgets: four tabs over four pages of rows, a message line and the way back.</summary>
internal static class SettingsPanel
{
    static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    static readonly Vector2 Size = new(1400f, 1000f);
    /// <summary>
    /// Offsets count from the box's top-left corner, so a lower row has a more negative y.
    /// </summary>
    const float RowTop = -250f, RowStep = 92f, LabelX = 80f, ControlX = 640f;
    static readonly Color TabColor = new(0.12f, 0.2f, 0.32f, 0.95f), ActiveTab = new(0.1f, 0.5f, 0.62f, 0.95f);
    /// <summary>
    /// The length sizes both the tab and page arrays, and the order must match the page indices
    /// that Build fills.
    /// </summary>
    static readonly string[] TabNames = ["Sound", "Display", "Comfort", "Controls"];

    public static SettingsMenu Build(Transform root)
    {
        var overlay = Stretch("settingsMenu", root);
        Fill(overlay, DimColor, takesPointer: true);
        var box = Rect("settingsMenuBox", overlay.transform, Centre, Vector2.Zero, Size);
        Fill(box, new Color(0.03f, 0.05f, 0.1f, 1f));
        var body = box.transform;
        // The menu has to exist before the tabs and rows, because their callbacks bind to its
        // methods.
        var menu = overlay.AddComponent<SettingsMenu>();
        menu.tabColor = TabColor;
        menu.activeTabColor = ActiveTab;
        Label("settingsTitle", body, Top, new Vector2(0f, -24f), new Vector2(1000f, 96f), "SETTINGS", 68, AccentColor);

        var tabs = new Button[TabNames.Length];
        var pages = new GameObject[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // A for loop has one shared variable, so a lambda capturing i would see its final
            // value 4 on each tab; the copy keeps this tab's own number.
            int page = i;
            // Centres the strip on the box: four tabs land at -495, -165, 165 and 495, with 20
            // between the 310-wide buttons.
            float x = (i - (TabNames.Length - 1) / 2f) * 330f;
            tabs[i] = Button("settingsTab" + TabNames[i], body, Top, new Vector2(x, -134f), new Vector2(310f, 72f), TabNames[i],
                () => menu.ShowPage(page), 34, TabColor);
            // A page stretches over the whole box, not just the space under the tabs, so its rows
            // must start low enough to clear title and tabs.
            pages[i] = Stretch("settingsPage" + TabNames[i], body);
        }
        menu.tabs = tabs;
        menu.pages = pages;

        SoundPage(menu, pages[0].transform);
        DisplayPage(menu, pages[1].transform);
        ComfortPage(menu, pages[2].transform);
        ControlsPage(menu, pages[3].transform);

        menu.message = Label("settingsMessage", body, Bottom, new Vector2(0f, 122f), new Vector2(1300f, 50f), "", 30, new Color(1f, 0.8f, 0.4f));
        var back = Button("settingsBackButton", body, Bottom, new Vector2(0f, 26f), new Vector2(380f, 84f), "Back", menu.Close, 40);
        back.isBack = true;
        // The overlay is the root of the whole tree, so this one call hides the screen; the caller
        // receives it closed.
        overlay.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The sliders report whole numbers from 0 to 100, so the volume setters receive that range and
    /// not 0 to 1.
    /// </summary>
    static void SoundPage(SettingsMenu m, Transform p)
    {
        (m.masterSlider, m.masterValue) = SliderRow(p, 0, "settingsMaster", "Master volume", m.SetMaster);
        (m.musicSlider, m.musicValue) = SliderRow(p, 1, "settingsMusic", "Music", m.SetMusic);
        (m.effectsSlider, m.effectsValue) = SliderRow(p, 2, "settingsEffects", "Effects", m.SetEffects);
        m.muteValue = ChoiceRow(p, 3, "settingsMute", "Mute in the background", m.ToggleMute);
    }

    static void DisplayPage(SettingsMenu m, Transform p)
    {
        m.windowModeValue = ChoiceRow(p, 0, "settingsWindowMode", "Window mode", m.ToggleWindowMode);
        m.windowSizeValue = ChoiceRow(p, 1, "settingsWindowSize", "Window size", m.NextWindowSize);
        m.frameCapValue = ChoiceRow(p, 2, "settingsFrameCap", "Frame rate", m.NextFrameCap);
        // A text-only row: with no control at ControlX, the label can run across the full 1240
        // width.
        RowLabel(p, 3, "settingsDisplayHint", "F11 switches between windowed and full screen at any time.", 28, MutedText);
    }

    static void ComfortPage(SettingsMenu m, Transform p)
    {
        m.shakeValue = ChoiceRow(p, 0, "settingsShake", "Screen shake", m.NextShake);
        m.flashValue = ChoiceRow(p, 1, "settingsFlash", "Health-bar flash", m.NextFlash);
        m.paletteValue = ChoiceRow(p, 2, "settingsPalette", "Colours", m.TogglePalette);
        m.textSizeValue = ChoiceRow(p, 3, "settingsTextSize", "HUD text size", m.NextTextSize);
    }

    /// <summary>
    /// The position in this list sets both the row on the page and the button's index, so the two
    /// stay in step when it is reordered.
    /// </summary>
    static readonly (string action, string label)[] Actions =
    [
        (Controls.TurnLeft, "Turn left"), (Controls.TurnRight, "Turn right"), (Controls.Fire, "Fire"), (Controls.Missile, "Missile"),
        (Controls.ReloadRounds, "Reload rounds"), (Controls.ReloadMissiles, "Reload missiles"), (Controls.Store, "Defence store"),
        (Controls.Pause, "Pause / resume"), (Controls.Back, "Back / quit"),
    ];
    /// <summary>
    /// Titles loop over this array but buttons loop over InputBindings.Slots, so the two counts
    /// must agree.
    /// </summary>
    static readonly string[] SlotTitles = ["Key", "Second key", "Gamepad"];

    static void ControlsPage(SettingsMenu m, Transform p)
    {
        // Columns start at 480, 776 and 1072; the third ends at 1352, inside the 1400-wide box.
        const float top = -220f, step = 52f, cellW = 280f, firstCell = 480f;
        for (int s = 0; s < SlotTitles.Length; s++)
            Label("settingsSlot" + s, p, TopLeft, new Vector2(firstCell + s * (cellW + 16f), top), new Vector2(cellW, 44f), SlotTitles[s], 28, MutedText);
        var buttons = new Button[Actions.Length * InputBindings.Slots];
        for (int i = 0; i < Actions.Length; i++)
        {
            float y = top - 50f - i * step;
            Label("settingsAction" + Actions[i].action, p, TopLeft, new Vector2(LabelX, y), new Vector2(390f, 48f), Actions[i].label, 30,
                Color.white, TextAnchor.MiddleLeft);
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                // Flattens action and slot into one number: with three slots, Fire (2) and its
                // second key (1) give 7. Dividing by Slots gives the action back, the remainder
                // the slot. Declared inside the loop, it is also a fresh variable for each lambda.
                int index = i * InputBindings.Slots + s;
                buttons[index] = Button("settingsBind" + Actions[i].action + s, p, TopLeft, new Vector2(firstCell + s * (cellW + 16f), y),
                    new Vector2(cellW, 48f), "", () => m.Rebind(index), 28);
            }
        }
        m.bindingButtons = buttons;
        // Same order as the button rows, so the action of button k is entry k / Slots.
        m.bindingActions = Array.ConvertAll(Actions, a => a.action);

        // Follows the table's length: nine actions put this row at -748, and a tenth would push it
        // to -800, closer to the message line.
        float rowY = top - 60f - Actions.Length * step;
        m.touchValue = SmallChoice(p, "settingsTouch", "On-screen controls", new Vector2(LabelX, rowY), m.ToggleTouchControls);
        m.mouseAimValue = SmallChoice(p, "settingsMouseAim", "Mouse aim", new Vector2(LabelX + 460f, rowY), m.ToggleMouseAim);
        Button("settingsRestoreDefaults", p, TopLeft, new Vector2(LabelX + 920f, rowY), new Vector2(360f, 64f), "Restore defaults",
            m.RestoreDefaults, 30, new Color(0.4f, 0.22f, 0.1f, 0.95f));
    }

    static Text SmallChoice(Transform p, string name, string caption, Vector2 at, Action onClick)
    {
        var b = Button(name + "Button", p, TopLeft, at, new Vector2(440f, 64f), "", onClick, 28);
        // Fetched before the value label is added below, while the caption is the button's only
        // text; later the search would have two to choose from.
        var label = b.GetComponentInChildren<Text>()!;
        label.alignment = TextAnchor.MiddleLeft;
        var value = Label(name + "Value", b.transform, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(160f, 56f), "", 28,
            AccentColor, TextAnchor.MiddleRight);
        label.text = caption;
        return value;
    }

    /// <summary>
    /// Row 0 sits at -250 and row 3 at -526.
    /// </summary>
    static float RowY(int row) => RowTop - row * RowStep;

    static void RowLabel(Transform p, int row, string name, string text, int size, Color color) =>
        Label(name, p, TopLeft, new Vector2(LabelX, RowY(row)), new Vector2(1240f, 70f), text, size, color, TextAnchor.MiddleLeft);

    /// <summary>
    /// Returns the button's own text, created empty, so the current choice is shown on the button
    /// that changes it.
    /// </summary>
    static Text ChoiceRow(Transform p, int row, string name, string caption, Action onClick)
    {
        RowLabel(p, row, name + "Label", caption, 34, Color.white);
        var b = Button(name + "Button", p, TopLeft, new Vector2(ControlX, RowY(row)), new Vector2(560f, 70f), "", onClick, 34);
        return b.GetComponentInChildren<Text>()!;
    }

    static (Slider, Text) SliderRow(Transform p, int row, string name, string caption, Action<float> onChange)
    {
        RowLabel(p, row, name + "Label", caption, 34, Color.white);
        var go = Rect(name + "Slider", p, TopLeft, new Vector2(ControlX, RowY(row) - 15f), new Vector2(560f, 40f));
        Fill(go, new Color(0.1f, 0.14f, 0.22f, 0.95f), takesPointer: true);
        var area = Stretch("Fill Area", go.transform, 5f);
        Fill(Stretch("Fill", area.transform), ButtonColor * new Color(1.4f, 1.4f, 1.4f, 1f));
        var slider = go.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        // Added after the range is set, so the setup above cannot call onChange.
        slider.onValueChanged.AddListener(onChange);
        var value = Label(name + "Value", p, TopLeft, new Vector2(ControlX + 590f, RowY(row)), new Vector2(160f, 70f), "", 34, AccentColor,
            TextAnchor.MiddleLeft);
        return (slider, value);
    }
}
