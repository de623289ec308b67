using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Routes the pointer to the topmost widget under it and typed characters to the focused input field.
/// Runs before the Updates. The pointer is the engine's input pointer (window pixels from the bottom-left) with Mouse0.
/// A widget (any <see cref="Selectable"/>) takes the pointer when its object is active and it is enabled and
/// interactable, found on the hit object or above it; an Image (or a Text marked as a target) without a widget above it
/// covers what lies below and does nothing. A non-interactable widget covers too, and does nothing. What a press, a drag
/// or a key does is the widget's own answer.</summary>
public sealed partial class EventSystem : EngineModule, IWidgetDriver
{
    readonly List<Canvas> canvases = new();
    readonly List<UIElement> elements = new(256);
    Selectable? pressed, hovered;
    internal Selectable? focused;
    // widgets held by a test (the headless host), apart from the real pointer
    readonly List<Selectable> driverHeld = new();

    /// <summary>The widget that has the keyboard (an input field being edited), if any.</summary>
    public Selectable? focusedWidget => focused;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void CollectInto(int windowWidth, int windowHeight, List<UIElement> into)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(canvases[i])) canvases.RemoveAt(i);
        // stable insertion sort: equal orders keep the order they were switched on
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!EngineObject.IsAlive(c)) continue;
            var p = c.transform.parent;
            if (p is not null && UILayout.CanvasOf(p.gameObject) is not null) continue;   // drawn as part of its outer canvas
            UILayout.Collect(c, windowWidth, windowHeight, into);
        }
    }

    void Rebuild()
    {
        elements.Clear();
        CollectInto(engine.screenWidth, engine.screenHeight, elements);
    }

    public override void SceneUnloaded()
    {
        pressed = null;
        hovered = null;
        focused = null;
        driverHeld.Clear();
        selectedWidget = null;
        capture = null;
        // a scene starts as it would on a fresh engine (a replay starts on one): no focus shown, no pointer seen yet
        ResetFocusState();
    }

    public override void BeforeUpdate()
    {
        if (canvases.Count == 0 && focused is null) return;
        Rebuild();
        var input = engine.input;
        var point = input.pointer;
        var hit = HandlerAt(point);

        if (capture is not null) { Capture(input); return; }
        Hover(hit);
        if (input.Down(KeyCode.Mouse0)) PointerDown(hit, point);
        if (pressed is not null && input.Held(KeyCode.Mouse0)) DragPressed(point);
        if (pressed is not null && (input.Up(KeyCode.Mouse0) || !input.Held(KeyCode.Mouse0))) PointerUp(HandlerAt(point));
        Navigate(input);
        Keys(input);
    }

    // ───────────── hit testing ─────────────

    /// <summary>The widget that takes the pointer at a window point (null: nothing, or a cover that does nothing).</summary>
    public Selectable? WidgetAt(Vector2 windowPoint)
    {
        Rebuild();
        return HandlerAt(windowPoint);
    }

    /// <summary>Whether anything on a canvas takes the pointer at a window point (a widget, or a panel that covers the world).</summary>
    public bool IsOverWidget(Vector2 windowPoint)
    {
        int w = engine.screenWidth, h = engine.screenHeight;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.canvas.modal) return true;
            if (e.rect.Contains(UILayout.ToCanvas(windowPoint, e.canvas, w, h)) && TakesPointer(e.gameObject)) return true;
        }
        return false;
    }

    Selectable? HandlerAt(Vector2 windowPoint)
    {
        int w = engine.screenWidth, h = engine.screenHeight;
        Canvas? canvas = null;
        Vector2 p = default;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!ReferenceEquals(e.canvas, canvas))
            {
                if (canvas is { modal: true }) return null;
                canvas = e.canvas;
                p = UILayout.ToCanvas(windowPoint, canvas, w, h);
            }
            if (!e.rect.Contains(p) || !TakesPointer(e.gameObject)) continue;
            var handler = HandlerOf(e.gameObject);
            return handler is not null && Interactable(handler) ? handler : null;
        }
        return null;
    }

    static bool TakesPointer(GameObject go)
    {
        if (go.GetComponent<Image>() is { enabled: true, raycastTarget: true }) return true;
        if (go.GetComponent<Text>() is { enabled: true, raycastTarget: true }) return true;
        return WidgetOn(go) is not null;
    }

    static Selectable? WidgetOn(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable { enabled: true } w) return w;
        return null;
    }

    static Selectable? HandlerOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (WidgetOn(t.gameObject) is { } b) return b;
            if (t.gameObject.GetComponent<Canvas>() is not null && (t.parent is null || UILayout.CanvasOf(t.parent.gameObject) is null)) break;
        }
        return null;
    }

    static bool Interactable(Selectable w) => w.isActiveAndEnabled && w.interactable;

    // ───────────── pointer ─────────────

    void Hover(Selectable? now)
    {
        if (ReferenceEquals(now, hovered)) return;
        var was = hovered;
        hovered = now;
        if (was is not null && EngineObject.IsAlive(was)) { was.isHovered = false; was.OnPointerExit(); }
        if (now is not null) { now.isHovered = true; now.OnPointerEnter(); }
    }

    WidgetPointer PointerOver(Vector2 windowPoint, Canvas c)
    {
        int sw = engine.screenWidth, sh = engine.screenHeight;
        return new WidgetPointer(UILayout.ToCanvas(windowPoint, c, sw, sh), sw, sh);
    }

    void PointerDown(Selectable? hit, Vector2 windowPoint)
    {
        if (focused is not null && !ReferenceEquals(hit, focused)) Focus(null);
        pressed = hit;
        if (hit is null || UILayout.CanvasOf(hit.gameObject) is not { } c) return;
        hit.isPressed = true;
        hit.OnPointerDown(PointerOver(windowPoint, c));
    }

    void DragPressed(Vector2 windowPoint)
    {
        var w = pressed!;
        if (!EngineObject.IsAlive(w) || UILayout.CanvasOf(w.gameObject) is not { } c) return;
        w.OnDrag(PointerOver(windowPoint, c));
    }

    void PointerUp(Selectable? over)
    {
        var was = pressed;
        pressed = null;
        if (was is null || !EngineObject.IsAlive(was)) return;
        was.isPressed = false;
        was.OnPointerUp(ReferenceEquals(over, was));
    }

    // ───────────── keyboard ─────────────

    internal void Focus(Selectable? w)
    {
        if (ReferenceEquals(w, focused)) return;
        var was = focused;
        focused = w;
        if (was is not null && EngineObject.IsAlive(was)) was.OnFocusLost();
        w?.OnFocus();
    }

    void Keys(InputState input)
    {
        var f = focused;
        if (f is null) return;
        if (!EngineObject.IsAlive(f)) { focused = null; return; }
        if (!f.isActiveAndEnabled || !f.interactable) { Focus(null); return; }
        f.OnFocusedKeys(input);
    }

    // ───────────── the headless host's driver ─────────────

    /// <summary>The event system of the object's engine, if it has one.</summary>
    public static EventSystem? Of(GameObject w) => w.engine?.FindModule<EventSystem>();

    /// <summary>The widget on (or above) the object when a press at its centre would reach it; otherwise null.</summary>
    Selectable? Reachable(GameObject w)
    {
        var handler = HandlerOf(w);
        if (handler is null || !Interactable(handler)) return null;
        Rebuild();
        var centre = UILayout.WindowRect(handler.gameObject, engine.screenWidth, engine.screenHeight).center;
        return ReferenceEquals(HandlerAt(centre), handler) ? handler : null;
    }

    public bool Click(GameObject widget) => Press(widget) && Release(widget);

    /// <summary>Presses at the widget's centre and holds it there until <see cref="Release"/>.</summary>
    public bool Press(GameObject widget)
    {
        var es = Of(widget);
        if (es is null) return false;
        es.engine.recorder?.Widget(widget, press: true);
        var h = es.Reachable(widget);
        if (h is null) return false;
        if (!es.driverHeld.Contains(h)) es.driverHeld.Add(h);
        h.isPressed = true;
        // the same rectangle the widget measures itself by, so a stick pressed at its centre reads exactly zero
        int sw = es.engine.screenWidth, sh = es.engine.screenHeight;
        h.OnPointerDown(new WidgetPointer(UILayout.CanvasRect(h.gameObject, sw, sh).center, sw, sh));
        return true;
    }

    /// <summary>Lets go of a widget the driver pressed or held, over it (a click).</summary>
    public bool Release(GameObject widget)
    {
        var es = Of(widget);
        if (es is null) return false;
        es.engine.recorder?.Widget(widget, press: false);
        var h = es.Reachable(widget);
        if (h is not null && es.driverHeld.Remove(h))
        {
            h.isPressed = false;
            h.OnPointerUp(over: true);
        }
        return h is not null;
    }

    /// <summary>Holds a widget (a joystick) at an offset from its centre (in radii), as a drag there would; false when it is
    /// out of reach or cannot be held.</summary>
    public bool Drag(GameObject widget, Vector2 offset)
    {
        var es = Of(widget);
        es?.engine.recorder?.Joystick(widget, offset);
        if (es?.Reachable(widget) is not { } h || !h.HoldAt(offset)) return false;
        if (!es.driverHeld.Contains(h)) es.driverHeld.Add(h);
        return true;
    }
}
