namespace Kestrova.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label; understands the size mark-up &lt;size=N&gt;…&lt;/size&gt;.</summary>
public sealed class Text : Behaviour
{
    public string text = "";
    public int fontSize = 32;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Off: the mark-up is shown as written (an input field's typed text).</summary>
    public bool richText = true;
    /// <summary>Labels take no pointer unless asked: they do not cover buttons.</summary>
    public bool raycastTarget;

    [NotCloned] readonly RichTextCache cache = new();

    /// <summary>What to draw, in order; parsed again only when the text or the size changes.</summary>
    public IReadOnlyList<TextRun> runs => cache.Get(text, fontSize, richText);
    /// <summary>The text as the player reads it, without mark-up.</summary>
    public string displayText => cache.Plain(text, fontSize, richText);
}

/// <summary>A coloured rectangle, optionally with a picture.</summary>
public sealed class Image : Behaviour
{
    public Color color = Color.white;
    public Sprite? sprite;
    public bool raycastTarget = true;
}

/// <summary>A button: click on release over it; press and release for held buttons; hover for sounds.</summary>
public sealed class Button : Selectable
{
    /// <summary>Escape or the gamepad's east button clicks it while it can be reached: the way back out of its panel.</summary>
    public bool isBack;
    /// <summary>Only the gamepad's east button clicks it: a panel where Escape keeps another meaning (the game's back key).</summary>
    public bool isPadBack;
    public readonly UIEvent onClick = new();
    public readonly UIEvent onPress = new();
    public readonly UIEvent onRelease = new();
    public readonly UIEvent onHoverEnter = new();
    public readonly UIEvent onHoverExit = new();

    public override void OnPointerEnter() => onHoverEnter.Invoke();
    public override void OnPointerExit() => onHoverExit.Invoke();
    public override void OnPointerDown(in WidgetPointer p) => onPress.Invoke();

    public override void OnPointerUp(bool over)
    {
        if (isActiveAndEnabled) onRelease.Invoke();
        if (over) onClick.Invoke();
    }

    public override void OnSubmit() => ClickNow();
    public override bool TakesCancel(bool padBack) => isBack || (padBack && isPadBack);
    public override void OnCancel() => ClickNow();

    // a key's press: a handler may close the panel (and this button) before the next one runs
    void ClickNow()
    {
        onPress.Invoke();
        if (!IsAlive(this)) return;
        onRelease.Invoke();
        if (IsAlive(this)) onClick.Invoke();
    }
}
