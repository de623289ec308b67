/*
 * Builds the canvas tree from the top down, since each object takes its parent's transform when it
 * is made. Widget creates a placed rectangle and Label a text stretched over its parent; Build
 * then adds the image and the control. For the slider, the input field and the joystick, the child
 * objects are made before the control component is added and given its value, so keep that order
 * when changing them.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tools;

/// <summary>The demo's canvas: a title with size mark-up, a button, a slider, an input field and a joystick.</summary>
public static class DemoUi
{
    public static readonly Color Title = new(1f, 0.8f, 0.2f);
    public static readonly Color ButtonColor = new(0.85f, 0.2f, 0.75f);
    public static readonly Color SliderFill = new(0.2f, 0.9f, 0.9f);

    public static void Build()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();

        // Anchored to the top middle of the canvas, so the negative y offset moves the title down
        // into view.
        var title = Widget("Title", canvasGo.transform, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 120));
        var t = title.AddComponent<Text>();
        t.text = "KESTROVA <size=40>demo Σ</size>";
        t.fontSize = 96;
        t.color = Title;

        // The button, slider and name field share the lower-left anchor, x 220 and width 320,
        // forming one column at heights 420, 300 and 200.
        var button = Widget("Play Button", canvasGo.transform, new Vector2(0f, 0f), new Vector2(220, 420), new Vector2(320, 100));
        button.AddComponent<Image>().color = ButtonColor;
        button.AddComponent<Button>();
        Label(button.transform, "PLAY", 48);

        var slider = Widget("Slider", canvasGo.transform, new Vector2(0f, 0f), new Vector2(220, 300), new Vector2(320, 30));
        slider.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
        // The zeros give the rectangle no extent of its own; Stretch ties it to the slider
        // instead. The fill inside is treated the same way.
        var area = Widget("Fill Area", slider.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.GetComponent<RectTransform>()!.Stretch();
        var fill = Widget("Fill", area.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var frt = fill.GetComponent<RectTransform>()!;
        frt.Stretch();
        fill.AddComponent<Image>().color = SliderFill;
        // Nothing here hands the fill to the slider, so check how Slider finds it before renaming
        // or re-nesting the children.
        slider.AddComponent<Slider>().value = 0.6f;

        var field = Widget("Name Field", canvasGo.transform, new Vector2(0f, 0f), new Vector2(220, 200), new Vector2(320, 70));
        field.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f);
        var fieldText = Label(field.transform, "", 36);
        // Label leaves colour and alignment to its caller; black is set here to stand out on the
        // nearly white field.
        fieldText.color = Color.black;
        fieldText.alignment = TextAnchor.MiddleLeft;
        field.AddComponent<InputField>().text = "pilot";

        // Anchored to the lower right corner, so x is negative to move inwards.
        var stick = Widget("Joystick", canvasGo.transform, new Vector2(1f, 0f), new Vector2(-200, 200), new Vector2(220, 220));
        stick.AddComponent<Image>().color = new Color(1, 1, 1, 0.25f);
        var handle = Widget("Handle", stick.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        handle.AddComponent<Image>().color = new Color(1, 1, 1, 0.8f);
        // The vector's length is about 0.58, a partial push to the right and up.
        stick.AddComponent<Joystick>().SetInput(new Vector2(0.5f, 0.3f));
    }

    static GameObject Widget(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the size itself and not a difference from
        // the parent's size.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// The text object always gets the name "Text" and fills its parent, so it needs no position or
    /// size.
    /// </summary>
    static Text Label(Transform parent, string text, int size)
    {
        var go = new GameObject("Text", parent);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        return t;
    }
}
