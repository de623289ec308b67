using System.Numerics;

namespace Kestrova.Platform;

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>An on-screen stick: press on its background and drag the handle in a circle. Values are −1..1 per axis.</summary>
public sealed class Joystick : Selectable
{
    public AxisOptions axisOptions = AxisOptions.Both;
    /// <summary>How far the handle travels, in background radii.</summary>
    public float handleRange = 1f;
    /// <summary>Offsets shorter than this (in radii) read as 0.</summary>
    public float deadZone;
    public bool snapX, snapY;
    /// <summary>The area pressed and dragged over (this object's rectangle when not set).</summary>
    public RectTransform? background;
    /// <summary>The knob that follows the drag (the child "Handle" when not set).</summary>
    public RectTransform? handle;

    /// <summary>Within this many degrees of an axis the other axis snaps to 0.</summary>
    public const float SnapAngle = 22.5f;

    Vector2 input;
    [NotCloned] bool handleSought;

    // played with during a run, never reached by the menu keys
    public Joystick() => navigable = false;

    public float horizontal => snapX ? Snap(input.X, input, axisOptions, horizontal: true) : input.X;
    public float vertical => snapY ? Snap(input.Y, input, axisOptions, horizontal: false) : input.Y;
    public Vector2 direction => new(horizontal, vertical);

    /// <summary>Moves the stick to an offset from its centre, in background radii, as a drag there would.</summary>
    public void SetInput(Vector2 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        if (axisOptions == AxisOptions.Horizontal) offset.Y = 0;
        else if (axisOptions == AxisOptions.Vertical) offset.X = 0;
        float m = offset.Length();
        if (m <= deadZone || m == 0) offset = Vector2.Zero;
        else if (m > 1f) offset /= m;
        input = offset;
        PlaceHandle();
    }

    /// <summary>The snapped value of one axis: 0 stays 0; limited to one axis it is the sign; free in both it is 0 while the
    /// stick points within <see cref="SnapAngle"/> of the other axis (that angle included), the sign otherwise.</summary>
    public static float Snap(float value, Vector2 stick, AxisOptions options, bool horizontal)
    {
        if (value == 0 || !float.IsFinite(value)) return 0f;
        if (options == AxisOptions.Both)
        {
            // angle from straight up, 0..180
            double angle = PortableMath.Atan2(Math.Abs((double)stick.X), stick.Y) * (180.0 / Math.PI);
            const double eps = 1e-4;
            if (horizontal ? angle <= SnapAngle + eps || angle >= 180 - SnapAngle - eps
                           : angle >= 90 - SnapAngle - eps && angle <= 90 + SnapAngle + eps)
                return 0f;
        }
        return value > 0 ? 1f : -1f;
    }

    RectTransform? Background => background ??= GetComponent<RectTransform>();

    public override void OnPointerDown(in WidgetPointer p) => OnDrag(p);

    public override void OnDrag(in WidgetPointer p)
    {
        var area = IsAlive(background) ? background!.gameObject : gameObject;
        var r = UILayout.CanvasRect(area, p.windowWidth, p.windowHeight);
        var radius = r.size * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) { SetInput(Vector2.Zero); return; }
        SetInput((p.canvasPoint - r.center) / radius);
    }

    public override void OnPointerUp(bool over) => SetInput(Vector2.Zero);

    public override bool HoldAt(Vector2 offset) { SetInput(offset); return true; }

    public override void OnDisable() { base.OnDisable(); input = Vector2.Zero; }

    void PlaceHandle()
    {
        if (gameObject is null) return;
        if (handle is null && !handleSought)
        {
            handleSought = true;
            handle = transform.Find("Handle")?.gameObject.GetComponent<RectTransform>();
        }
        if (!IsAlive(handle)) return;
        var bg = Background;
        var radius = bg is null ? new Vector2(50, 50) : bg.sizeDelta * 0.5f;
        handle!.anchoredPosition = input * radius * handleRange;
    }
}
