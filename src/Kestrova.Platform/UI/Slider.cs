using System.Numerics;

namespace Kestrova.Platform;

/// <summary>A slider; its fill image is the child at "Fill Area/Fill", whose width follows the value.
/// The value is kept as set and read clamped to min..max (rounded with whole numbers), so the order in which a scene sets
/// min, max and value does not matter.</summary>
public sealed class Slider : Selectable
{
    public const string FillPath = "Fill Area/Fill";

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>The fill; found at <see cref="FillPath"/> when the scene leaves it empty.</summary>
    public RectTransform? fillRect;

    float rawValue;
    [NotCloned] float shownFill = float.NaN;
    [NotCloned] bool missingFillLogged;

    public float value
    {
        get => Clamp(rawValue);
        set
        {
            float before = this.value;
            rawValue = float.IsFinite(value) ? value : minValue;
            float after = this.value;
            UpdateFill();
            if (after != before) onValueChanged.Invoke(after);
        }
    }

    public void SetValueWithoutNotify(float v) { rawValue = float.IsFinite(v) ? v : minValue; UpdateFill(); }

    /// <summary>The value as a fraction of min..max (0 when they are equal).</summary>
    public float normalizedValue
    {
        get
        {
            float span = maxValue - minValue;
            return span == 0 || !float.IsFinite(span) ? 0f : Maths.Clamp01((value - minValue) / span);
        }
        set => this.value = minValue + (maxValue - minValue) * Maths.Clamp01(value);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public override void OnEnable() => UpdateFill();

    // min and max may change without the value being set again
    public override void LateUpdate() => UpdateFill();

    void UpdateFill()
    {
        // before Awake the scene may still be adding the fill below this slider: OnEnable looks for it then
        if (gameObject is null || !awoken) return;
        float n = normalizedValue;
        if (n == shownFill && IsAlive(fillRect)) return;
        if (fillRect is null && missingFillLogged) return;
        fillRect ??= transform.Find(FillPath)?.gameObject.GetComponent<RectTransform>();
        if (fillRect is null)
        {
            if (!missingFillLogged && !gameObject.isTemplate)
            {
                missingFillLogged = true;
                Debug.Log($"Slider {name} has no RectTransform at \"{FillPath}\"; its fill is not drawn");
            }
            return;
        }
        fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        shownFill = n;
    }

    public override void OnPointerDown(in WidgetPointer p) => OnDrag(p);

    /// <summary>Follows the pointer over the fill area (or the slider itself).</summary>
    public override void OnDrag(in WidgetPointer p)
    {
        var area = transform.Find("Fill Area")?.gameObject ?? gameObject;
        var r = UILayout.CanvasRect(area, p.windowWidth, p.windowHeight);
        if (r.width <= 0) return;
        normalizedValue = (p.canvasPoint.X - r.x) / r.width;
    }

    /// <summary>Left and right move the value a twentieth of its range (at least 1 with whole numbers).</summary>
    public override bool OnMove(Vector2 direction)
    {
        if (direction.X == 0f) return false;
        float span = maxValue - minValue;
        float step = wholeNumbers ? MathF.Max(1f, MathF.Round(span / 20f)) : span / 20f;
        value += MathF.Sign(direction.X) * step;
        return true;
    }
}
