using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Where the pointer is for a widget: in its canvas's pixels, with the window size the layout was made for
/// (what <see cref="UILayout.CanvasRect"/> needs to find the widget's own rectangles).</summary>
public readonly struct WidgetPointer(Vector2 canvasPoint, int windowWidth, int windowHeight)
{
    public readonly Vector2 canvasPoint = canvasPoint;
    public readonly int windowWidth = windowWidth;
    public readonly int windowHeight = windowHeight;
}

/// <summary>The base of every widget the event system routes to. The event system finds the topmost active, enabled
/// widget under the pointer (on the hit object or above it) and asks it what to do; it knows no widget by its type.
/// Override only what the widget answers to.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Off: it still covers what lies below, and takes neither the pointer nor the keys.</summary>
    public bool interactable = true;
    /// <summary>Reached by the arrow keys and the gamepad (off for the widgets a run is played with).</summary>
    public bool navigable = true;

    /// <summary>Held down by the pointer (or by a test) right now.</summary>
    public bool isPressed { get; internal set; }
    public bool isHovered { get; internal set; }

    public override void OnDisable() { isPressed = false; isHovered = false; }

    public virtual void OnPointerEnter() { }
    public virtual void OnPointerExit() { }
    public virtual void OnPointerDown(in WidgetPointer p) { }
    /// <summary>Every frame the pointer stays down after it pressed this widget.</summary>
    public virtual void OnDrag(in WidgetPointer p) { }
    /// <summary>The pointer let go; <paramref name="over"/>: over this widget (a click).</summary>
    public virtual void OnPointerUp(bool over) { }

    /// <summary>Enter or the pad's south button while it is selected.</summary>
    public virtual void OnSubmit() { }
    /// <summary>An arrow (or the pad's cross) while it is selected, as a unit step; true when the widget used it, so the
    /// selection stays (a slider takes left and right).</summary>
    public virtual bool OnMove(Vector2 direction) => false;
    /// <summary>Whether the back keys act on it while it can be reached: Escape, the game's back action and the pad's east
    /// button; <paramref name="padBack"/> is true when the east button is among them.</summary>
    public virtual bool TakesCancel(bool padBack) => false;
    public virtual void OnCancel() { }

    /// <summary>A driver holds it at an offset from its centre, in half its size (a stick's radii), as a drag there
    /// would; false when it cannot be held so.</summary>
    public virtual bool HoldAt(Vector2 offset) => false;

    /// <summary>Characters were typed while it was selected and nothing had the focus.</summary>
    public virtual void OnTyped() { }
    /// <summary>It has the keyboard now: typed characters and editing keys come to <see cref="OnFocusedKeys"/>.</summary>
    public virtual void OnFocus() { }
    public virtual void OnFocusLost() { }
    /// <summary>Each frame while it has the focus.</summary>
    public virtual void OnFocusedKeys(InputState input) { }

    /// <summary>Takes the keyboard (and the previous holder loses it).</summary>
    protected void TakeFocus()
    {
        if (!interactable || !isActiveAndEnabled) return;
        gameObject.engine?.GetModule<EventSystem>().Focus(this);
    }

    /// <summary>Gives the keyboard back; false when it did not have it.</summary>
    protected bool DropFocus()
    {
        if (gameObject.engine?.FindModule<EventSystem>() is not { } es || !ReferenceEquals(es.focused, this)) return false;
        es.Focus(null);
        return true;
    }
}
