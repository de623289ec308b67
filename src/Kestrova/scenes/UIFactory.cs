/*
 * Gives the scene code one short set of widget calls, meant to be imported with using static,
 * together with the shared colours and text limits. The methods hold no state and pass their
 * arguments straight to UIBuilder. Button alone adds something, the game's default colour, so a
 * change to layout or widget behaviour belongs in UIBuilder.
 */
namespace Kestrova;

/// <summary>The scene parts' colours, and the engine's widget builder with the game's default button colour.</summary>
internal static class UIFactory
{
    public static readonly Color PanelColor = new(0.04f, 0.07f, 0.13f, 0.86f);
    /// <summary>
    /// Used when Button gets a null colour; the settings sliders also derive their brighter fill
    /// from it, so a change here shows there too.
    /// </summary>
    public static readonly Color ButtonColor = new(0.12f, 0.32f, 0.52f, 0.92f);
    public static readonly Color AccentColor = new(0.35f, 0.85f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0.02f, 0.62f);
    public static readonly Color MutedText = new(0.68f, 0.76f, 0.86f);
    /// <summary>The canvases' floor: the smallest text (24 reference pixels) is drawn 12 pixels high on any window.</summary>
    public const float MinUiScale = 0.5f;
    /// <summary>
    /// The wrappers below pass font sizes on without comparing them with this floor, so callers
    /// must keep to it.
    /// </summary>
    public const int SmallestFont = 24;

    /// <summary>
    /// A null pivot is passed on as null, which leaves the choice to UIBuilder.
    /// </summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIBuilder.Rect(name, parent, anchor, position, size, pivot);

    public static GameObject Stretch(string name, Transform parent, float inset = 0f) => UIBuilder.Stretch(name, parent, inset);

    public static Image Fill(GameObject go, Color color, bool takesPointer = false) => UIBuilder.Fill(go, color, takesPointer);

    /// <summary>
    /// Puts text on an object the caller already has; the overload below takes a name, parent and
    /// placement instead.
    /// </summary>
    public static Text Label(GameObject go, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UIBuilder.Label(go, text, fontSize, color, alignment);

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UIBuilder.Label(name, parent, anchor, position, size, text, fontSize, color, alignment);

    /// <summary>A clickable button with a caption child named <paramref name="name"/> + "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action? onClick, int fontSize = 44, Color? color = null) =>
        UIBuilder.Button(name, parent, anchor, position, size, caption, onClick, fontSize, color ?? ButtonColor);

    public static void Place(GameObject? go, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Place(go, parent, anchor, position, size);
}
