using System.Numerics;

namespace Kestrova.Platform;

// Layout is in reference pixels of the canvas (1920×1080 unless set), y up from the bottom-left.

/// <summary>The root of a UI tree: scaled uniformly so its reference resolution fits the window, then widened or
/// heightened to cover the whole window (see UILayout).</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>Canvases draw in this order, low first; equal orders draw in the order they were switched on.</summary>
    public int sortingOrder;
    /// <summary>Window pixels per reference pixel never go below this (0: no floor): on a small or narrow window the
    /// canvas keeps its text readable and lays out on fewer reference pixels instead.</summary>
    public float minScale;
    /// <summary>Over the game as a whole (a services screen): nothing under it takes the pointer or the keys, wherever it
    /// lies, also beyond the window's edge where the canvas itself does not reach.</summary>
    public bool modal;

    public override void OnEnable() => gameObject.engine?.GetModule<EventSystem>().Register(this);
    public override void OnDisable() => gameObject.engine?.FindModule<EventSystem>()?.Unregister(this);

    internal Vector2 Reference => referenceResolution.X > 0 && referenceResolution.Y > 0 && float.IsFinite(referenceResolution.X + referenceResolution.Y)
        ? referenceResolution
        : new Vector2(1920, 1080);
}

/// <summary>Where a widget sits inside its parent's rectangle: anchors and pivot in fractions of it, position and size in pixels.
/// The object's transform scale (x, y) scales the rectangle about its pivot, and its children with it.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from its anchor point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>The size beyond the anchors' span (with equal anchors: the size).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>This rectangle in reference pixels of its canvas, for the engine's current screen.</summary>
    public Rect rect => UILayout.CanvasRect(gameObject);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}
