/*
 * Turns slider and button events into changes of the current settings and key bindings, then shows
 * the result. The setters write to the settings and call Refresh, which rewrites sliders and
 * labels from the stored state, so the widgets never decide a value by themselves. Rebinding takes
 * two steps: Rebind marks a slot and asks the EventSystem for a key, and Captured later applies it
 * or reports who holds it. Open and Close work as a pair around the widget that had the focus.
 */
namespace Kestrova;

/// <summary>The settings screen: sound, display, comfort and controls on four pages, opened from the menu and the pause
/// panel. Every change goes straight into the player's settings (and so is heard or seen at once) and into their file.</summary>
public class SettingsMenu : Behaviour
{
    public GameObject[] pages = [];
    public Button[] tabs = [];
    public Slider? masterSlider, musicSlider, effectsSlider;
    public Text? masterValue, musicValue, effectsValue;
    public Text? muteValue, windowModeValue, windowSizeValue, frameCapValue;
    public Text? shakeValue, flashValue, paletteValue, textSizeValue;
    public Text? touchValue, mouseAimValue;
    public Text? message;
    /// <summary>One button per action and slot (key, second key, gamepad), in the order of <see cref="bindingActions"/>.</summary>
    public Button[] bindingButtons = [];
    /// <summary>
    /// Button i belongs to action i / Slots and slot i % Slots, so the buttons must be laid out
    /// action by action; with three slots, button 7 is slot 1 of action 2.
    /// </summary>
    public string[] bindingActions = [];
    public Color tabColor, activeTabColor;

