using System.Numerics;

namespace Kestrova.Platform;

/// <summary>Builds canvas widgets in reference pixels: rectangles, panels, labels and buttons.</summary>
public static class UIBuilder
{
    /// <summary>A rectangle anchored at one point of its parent (0..1 each way); pivot defaults to the anchor.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rectangle over the whole parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public static GameObject Stretch(string name, Transform parent, float inset = 0f)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-2f * inset, -2f * inset);
        return go;
    }

    public static Image Fill(GameObject go, Color color, bool takesPointer = false)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = takesPointer;
        return img;
    }

    public static Text Label(GameObject go, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Rect(name, parent, anchor, position, size), text, fontSize, color, alignment);

    /// <summary>A clickable button with a caption child named <paramref name="name"/> + "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action? onClick, int fontSize, Color color)
    {
        var go = Rect(name, parent, anchor, position, size);
        Fill(go, color, takesPointer: true);
        var b = go.AddComponent<Button>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        Label(Stretch(name + "Text", go.transform, 6f), caption, fontSize, Color.white);
        return b;
    }

    /// <summary>Moves a widget built elsewhere under <paramref name="parent"/> and places it there.</summary>
    public static void Place(GameObject? go, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (go is null) return;
        go.transform.SetParent(parent, false);
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
