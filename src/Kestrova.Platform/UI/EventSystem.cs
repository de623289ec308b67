using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Routes the pointer to the topmost widget under it and typed characters to the focused input field.
/// Runs before the Updates. The pointer is the engine's input pointer (window pixels from the bottom-left) with Mouse0.
/// A widget takes the pointer when its object is active and it is enabled: an interactable Button, Slider, InputField or a
/// Joystick, found on the hit object or above it; an Image (or a Text marked as a target) without such a widget above it
/// covers what lies below and does nothing. A non-interactable widget covers too, and does nothing.</summary>
public sealed partial class EventSystem : EngineModule, IWidgetDriver
{
    readonly List<Canvas> canvases = new();
    readonly List<UIElement> elements = new(256);
    Behaviour? pressed, dragged;
    Button? hovered;
    internal InputField? focused;
    // widgets held by a test (the headless host), apart from the real pointer
    readonly List<Button> driverHeld = new();

    /// <summary>The focused input field, if any.</summary>
    public InputField? focusedField => focused;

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
        pressed = dragged = null;
        hovered = null;
        focused = null;
        driverHeld.Clear();
        selectedWidget = null;
        capture = null;
    }

    public override void BeforeUpdate()
    {
        if (canvases.Count == 0 && focused is null) return;
        Rebuild();
        var input = engine.input;
        var point = input.pointer;
        var hit = HandlerAt(point);

        if (capture is not null) { Capture(input); return; }
        Hover(hit is Button { interactable: true } b ? b : null);
        if (input.Down(KeyCode.Mouse0)) PointerDown(hit, point);
        if (dragged is not null && input.Held(KeyCode.Mouse0)) Drag(dragged, point);
        if (pressed is not null && (input.Up(KeyCode.Mouse0) || !input.Held(KeyCode.Mouse0))) PointerUp(HandlerAt(point));
        Navigate(input);
        Keys(input);
    }

    // ───────────── hit testing ─────────────

    /// <summary>The widget that takes the pointer at a window point (null: nothing, or a cover that does nothing).</summary>
    public Behaviour? WidgetAt(Vector2 windowPoint)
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
            if (e.rect.Contains(UILayout.ToCanvas(windowPoint, e.canvas, w, h)) && TakesPointer(e.gameObject)) return true;
        }
        return false;
    }

    Behaviour? HandlerAt(Vector2 windowPoint)
    {
        int w = engine.screenWidth, h = engine.screenHeight;
        Canvas? canvas = null;
        Vector2 p = default;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!ReferenceEquals(e.canvas, canvas)) { canvas = e.canvas; p = UILayout.ToCanvas(windowPoint, canvas, w, h); }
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

    static Behaviour? WidgetOn(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button or Slider or InputField or Joystick && comps[i] is Behaviour { enabled: true } b) return b;
        return null;
    }

    static Behaviour? HandlerOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (WidgetOn(t.gameObject) is { } b) return b;
            if (t.gameObject.GetComponent<Canvas>() is not null && (t.parent is null || UILayout.CanvasOf(t.parent.gameObject) is null)) break;
        }
        return null;
    }

    static bool Interactable(Behaviour b) => b.isActiveAndEnabled && b switch
    {
        Button x => x.interactable,
        Slider x => x.interactable,
        InputField x => x.interactable,
        _ => true,
    };

    // ───────────── pointer ─────────────

    void Hover(Button? now)
    {
        if (ReferenceEquals(now, hovered)) return;
        var was = hovered;
        hovered = now;
        if (was is not null && EngineObject.IsAlive(was)) { was.isHovered = false; was.onHoverExit.Invoke(); }
        if (now is not null) { now.isHovered = true; now.onHoverEnter.Invoke(); }
    }

    void PointerDown(Behaviour? hit, Vector2 windowPoint)
    {
        if (focused is not null && !ReferenceEquals(hit, focused)) Focus(null);
        pressed = hit;
        switch (hit)
        {
            case Button b: b.isPressed = true; b.onPress.Invoke(); break;
            case InputField f: Focus(f); break;
            case Slider or Joystick: dragged = hit; Drag(hit, windowPoint); break;
        }
    }

    void Drag(Behaviour target, Vector2 windowPoint)
    {
        if (!EngineObject.IsAlive(target) || UILayout.CanvasOf(target.gameObject) is not { } c) { dragged = null; return; }
        int w = engine.screenWidth, h = engine.screenHeight;
        var p = UILayout.ToCanvas(windowPoint, c, w, h);
        if (target is Slider s) s.SetFromPoint(p, w, h);
        else if (target is Joystick j) j.PointerAt(p, w, h);
    }

    void PointerUp(Behaviour? over)
    {
        var was = pressed;
        pressed = null;
        dragged = null;
        switch (was)
        {
            case Button b when EngineObject.IsAlive(b):
                b.isPressed = false;
                if (b.isActiveAndEnabled) b.onRelease.Invoke();
                if (ReferenceEquals(over, b)) b.onClick.Invoke();
                break;
            case Joystick j when EngineObject.IsAlive(j): j.PointerUp(); break;
        }
    }

    // ───────────── keyboard ─────────────

    internal void Focus(InputField? f)
    {
        if (ReferenceEquals(f, focused)) return;
        var was = focused;
        focused = f;
        if (was is not null && EngineObject.IsAlive(was)) was.Unfocused();
        f?.Focused();
    }

    void Keys(InputState input)
    {
        var f = focused;
        if (f is null) return;
        if (!EngineObject.IsAlive(f) || !f.isActiveAndEnabled || !f.interactable) { focused = null; f.isFocused = false; return; }
        var typed = input.typedThisFrame;
        for (int i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) f.Insert(typed[i]);
        if (input.Down(KeyCode.Backspace)) f.Backspace();
        if (input.Down(KeyCode.Delete)) f.DeleteForward();
        if (input.Down(KeyCode.LeftArrow)) f.MoveCaret(f.caretPosition - 1);
        if (input.Down(KeyCode.RightArrow)) f.MoveCaret(f.caretPosition + 1);
        if (input.Down(KeyCode.Home)) f.MoveCaret(0);
        if (input.Down(KeyCode.End)) f.MoveCaret(f.text.Length);
        if (input.Down(KeyCode.Return) || input.Down(KeyCode.KeypadEnter))
        {
            f.Submit();
            if (ReferenceEquals(focused, f)) Focus(null);
        }
    }

    // ───────────── the headless host's driver ─────────────

    /// <summary>The event system of the object's engine, if it has one.</summary>
    public static EventSystem? Of(GameObject w) => w.engine?.FindModule<EventSystem>();

    /// <summary>The widget on (or above) the object when a press at its centre would reach it; otherwise null.</summary>
    Behaviour? Reachable(GameObject w)
    {
        var handler = HandlerOf(w);
        if (handler is null || !Interactable(handler)) return null;
        Rebuild();
        var centre = UILayout.WindowRect(handler.gameObject, engine.screenWidth, engine.screenHeight).center;
        return ReferenceEquals(HandlerAt(centre), handler) ? handler : null;
    }

    public bool Click(GameObject widget) => Press(widget) && Release(widget);

    public bool Press(GameObject widget)
    {
        var es = Of(widget);
        if (es is null) return false;
        es.engine.recorder?.Widget(widget, press: true);
        var h = es.Reachable(widget);
        switch (h)
        {
            case null: return false;
            case Button b:
                if (!es.driverHeld.Contains(b)) es.driverHeld.Add(b);
                b.isPressed = true;
                b.onPress.Invoke();
                break;
            case InputField f: es.Focus(f); break;
            case Joystick j: j.SetInput(Vector2.Zero); break;
        }
        return true;
    }

    public bool Release(GameObject widget)
    {
        var es = Of(widget);
        if (es is null) return false;
        es.engine.recorder?.Widget(widget, press: false);
        var h = es.Reachable(widget);
        if (h is Button b && es.driverHeld.Remove(b))
        {
            b.isPressed = false;
            b.onRelease.Invoke();
            b.onClick.Invoke();
        }
        else if (h is Joystick j) j.PointerUp();
        return h is not null;
    }

    /// <summary>Holds a joystick at an offset from its centre (in radii), as a drag there would; false when it is out of reach.</summary>
    public bool Drag(GameObject joystick, Vector2 offset)
    {
        var es = Of(joystick);
        es?.engine.recorder?.Joystick(joystick, offset);
        if (es?.Reachable(joystick) is not Joystick j) return false;
        j.SetInput(offset);
        return true;
    }
}
