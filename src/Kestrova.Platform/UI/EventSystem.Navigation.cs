using System.Numerics;

namespace Kestrova.Platform;

// Menus by keyboard and gamepad: the widgets that can be reached (active, interactable, navigable and not covered by a
// panel above them) form the set the arrows move through, so every panel is navigable without knowing about it.
// Enter or the pad's south button presses the selected widget; Escape or the pad's east button clicks the reachable
// back button of the panel on top. Keys the menus use are consumed, so the game does not also act on them.
public sealed partial class EventSystem
{
    Selectable? selectedWidget;
    Vector2 lastPointer;
    bool pointerSeen;

    void ResetFocusState()
    {
        focusVisible = false;
        pointerSeen = false;
        lastPointer = default;
    }
    readonly List<Selectable> candidates = new(64);
    Action<KeyCode>? capture;
    bool captureGamepad;
    long captureFrom;

    /// <summary>The action whose keys also act as "back" in a panel (the game's pause/back), besides Escape and the pad's east button.</summary>
    public string? backAction;

    /// <summary>The widget the keys act on; shown with a focus ring while <see cref="focusVisible"/>.</summary>
    public Selectable? selected => selectedWidget is not null && EngineObject.IsAlive(selectedWidget) ? selectedWidget : null;

    /// <summary>True after a navigation key, false again once the pointer moves over the window.</summary>
    public bool focusVisible { get; private set; }

    /// <summary>Waiting for a key (or, with <c>gamepad</c>, a gamepad button) to bind.</summary>
    public bool capturing => capture is not null;

    public void Select(Selectable? widget, bool show = true)
    {
        selectedWidget = widget;
        focusVisible = show && widget is not null;
    }

    /// <summary>The next key (keyboard) or gamepad button goes to <paramref name="onKey"/> and nowhere else; Escape or a
    /// click calls it with <see cref="KeyCode.None"/> (given up).</summary>
    public void CaptureNextKey(Action<KeyCode> onKey, bool gamepad)
    {
        capture = onKey;
        captureGamepad = gamepad;
        captureFrom = engine.frameCount + 1;   // not the key that asked for it
    }

    public void CancelCapture() => EndCapture(KeyCode.None);

    void EndCapture(KeyCode k)
    {
        var c = capture;
        capture = null;
        c?.Invoke(k);
    }

    void Capture(InputState input)
    {
        if (engine.frameCount < captureFrom) return;
        if (input.Down(KeyCode.Escape) || input.Down(KeyCode.Mouse0)) { input.Consume(KeyCode.Escape); EndCapture(KeyCode.None); return; }
        for (int i = 1; i < (int)KeyCode.Mouse0; i++)
        {
            var k = (KeyCode)i;
            if (!input.Down(k) || KeyNames.IsGamepad(k) != captureGamepad) continue;
            input.Consume(k);
            EndCapture(k);
            return;
        }
        // the other kind of input is swallowed while waiting, so it cannot act behind the prompt
        for (int i = 1; i < (int)KeyCode.Mouse0; i++) input.Consume((KeyCode)i);
    }

