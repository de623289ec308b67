using System.Numerics;

namespace Kestrova.Platform;

/// <summary>One drawable UI object in draw order, with its rectangle in reference pixels of its canvas.</summary>
public readonly struct UIElement(GameObject gameObject, Canvas canvas, Rect rect, Vector2 scale)
{
    public readonly GameObject gameObject = gameObject;
    public readonly Canvas canvas = canvas;
    public readonly Rect rect = rect;
    /// <summary>The product of the transform scales down to this object (text sizes scale with it).</summary>
    public readonly Vector2 scale = scale;
}

/// <summary>UI layout in one place, for the event system and for the hosts that draw.
/// A canvas is scaled uniformly by the smaller of the two window/reference ratios (never below its minScale) and then covers the whole window:
/// its own rectangle is the window in reference pixels, so edge- and corner-anchored widgets follow the window's edges.</summary>
public static class UILayout
{
    /// <summary>Window pixels per reference pixel.</summary>
    public static float Scale(Canvas canvas, int windowWidth, int windowHeight)
    {
        var r = canvas.Reference;
        float s = MathF.Min(windowWidth / r.X, windowHeight / r.Y);
        if (!(s > 0 && float.IsFinite(s))) return 1f;
        return canvas.minScale > s && float.IsFinite(canvas.minScale) ? canvas.minScale : s;
    }

    /// <summary>The canvas's own size in reference pixels: the window divided by the scale, so the axis that sets the
    /// scale is exactly the reference and the other one is at least as long.</summary>
    public static Vector2 CanvasSize(Canvas canvas, int windowWidth, int windowHeight)
    {
        var r = canvas.Reference;
        float s = Scale(canvas, windowWidth, windowHeight);
        if (windowWidth < 1 || windowHeight < 1) return r;
        // held at its floor, the canvas is the window at that scale, less than the reference one way or both
        if (s > MathF.Min(windowWidth / r.X, windowHeight / r.Y)) return new Vector2(windowWidth / s, windowHeight / s);
        // the limiting axis is set to the reference exactly so a 16:9 window lays out as before, to the last bit
        return windowWidth / r.X <= windowHeight / r.Y
            ? new Vector2(r.X, MathF.Max(r.Y, windowHeight / s))
            : new Vector2(MathF.Max(r.X, windowWidth / s), r.Y);
    }

    public static Rect ToWindow(Rect canvasRect, Canvas canvas, int windowWidth, int windowHeight)
    {
        float s = Scale(canvas, windowWidth, windowHeight);
        return new(canvasRect.x * s, canvasRect.y * s, canvasRect.width * s, canvasRect.height * s);
    }

    /// <summary>A window point (pixels from the bottom-left) in reference pixels of the canvas.</summary>
    public static Vector2 ToCanvas(Vector2 windowPoint, Canvas canvas, int windowWidth, int windowHeight)
        => windowPoint / Scale(canvas, windowWidth, windowHeight);

    /// <summary>The outermost canvas above (or on) the object, or null when it is not on a canvas.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>The object's rectangle in reference pixels of its canvas, for the engine's current screen. An object
    /// without a RectTransform covers its parent; an object on no canvas is placed in a 1920×1080 one.</summary>
    public static Rect CanvasRect(GameObject go)
    {
        var e = go.engine ?? Engine.current;
        return CanvasRect(go, e.screenWidth, e.screenHeight);
    }

    public static Rect CanvasRect(RectTransform rt) => CanvasRect(rt.gameObject);

    /// <summary>The object's rectangle in reference pixels of its canvas for a window of the given size.</summary>
    public static Rect CanvasRect(GameObject go, int windowWidth, int windowHeight) => Resolve(go.transform, windowWidth, windowHeight, out _);

    /// <summary>The object's rectangle in window pixels (bottom-left origin) for a window of the given size.</summary>
    public static Rect WindowRect(GameObject go, int windowWidth, int windowHeight)
    {
        var r = CanvasRect(go, windowWidth, windowHeight);
        return CanvasOf(go) is { } c ? ToWindow(r, c, windowWidth, windowHeight) : r;
    }

    public static Rect WindowRect(RectTransform rt, int windowWidth, int windowHeight) => WindowRect(rt.gameObject, windowWidth, windowHeight);

    /// <summary>The object's rectangle in pixels of the engine's current screen.</summary>
    public static Rect ScreenRect(GameObject go)
    {
        var e = go.engine ?? Engine.current;
        return WindowRect(go, e.screenWidth, e.screenHeight);
    }

