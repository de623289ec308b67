namespace Kestrova;

/// <summary>Puts the player's settings on the HUD: on-screen controls or key hints, the HUD's text size and the palette of
/// the health bar and the damage numbers. Looks at the settings once a frame and acts only when they changed.</summary>
public class HudSettings : Behaviour
{
    /// <summary>The on-screen stick and buttons (inside `UI.controls`, which the screens switch on and off).</summary>
    public GameObject? touchControls;
    public Text? keyHints;
    /// <summary>The ship has only its gun (the flat world): the hints name turning, fire and pause alone.</summary>
    public bool gunOnly;
    /// <summary>HUD panels and labels that grow with the text size, about their own pivots.</summary>
    public Transform[] scaled = [];
    /// <summary>Widgets under the funds panel that move down as it grows.</summary>
    public RectTransform[] belowFunds = [];
    public float fundsPanelHeight = 130f, fundsPanelTop = 24f, gapBelowFunds = 18f, fundsPanelRight = 30f;
    /// <summary>The key hints' text size at HUD size 100 %: it grows with the setting, its box keeps the window's width.</summary>
    public const int HintSize = 26;
    /// <summary>The ammunition counts: over their buttons with the on-screen controls, else low in the corner.</summary>
    public RectTransform[] ammoLabels = [];
    public Vector2[] ammoWithoutButtons = [];
    [NotCloned] Vector2[]? ammoWithButtons;
    public Image? healthFill;
    public Image? healthBackground;
    /// <summary>The top row: the time and funds panels, and the planet's label and bar, which go between them while
    /// there is room and below them where there is not (a narrow window, large HUD text).</summary>
    public RectTransform? timePanel, fundsPanel, healthLabel, healthBar;
    /// <summary>A label under the time panel (the flat world's running pickups), moved down as the panel grows.</summary>
    public RectTransform? belowTime;
    public Canvas? canvas;
    const float Gap = 18f, WidestBar = 720f, NarrowestBar = 320f, HintsBottom = 16f, HintsHeight = 100f;

    int seen = -1, seenWidth, seenHeight;

    public override void Start() => Apply();

    public override void LateUpdate()
    {
        if (Settings.current.version != seen || Screen.width != seenWidth || Screen.height != seenHeight) Apply();
    }

    void Apply()
    {
        // a flash puts back the colour it found: repaint after it, not under it
        if (UI.ui is { flashing: true }) return;
        var s = Settings.current;
        seen = s.version;

        if (IsAlive(touchControls)) touchControls.SetActive(s.touchControls);
        if (IsAlive(keyHints))
        {
            keyHints.gameObject.SetActive(!s.touchControls);
            var bindings = Engine.current.input.bindings;
            keyHints.text = gunOnly ? Controls.GunKeyHints(bindings) : Controls.KeyHints(bindings);
        }

        float k = s.hudTextSize / 100f;
        seenWidth = Screen.width;
        seenHeight = Screen.height;
        if (IsAlive(keyHints)) keyHints.fontSize = (int)MathF.Round(HintSize * k);

        // without the on-screen buttons the counts stand one above the other over the key hints, the last lowest
        ammoWithButtons ??= Array.ConvertAll(ammoLabels, rt => IsAlive(rt) ? rt.anchoredPosition : Vector2.Zero);
        float stack = HintsBottom + HintsHeight + 8f;
        for (int i = ammoLabels.Length - 1; i >= 0; i--)
        {
            if (!IsAlive(ammoLabels[i])) continue;
            if (s.touchControls || i >= ammoWithoutButtons.Length) { if (i < ammoWithButtons.Length) ammoLabels[i].anchoredPosition = ammoWithButtons[i]; continue; }
            ammoLabels[i].anchoredPosition = new Vector2(ammoWithoutButtons[i].X, stack);
            stack += ammoLabels[i].sizeDelta.Y * k + 8f;
        }

        foreach (var t in scaled) if (IsAlive(t)) t.localScale = new Vector3(k, k, 1f);
        // the buttons under the funds panel grow with it, side by side from the right edge
        float x = -fundsPanelRight;
        foreach (var rt in belowFunds)
        {
            if (!IsAlive(rt)) continue;
            rt.transform.localScale = new Vector3(k, k, 1f);
            rt.anchoredPosition = new Vector2(x, -(fundsPanelTop + fundsPanelHeight * k + gapBelowFunds));
            x -= rt.sizeDelta.X * k + 16f;
        }
        if (IsAlive(belowTime) && IsAlive(timePanel))
        {
            belowTime.transform.localScale = new Vector3(k, k, 1f);
            belowTime.anchoredPosition = new Vector2(belowTime.anchoredPosition.X, -(fundsPanelTop + timePanel.sizeDelta.Y * k + gapBelowFunds));
        }
        PlaceHealthBar(k, seenWidth, seenHeight);

        bool safe = s.colourSafePalette;
        if (IsAlive(healthFill)) healthFill.color = safe ? Palette.SafeHealthFill : Palette.HealthFill;
        if (IsAlive(healthBackground)) healthBackground.color = safe ? Palette.SafeHealthBackground : Palette.HealthBackground;
        if (Game.g?.pfDamagePopup?.GetComponent<DamagePopup>() is { } popup)
        {
            popup.baseColor = safe ? Palette.SafeDamageText : Palette.DamageText;
            popup.crticialColor = safe ? Palette.SafeCriticalText : Palette.CriticalText;
        }
    }

    void PlaceHealthBar(float k, int w, int h)
    {
        if (!IsAlive(healthLabel) || !IsAlive(healthBar) || !IsAlive(timePanel) || !IsAlive(fundsPanel) || canvas is null) return;
        float width = UILayout.CanvasSize(canvas, w, h).X, half = width / 2f;
        float timeRight = timePanel.anchoredPosition.X + timePanel.sizeDelta.X * k;
        float fundsLeft = width + fundsPanel.anchoredPosition.X - fundsPanel.sizeDelta.X * k;
        float top = fundsPanelTop;
        // between the two panels, centred
        float bar = MathF.Min(WidestBar, 2f * MathF.Min(half - timeRight - Gap, fundsLeft - Gap - half));
        if (bar < NarrowestBar)
        {
            // under the panels, clear of the buttons below the funds
            float buttonsLeft = width - fundsPanelRight;
            foreach (var rt in belowFunds) if (IsAlive(rt)) buttonsLeft -= rt.sizeDelta.X * k + 16f;
            float tallest = MathF.Max(timePanel.sizeDelta.Y, fundsPanel.sizeDelta.Y) * k;
            top = fundsPanelTop + tallest + Gap;
            float leftmost = IsAlive(belowTime) ? belowTime.anchoredPosition.X + belowTime.sizeDelta.X * k + Gap : Gap;
            bar = MathF.Min(WidestBar, 2f * MathF.Min(half - leftmost, buttonsLeft - Gap - half));
            if (bar < NarrowestBar)
            {
                float buttons = 0f;
                foreach (var rt in belowFunds) if (IsAlive(rt)) buttons = MathF.Max(buttons, rt.sizeDelta.Y * k);
                top += buttons + gapBelowFunds;
                bar = MathF.Min(WidestBar, 2f * (half - leftmost));
            }
        }
        healthLabel.anchoredPosition = new Vector2(0f, -top);
        healthLabel.sizeDelta = new Vector2(bar / k, healthLabel.sizeDelta.Y);
        healthBar.anchoredPosition = new Vector2(0f, -(top + healthLabel.sizeDelta.Y * k + 8f));
        healthBar.sizeDelta = new Vector2(bar, healthBar.sizeDelta.Y);
    }
}
