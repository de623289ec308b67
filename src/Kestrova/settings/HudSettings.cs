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
    public float fundsPanelHeight = 130f, fundsPanelTop = 24f, gapBelowFunds = 18f;
    /// <summary>The ammunition counts: over their buttons with the on-screen controls, else low in the corner.</summary>
    public RectTransform[] ammoLabels = [];
    public Vector2[] ammoWithoutButtons = [];
    [NotCloned] Vector2[]? ammoWithButtons;
    public Image? healthFill;
    public Image? healthBackground;

    int seen = -1;

    public override void Start() => Apply();

    public override void LateUpdate()
    {
        if (Settings.current.version != seen) Apply();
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

        ammoWithButtons ??= Array.ConvertAll(ammoLabels, rt => IsAlive(rt) ? rt.anchoredPosition : Vector2.Zero);
        for (int i = 0; i < ammoLabels.Length && i < ammoWithoutButtons.Length; i++)
            if (IsAlive(ammoLabels[i])) ammoLabels[i].anchoredPosition = s.touchControls ? ammoWithButtons[i] : ammoWithoutButtons[i];

        float k = s.hudTextSize / 100f;
        foreach (var t in scaled) if (IsAlive(t)) t.localScale = new Vector3(k, k, 1f);
        foreach (var rt in belowFunds)
            if (IsAlive(rt)) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -(fundsPanelTop + fundsPanelHeight * k + gapBelowFunds));

        bool safe = s.colourSafePalette;
        if (IsAlive(healthFill)) healthFill.color = safe ? Palette.SafeHealthFill : Palette.HealthFill;
        if (IsAlive(healthBackground)) healthBackground.color = safe ? Palette.SafeHealthBackground : Palette.HealthBackground;
        if (Game.g?.pfDamagePopup?.GetComponent<DamagePopup>() is { } popup)
        {
            popup.baseColor = safe ? Palette.SafeDamageText : Palette.DamageText;
            popup.crticialColor = safe ? Palette.SafeCriticalText : Palette.CriticalText;
        }
    }
}