    /// <summary>
    /// Must stay in ascending order of area, because NextWindowSize takes the first entry larger
    /// than the current window.
    /// </summary>
    public static readonly (int w, int h)[] WindowSizes = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];
    const float EffectsSampleEvery = 0.12f;   // real seconds between sample cues while the effects slider moves

    int page;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first move of the slider is heard
    /// at once.
    /// </summary>
    float lastSample = float.NegativeInfinity;
    /// <summary>
    /// The button waiting for a key, or -1 when none is; Refresh shows "…" on it.
    /// </summary>
    int capturingIndex = -1;

    static Settings S => Settings.current;
    static InputBindings Bindings => Engine.current.input.bindings;

    // the button that opened the screen has the focus again when it closes
    Selectable? opener;

    public void Open()
    {
        // Read before ShowPage and any later click can move the selection.
        opener = EventSystem.Of(gameObject)?.selected;
        gameObject.SetActive(true);
        ShowPage(0);
        Say("");
    }

    public void Close()
    {
        // A capture still pending would otherwise take the next key pressed after the screen has
        // closed.
        EventSystem.Of(gameObject)?.CancelCapture();
        S.FlushIfDirty();
        gameObject.SetActive(false);
        // The opener may have been destroyed meanwhile; passing focusVisible on keeps the focus
        // mark as it was.
        if (opener is { } o && IsAlive(o) && EventSystem.Of(gameObject) is { } es) es.Select(o, es.focusVisible);
        opener = null;
    }

    public override void OnEnable() => Refresh();

    public void ShowPage(int index)
    {
        // The inner Max keeps the upper bound at 0 when there are no pages; Clamp throws if its
        // maximum is below its minimum.
        page = Math.Clamp(index, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) if (IsAlive(pages[i])) pages[i].SetActive(i == page);
        for (int i = 0; i < tabs.Length; i++)
            if (IsAlive(tabs[i]) && tabs[i].GetComponent<Image>() is { } img) img.color = i == page ? activeTabColor : tabColor;
        Refresh();
    }

    // ───────────── sound ─────────────

    public void SetMaster(float v) { S.masterVolume = (int)v; Refresh(); }
    public void SetMusic(float v) { S.musicVolume = (int)v; Refresh(); }

    public void SetEffects(float v)
    {
        S.effectsVolume = (int)v;
        Refresh();
        // the player hears the new level as the slider moves
        if (Time.unscaledTime - lastSample < EffectsSampleEvery) return;
        // Only a played sample moves the mark, so a steady drag still sounds about every 0.12 s;
        // unscaled time keeps this working while the game's time stands still.
        lastSample = Time.unscaledTime;
        AudioManager.am?.PlayButtonClick();
    }

    public void ToggleMute() { S.muteWhenInBackground = !S.muteWhenInBackground; Refresh(); }

    // ───────────── display ─────────────

    public void ToggleWindowMode() { S.fullScreen = !S.fullScreen; Refresh(); }

    public void NextWindowSize()
    {
        // Stays 0 when no listed size is larger, so 2560 × 1440 wraps round to 1280 × 720.
        int next = 0;
        // Compares areas, so a size not in the list also finds its successor: 1400 × 800
        // (1,120,000) goes to 1600 × 900 (1,440,000).
        for (int i = 0; i < WindowSizes.Length; i++)
            if (WindowSizes[i].w * WindowSizes[i].h > S.windowWidth * S.windowHeight) { next = i; break; }
        S.windowWidth = WindowSizes[next].w;
        S.windowHeight = WindowSizes[next].h;
        Refresh();
    }

    /// <summary>
    /// Steps through the numeric values 0 to 5 and back to 0; the 6 must match the number of caps.
    /// </summary>
    public void NextFrameCap() { S.frameCap = (FrameCap)(((int)S.frameCap + 1) % 6); Refresh(); }

    // ───────────── comfort ─────────────

    public void NextShake() { S.screenShake = Next(S.screenShake); Refresh(); }
    public void NextFlash() { S.healthBarFlash = Next(S.healthBarFlash); Refresh(); }
    public void TogglePalette() { S.colourSafePalette = !S.colourSafePalette; Refresh(); }

    public void NextTextSize()
    {
        // A size missing from the list gives -1, and the step below then lands on the first entry.
        int i = Array.IndexOf(Settings.hudTextSizes, S.hudTextSize);
        S.hudTextSize = Settings.hudTextSizes[(i + 1) % Settings.hudTextSizes.Length];
        Refresh();
    }

    static Intensity Next(Intensity i) => i switch { Intensity.Full => Intensity.Off, Intensity.Off => Intensity.Half, _ => Intensity.Full };

    // ───────────── controls ─────────────

    public void ToggleTouchControls() { S.touchControls = !S.touchControls; Refresh(); }
    public void ToggleMouseAim() { S.mouseAim = !S.mouseAim; Refresh(); }

    public void RestoreDefaults()
    {
        Bindings.RestoreDefaults();
        Refresh();
        Say("Controls are back to their defaults.");
    }

    /// <summary>Waits for the next key (or gamepad button) for one action's slot; Escape gives up.</summary>
    public void Rebind(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)bindingButtons.Length || EventSystem.Of(gameObject) is not { } es) return;
        capturingIndex = index;
        int slot = index % InputBindings.Slots;
        Refresh();
        Say(slot == InputBindings.PadSlot ? "Press a gamepad button (Esc gives up)." : "Press a key (Esc gives up).");
        es.CaptureNextKey(k => Captured(index, k), gamepad: slot == InputBindings.PadSlot);
    }

    void Captured(int index, KeyCode k)
    {
        // Cleared before any Refresh below, or the button would keep showing "…".
        capturingIndex = -1;
        if (!IsAlive(this)) return;
        int slot = index % InputBindings.Slots;
        string action = bindingActions[index / InputBindings.Slots];
        var a = Bindings.Find(action);
        // KeyCode.None means no key was chosen: the binding stays, and the prompt is cleared.
        if (k == KeyCode.None || a is null) { Refresh(); Say(""); return; }
        if (Bindings.TryBind(action, slot, k, out var holder)) Say(a.label + ": " + KeyNames.Label(k) + ".");
        else if (holder is not null)
            Say(KeyNames.Label(k) + " is already used for " + holder.label + "; " + a.label + " keeps " + KeyNames.Label(a[slot]) + ".");
        Refresh();
    }

    // ───────────── texts ─────────────

    void Say(string text) { if (IsAlive(message)) message.text = text; }

    public void Refresh()
    {
        var s = S;
        Slide(masterSlider, masterValue, s.masterVolume);
        Slide(musicSlider, musicValue, s.musicVolume);
        Slide(effectsSlider, effectsValue, s.effectsVolume);
        Write(muteValue, s.muteWhenInBackground ? "On" : "Off");
        Write(windowModeValue, s.fullScreen ? "Full screen" : "Windowed");
        Write(windowSizeValue, NumberFormat.Plain(s.windowWidth) + " × " + NumberFormat.Plain(s.windowHeight));
        Write(frameCapValue, s.frameCap switch
        {
            FrameCap.VSync => "VSync",
            FrameCap.Fps30 => "30 fps",
            FrameCap.Fps60 => "60 fps",
            FrameCap.Fps120 => "120 fps",
            FrameCap.Fps144 => "144 fps",
            _ => "Unlimited",
        });
        Write(shakeValue, Name(s.screenShake));
        Write(flashValue, Name(s.healthBarFlash));
        Write(paletteValue, s.colourSafePalette ? "Colour-safe" : "Standard");
        Write(textSizeValue, NumberFormat.Plain(s.hudTextSize) + " %");
        Write(touchValue, s.touchControls ? "Shown" : "Hidden");
        Write(mouseAimValue, s.mouseAim ? "On" : "Off");
        for (int i = 0; i < bindingButtons.Length; i++)
        {
            var label = IsAlive(bindingButtons[i]) ? bindingButtons[i].GetComponentInChildren<Text>() : null;
            if (label is null) continue;
            var a = Bindings.Find(bindingActions[i / InputBindings.Slots]);
            label.text = i == capturingIndex ? "…" : a is null ? "—" : KeyNames.Label(a[i % InputBindings.Slots]);
        }
    }

    static string Name(Intensity i) => i switch { Intensity.Off => "Off", Intensity.Half => "Half", _ => "Full" };

    static void Slide(Slider? slider, Text? value, int v)
    {
        // Set without notifying, since the slider's change event would otherwise call the setter,
        // which calls Refresh again.
        if (IsAlive(slider)) slider.SetValueWithoutNotify(v);
        Write(value, NumberFormat.Plain(v) + " %");
    }

    /// <summary>
    /// Skips missing widgets and leaves unchanged text alone, so refreshing everything after one
    /// change touches only the labels that differ.
    /// </summary>
    static void Write(Text? t, string text) { if (IsAlive(t) && t.text != text) t.text = text; }
}