    static Rect Resolve(Transform t, int windowWidth, int windowHeight, out Vector2 scale)
    {
        var go = t.gameObject;
        var parent = t.parent;
        var c = go.GetComponent<Canvas>();
        if (c is not null && (parent is null || CanvasOf(parent.gameObject) is null))
        {
            scale = Vector2.One;
            var size = CanvasSize(c, windowWidth, windowHeight);
            return new Rect(0, 0, size.X, size.Y);
        }
        if (parent is null) { scale = Vector2.One; return new Rect(0, 0, 1920, 1080); }
        var parentRect = Resolve(parent, windowWidth, windowHeight, out var parentScale);
        if (go.GetComponent<RectTransform>() is not { } rt) { scale = parentScale; return parentRect; }
        return Place(rt, parentRect, parentScale, out scale);
    }

    /// <summary>Places a rectangle inside its parent's (both in canvas pixels; parentScale is the parent's accumulated scale).</summary>
    public static Rect Place(RectTransform rt, Rect parent, Vector2 parentScale, out Vector2 scale)
    {
        var localParent = new Vector2(Div(parent.width, parentScale.X), Div(parent.height, parentScale.Y));
        var aMin = rt.anchorMin * localParent;
        var aMax = rt.anchorMax * localParent;
        var size = aMax - aMin + rt.sizeDelta;
        var pivotPoint = Vector2.Lerp(aMin, aMax, rt.pivot) + rt.anchoredPosition;
        var ls = rt.transform.localScale;
        var own = new Vector2(ls.X, ls.Y);
        var localMin = pivotPoint - size * rt.pivot * own;
        scale = parentScale * own;
        var min = parent.min + localMin * parentScale;
        var sz = size * scale;
        return new Rect(min.X, min.Y, sz.X, sz.Y);
    }

    /// <summary>Moves a widget so that its pivot sits on a window point (pixels from the bottom-left), whatever its parent;
    /// with <paramref name="keepInside"/> the whole rectangle stays inside the window. Its anchors become its parent's
    /// bottom-left corner. A widget on no canvas, or without a RectTransform, is left alone.</summary>
    public static void PlaceAtWindowPoint(GameObject widget, Vector2 windowPoint, bool keepInside = false)
    {
        if (widget.GetComponent<RectTransform>() is not { } rt || CanvasOf(widget) is not { } canvas) return;
        var e = widget.engine ?? Engine.current;
        int w = e.screenWidth, h = e.screenHeight;
        var point = ToCanvas(windowPoint, canvas, w, h);
        var parent = widget.transform.parent;
        var parentScale = Vector2.One;
        var parentRect = parent is null ? new Rect(0, 0, 1920, 1080) : Resolve(parent, w, h, out parentScale);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        if (keepInside)
        {
            // with both anchors on one point the size is the size delta, scaled as its parent and itself are
            var ls = rt.transform.localScale;
            var size = rt.sizeDelta * parentScale * new Vector2(ls.X, ls.Y);
            var area = CanvasSize(canvas, w, h);
            point.X = Inside(point.X, size.X * rt.pivot.X, area.X - size.X * (1f - rt.pivot.X));
            point.Y = Inside(point.Y, size.Y * rt.pivot.Y, area.Y - size.Y * (1f - rt.pivot.Y));
        }
        rt.anchoredPosition = new Vector2(Div(point.X - parentRect.x, parentScale.X), Div(point.Y - parentRect.y, parentScale.Y));
    }

    // a rectangle wider than the window keeps its low edge in view
    static float Inside(float v, float lo, float hi) => hi < lo ? lo : Math.Clamp(v, lo, hi);

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Every active object of the engine's canvases in draw order for a window of the given size: canvases by
    /// sorting order, then each tree parent before children and siblings in order (later ones on top). Clears <paramref name="into"/> first.</summary>
    public static void Collect(Engine engine, int windowWidth, int windowHeight, List<UIElement> into)
    {
        into.Clear();
        engine.FindModule<EventSystem>()?.CollectInto(windowWidth, windowHeight, into);
    }

    /// <summary>The same for the engine's current screen.</summary>
    public static void Collect(Engine engine, List<UIElement> into) => Collect(engine, engine.screenWidth, engine.screenHeight, into);

    /// <summary>Appends one canvas's tree in draw order.</summary>
    public static void Collect(Canvas canvas, int windowWidth, int windowHeight, List<UIElement> into)
    {
        var go = canvas.gameObject;
        if (!go.activeInHierarchy || !canvas.enabled) return;
        var size = CanvasSize(canvas, windowWidth, windowHeight);
        var rootRect = new Rect(0, 0, size.X, size.Y);
        into.Add(new UIElement(go, canvas, rootRect, Vector2.One));
        Visit(go.transform, canvas, rootRect, Vector2.One, into);
    }

    static void Visit(Transform t, Canvas canvas, Rect rect, Vector2 scale, List<UIElement> into)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var go = k.gameObject;
            if (!go.activeInHierarchy) continue;
            Rect r = rect;
            Vector2 s = scale;
            if (go.GetComponent<RectTransform>() is { } rt) r = Place(rt, rect, scale, out s);
            into.Add(new UIElement(go, canvas, r, s));
            Visit(k, canvas, r, s, into);
        }
    }
}
