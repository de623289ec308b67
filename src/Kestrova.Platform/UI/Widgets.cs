using System.Numerics;

namespace Kestrova.Platform;

// UI data components. Layout is in reference pixels of the canvas (1920×1080), y up from the bottom-left.

/// <summary>The root of a UI tree: its reference resolution is scaled to the window keeping the aspect.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>Canvases draw in this order, low first.</summary>
    public int sortingOrder;
}

/// <summary>Where a widget sits inside its parent's rectangle.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label; understands the size mark-up &lt;size=N&gt;…&lt;/size&gt;.</summary>
public sealed class Text : Behaviour
{
    public string text = "";
    public int fontSize = 32;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Labels take no pointer unless asked: they do not cover buttons.</summary>
    public bool raycastTarget;
}

/// <summary>A coloured rectangle, optionally with a picture.</summary>
public sealed class Image : Behaviour
{
    public Color color = Color.white;
    public Sprite? sprite;
    public bool raycastTarget = true;
}

/// <summary>A button: click on release over it; press and release for held buttons; hover for sounds.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public readonly UnityEvent onClick = new();
    public readonly UnityEvent onPress = new();
    public readonly UnityEvent onRelease = new();
    public readonly UnityEvent onHoverEnter = new();
    public readonly UnityEvent onHoverExit = new();
}

/// <summary>A slider; its fill image is the child at "Fill Area/Fill".</summary>
public sealed class Slider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public float value;
    public bool interactable = true;
}

/// <summary>A one-line text box: typed characters go to it while it has the focus.</summary>
public sealed class InputField : Behaviour
{
    public string text = "";
    public int characterLimit;
    public bool interactable = true;
    public readonly UnityEvent<string> onValueChanged = new();
    public readonly UnityEvent<string> onEndEdit = new();
}

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>An on-screen stick: drag its handle in a circle.</summary>
public sealed class Joystick : Behaviour
{
    public AxisOptions axisOptions = AxisOptions.Both;
    public float handleRange = 1f;
    public float deadZone;
    public bool snapX, snapY;
    public float Horizontal => 0f;
    public float Vertical => 0f;
    public Vector2 Direction => new(Horizontal, Vertical);
}

/// <summary>A list of handlers bound through the scene. Clones rebind handlers whose target is inside the cloned tree.</summary>
public sealed class UnityEvent : IRemappable
{
    readonly List<Action> handlers = new();
    public void AddListener(Action a) { if (a is not null) handlers.Add(a); }
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;
    public void Invoke()
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception ex) { Engine.Current.ReportException(ex, handlers[i].Target as Component, "UI handler"); }
        }
    }
    public object CloneRemapped(Func<object?, object?> remap)
    {
        var e = new UnityEvent();
        foreach (var h in handlers) e.handlers.Add((Action)remap(h)!);
        return e;
    }
}

public sealed class UnityEvent<T> : IRemappable
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) { if (a is not null) handlers.Add(a); }
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception ex) { Engine.Current.ReportException(ex, handlers[i].Target as Component, "UI handler"); }
        }
    }
    public object CloneRemapped(Func<object?, object?> remap)
    {
        var e = new UnityEvent<T>();
        foreach (var h in handlers) e.handlers.Add((Action<T>)remap(h)!);
        return e;
    }
}
