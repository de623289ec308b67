namespace Kestrova.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label; understands the size mark-up &lt;size=N&gt;…&lt;/size&gt;.</summary>
public sealed class Text : Behaviour
{
    // the text lives in one of two places: a string given whole, or the label's own characters written by SetText
    // (a HUD number that changes many times a second), which become a string only when someone reads it
    string? shown = "";
    char[] chars = [];
    int length;
    bool inChars;

    /// <summary>Changes whenever what the label says changes, however it was written. Stamps are unique among all labels,
    /// so one stamp always means one text, also in a clone that copied its template's.</summary>
    public int version { get; private set; } = NextStamp();

    static int stamps;
    static int NextStamp() => Interlocked.Increment(ref stamps);

    public string text
    {
        get => shown ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(content.Span)) return;
            shown = value;
            inChars = false;
            version = NextStamp();
        }
    }

    /// <summary>Writes the text from characters into the label's own buffer: no string is made for it.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(content.Span)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, 2 * chars.Length)];
        value.CopyTo(chars);
        length = value.Length;
        inChars = true;
        shown = null;
        version = NextStamp();
    }

    ReadOnlyMemory<char> content => inChars ? chars.AsMemory(0, length) : (shown ?? "").AsMemory();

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
    public IReadOnlyList<TextRun> runs => cache.Get(content, version, fontSize, richText);
    /// <summary>The text as the player reads it, without mark-up.</summary>
    public string displayText => cache.Plain(content, version, fontSize, richText);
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