    static readonly KeyCode[] UpKeys = [KeyCode.UpArrow, KeyCode.JoystickDpadUp];
    static readonly KeyCode[] DownKeys = [KeyCode.DownArrow, KeyCode.JoystickDpadDown];
    static readonly KeyCode[] LeftKeys = [KeyCode.LeftArrow, KeyCode.JoystickDpadLeft];
    static readonly KeyCode[] RightKeys = [KeyCode.RightArrow, KeyCode.JoystickDpadRight];
    static readonly KeyCode[] SubmitKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0];
    static readonly KeyCode[] BackKeys = [KeyCode.Escape, KeyCode.JoystickButton1];

    void Navigate(InputState input)
    {
        // a pointer that comes onto the window (where the window opened under it) has not moved over it
        if (pointerSeen && input.pointer != lastPointer && OverWindow(lastPointer)) focusVisible = false;
        lastPointer = input.pointer;
        pointerSeen = true;

        bool up = AnyDown(input, UpKeys), down = AnyDown(input, DownKeys), left = AnyDown(input, LeftKeys), right = AnyDown(input, RightKeys);
        bool submit = AnyDown(input, SubmitKeys), back = AnyDown(input, BackKeys) || BackActionDown(input);
        bool padBack = input.Down(KeyCode.JoystickButton1);

        // typing into a selected field starts editing it, as a click would
        if (focused is null && selected is { } typedOn && input.typedThisFrame.Length > 0 && Reachable(typedOn)) typedOn.OnTyped();
        if (focused is not null)
        {
            // editing: the arrows move the caret; up, down and Escape leave the field (a letter bound to "back" is a letter)
            bool leave = AnyDown(input, BackKeys);
            if (!(up || down || leave)) return;
            if (leave) Consume(input, BackKeys);
            Focus(null);
            if (!(up || down)) return;
            left = right = submit = back = false;
        }

        var sel = selected;
        bool picked = false;
        if (sel is not null && !Reachable(sel))
        {
            // its panel closed or another opened over it: a keyboard player goes on in whatever is on top now
            sel = selectedWidget = null;
            if (focusVisible)
            {
                Candidates();
                if (candidates.Count > 0) { sel = selectedWidget = First(); picked = true; }
                else focusVisible = false;
            }
        }
        if (!(up || down || left || right || submit || back)) return;

        Candidates();
        if (candidates.Count == 0) return;

        if (back)
        {
            for (int i = candidates.Count - 1; i >= 0; i--)
                if (candidates[i].TakesCancel(padBack))
                {
                    Consume(input, BackKeys);
                    ConsumeBackAction(input);
                    candidates[i].OnCancel();
                    return;
                }
            if (!(up || down || left || right || submit)) return;
        }

        Consume(input, UpKeys); Consume(input, DownKeys); Consume(input, LeftKeys); Consume(input, RightKeys); Consume(input, SubmitKeys);
        if (picked) return;                  // the key only shows where the focus went
        if (sel is null)
        {
            // the first key only shows where the focus starts: on the widget under the pointer, else the first one
            Select(hovered is not null && candidates.Contains(hovered) ? hovered : First());
            return;
        }
        focusVisible = true;

        if (submit) { sel.OnSubmit(); return; }
        // the widget may use the arrow itself (a slider takes left and right), sideways first
        if ((left || right) && sel.OnMove(right ? Vector2.UnitX : -Vector2.UnitX)) return;
        if ((up || down) && sel.OnMove(up ? Vector2.UnitY : -Vector2.UnitY)) return;
        var dir = up ? Vector2.UnitY : down ? -Vector2.UnitY : left ? -Vector2.UnitX : Vector2.UnitX;
        if (Neighbour(sel, dir) is { } next) selectedWidget = next;
    }

    bool OverWindow(Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X < engine.screenWidth && p.Y < engine.screenHeight;

    static bool AnyDown(InputState input, KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (input.Down(keys[i])) return true;
        return false;
    }

    static void Consume(InputState input, KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) input.Consume(keys[i]);
    }

    bool BackActionDown(InputState input) =>
        backAction is not null && input.bindings.Find(backAction) is { } a && input.bindings.AnyDown(input, a);

    /// <summary>Takes this frame's back keys (Escape, the pad's east button, the game's "back" action) from the game,
    /// as an open panel's back button would.</summary>
    internal void ConsumeBack(InputState input)
    {
        Consume(input, BackKeys);
        ConsumeBackAction(input);
    }

    /// <summary>Takes this frame's keys that move the focus, press or go back, as a panel with widgets on it takes them
    /// from the game under it (a replay's stand-in for a screen it does not build).</summary>
    internal void ConsumeNavigation(InputState input)
    {
        Consume(input, UpKeys); Consume(input, DownKeys); Consume(input, LeftKeys); Consume(input, RightKeys); Consume(input, SubmitKeys);
        ConsumeBack(input);
    }

    void ConsumeBackAction(InputState input)
    {
        if (backAction is null || input.bindings.Find(backAction) is not { } a) return;
        for (int s = 0; s < InputBindings.Slots; s++) input.Consume(a[s]);
    }

    bool Reachable(Selectable w)
    {
        if (!Interactable(w) || !w.navigable) return false;
        var centre = UILayout.WindowRect(w.gameObject, engine.screenWidth, engine.screenHeight).center;
        return ReferenceEquals(HandlerAt(centre), w);
    }

    void Candidates()
    {
        candidates.Clear();
        for (int i = 0; i < elements.Count; i++)
        {
            var go = elements[i].gameObject;
            if (WidgetOn(go) is { navigable: true } w && Reachable(w)) candidates.Add(w);
        }
    }

    Vector2 Centre(Selectable w) => UILayout.WindowRect(w.gameObject, engine.screenWidth, engine.screenHeight).center;

    /// <summary>Reading order: the highest first, then the leftmost.</summary>
    Selectable First()
    {
        Selectable best = candidates[0];
        var bc = UILayout.WindowRect(best.gameObject, engine.screenWidth, engine.screenHeight);
        for (int i = 1; i < candidates.Count; i++)
        {
            var r = UILayout.WindowRect(candidates[i].gameObject, engine.screenWidth, engine.screenHeight);
            if (r.yMax > bc.yMax + 4f || (MathF.Abs(r.yMax - bc.yMax) <= 4f && r.x < bc.x)) { best = candidates[i]; bc = r; }
        }
        return best;
    }

    /// <summary>The nearest widget ahead in a direction, measured between the rectangles' edges (a widget that overlaps this
    /// one along the way is not ahead of it) and favouring those in line; past the last one it wraps to the far side.</summary>
    Selectable? Neighbour(Selectable from, Vector2 dir)
    {
        int sw = engine.screenWidth, sh = engine.screenHeight;
        var a = UILayout.WindowRect(from.gameObject, sw, sh);
        Selectable? ahead = null, wrap = null;
        float aheadScore = float.MaxValue, wrapScore = float.MaxValue;
        bool horizontal = dir.X != 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var w = candidates[i];
            if (ReferenceEquals(w, from)) continue;
            var b = UILayout.WindowRect(w.gameObject, sw, sh);
            float centreAlong = Vector2.Dot(b.center - a.center, dir);
            float gap = horizontal
                ? (dir.X > 0 ? b.x - a.xMax : a.x - b.xMax)
                : (dir.Y > 0 ? b.y - a.yMax : a.y - b.yMax);
            float across = horizontal
                ? MathF.Max(0f, MathF.Max(b.y - a.yMax, a.y - b.yMax))
                : MathF.Max(0f, MathF.Max(b.x - a.xMax, a.x - b.xMax));
            var off = b.center - a.center;
            float centreAcross = MathF.Abs(off.X * dir.Y - off.Y * dir.X);   // breaks ties between widgets equally in line
            if (centreAlong > 1f && gap > -4f)
            {
                float score = MathF.Max(0f, gap) + 2f * across + 0.05f * centreAcross;
                if (score < aheadScore) { aheadScore = score; ahead = w; }
            }
            else if (centreAlong < -1f)
            {
                float score = 10f * across + 0.05f * centreAcross + centreAlong;   // in line first, then the furthest back
                if (score < wrapScore) { wrapScore = score; wrap = w; }
            }
        }
        return ahead ?? wrap;
    }
}
