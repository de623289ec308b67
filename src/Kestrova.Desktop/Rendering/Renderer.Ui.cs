using System.Numerics;
using Kestrova.Platform;
using Raylib_cs;
using PColor = Kestrova.Platform.Color;
using PImage = Kestrova.Platform.Image;

namespace Kestrova.Desktop;

// The canvases, scaled to the window: images (and the widgets made of them) and labels with their mark-up.
sealed partial class Renderer
{
    readonly List<UIElement> ui = new(256);
    static readonly PColor Pressed = new(0.78f, 0.78f, 0.78f), Hovered = new(0.96f, 0.96f, 0.96f), Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    // each label's glyphs, laid out once per change of what decides them (its text by the label's version)
    readonly Dictionary<Text, LaidOutLabel> laidOut = new(ReferenceEqualityComparer.Instance);

    sealed class LaidOutLabel
    {
        public LabelKey key;
        public readonly QuadList quads = new();
    }

    // the colour packed into a number: raylib's colour has no equality of its own, and comparing it would box it
    readonly record struct LabelKey(int version, float fontSize, bool rich, TextAnchor alignment, bool wrap, Rect rect, float scale, uint color);

    void DrawCanvases(Engine engine, int width, int height)
    {
        if (laidOut.Count > 512) laidOut.Clear();   // labels of screens long gone
        UILayout.Collect(engine, width, height, ui);
        if (ui.Count == 0) return;
        double time = Raylib.GetTime();
        for (int i = 0; i < ui.Count; i++)
        {
            var el = ui[i];
            var go = el.gameObject;
            var r = UILayout.ToWindow(el.rect, el.canvas, width, height);
            float top = height - r.yMax;   // raylib's screen has y down
            if (go.GetComponent<PImage>() is { enabled: true } img)
            {
                var c = img.color * Tint(go);
                if (c.a > 0)
                {
                    uint tex = img.sprite?.texture is { } tx ? textures.Get(tx).Id : Quads.White;
                    Quads.Rect(tex, r.x, top, r.width, r.height, 0, 0, 1, 1, ColorBytes.Of(c));
                }
            }
            if (go.GetComponent<Toggle>() is { enabled: true } toggle)
                DrawToggle(toggle, r, top, UILayout.Scale(el.canvas, width, height) * el.scale.Y);
            if (go.GetComponent<LineChart>() is { enabled: true } chart)
                DrawChart(chart, r, top, UILayout.Scale(el.canvas, width, height) * el.scale.Y);
            if (go.GetComponent<Text>() is { enabled: true } label)
            {
                float scale = UILayout.Scale(el.canvas, width, height) * el.scale.Y;
                int caret = CaretOf(label, time);
                var color = ColorBytes.Of(label.color);
                var key = new LabelKey(label.version, label.fontSize, label.richText, label.alignment, label.wrap, r, scale,
                                       (uint)color.R << 24 | (uint)color.G << 16 | (uint)color.B << 8 | color.A);
                LaidOutLabel? kept = null;
                if (caret < 0 && batched && laidOut.TryGetValue(label, out kept) && kept.key == key)
                {
                    Quads.Replay(kept.quads);
                    continue;
                }
                if (caret < 0 && batched)
                {
                    if (kept is null) laidOut[label] = kept = new LaidOutLabel();
                    kept.key = key;
                    Quads.Record(kept.quads);
                }
                text.Draw(label.runs, new Vector3(r.x, top, 0), Vector3.UnitX, Vector3.UnitY, r.width, r.height,
                          label.alignment, label.wrap, scale, color, caret, label.fontSize);
                Quads.Record(null);
            }
        }
        FocusRing(engine, width, height);
    }

    static readonly Raylib_cs.Color RingColor = new(255, 214, 90, 255);

    /// <summary>Where the keyboard or gamepad is: a bright frame round the selected widget, once a key has moved it.</summary>
    void FocusRing(Engine engine, int width, int height)
    {
        if (engine.FindModule<EventSystem>() is not { focusVisible: true, selected: { } w } || !w.isActiveAndEnabled) return;
        var canvas = UILayout.CanvasOf(w.gameObject);
        if (canvas is null) return;
        var r = UILayout.WindowRect(w.gameObject, width, height);
        float s = UILayout.Scale(canvas, width, height);
        float pad = MathF.Max(3f, 7f * s), thick = MathF.Max(2f, 5f * s);
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x - pad, height - r.yMax - pad, r.width + 2 * pad, r.height + 2 * pad), thick, RingColor);
    }

    /// <summary>A button's picture darkens while held, lightens under the pointer and fades when it takes no clicks.</summary>
    static PColor Tint(GameObject go) => go.GetComponent<Button>() is { enabled: true } b ? Tint(b) : PColor.white;

    static PColor Tint(Selectable w)
    {
        if (!w.interactable) return Disabled;
        bool focused = w.gameObject.engine?.FindModule<EventSystem>() is { focusVisible: true } es && ReferenceEquals(es.selected, w);
        return w.isPressed ? Pressed : w.isHovered || focused ? Hovered : PColor.white;
    }

    static readonly PColor ToggleInk = new(0.92f, 0.94f, 1f);

    /// <summary>A square box at the toggle's left edge, as tall as the toggle, with a check while it is on.</summary>
    static void DrawToggle(Toggle t, Kestrova.Platform.Rect r, float top, float scale)
    {
        float side = MathF.Min(r.width, r.height);
        if (side <= 0) return;
        float x = r.x, y = top + (r.height - side) * 0.5f;
        float edge = MathF.Max(2f, side * 0.1f);
        var ink = ColorBytes.Of(ToggleInk * Tint(t));
        uint white = Quads.White;
        Quads.Rect(white, x, y, side, edge, 0, 0, 1, 1, ink);
        Quads.Rect(white, x, y + side - edge, side, edge, 0, 0, 1, 1, ink);
        Quads.Rect(white, x, y + edge, edge, side - 2 * edge, 0, 0, 1, 1, ink);
        Quads.Rect(white, x + side - edge, y + edge, edge, side - 2 * edge, 0, 0, 1, 1, ink);
        if (!t.isOn) return;
        var a = new Vector2(x + side * 0.24f, y + side * 0.52f);
        var b = new Vector2(x + side * 0.43f, y + side * 0.72f);
        var c = new Vector2(x + side * 0.78f, y + side * 0.28f);
        Stroke(a, b, side * 0.12f, ink);
        Stroke(b, c, side * 0.12f, ink);
    }

    /// <summary>A thick line as one quad (y down).</summary>
    static void Stroke(Vector2 from, Vector2 to, float thickness, Raylib_cs.Color c)
    {
        var along = to - from;
        float len = along.Length();
        if (len <= 0) return;
        var n = new Vector2(-along.Y, along.X) * (thickness * 0.5f / len);
        // the ends run on half a thickness so the two strokes of a check meet without a notch
        var ext = along * (thickness * 0.5f / len);
        var p0 = from - ext; var p1 = to + ext;
        Quads.Draw(Quads.White, new(p0 - n, 0), new(p1 - n, 0), new(p1 + n, 0), new(p0 + n, 0), 0, 0, 1, 1, c);
    }

    /// <summary>Where the caret blinks when this label shows a focused input field's text; −1 when it does not.</summary>
    static int CaretOf(Text label, double time)
    {
        var parent = label.transform.parent;
        if (parent is null || parent.gameObject.GetComponent<InputField>() is not { isFocused: true } field) return -1;
        if (!ReferenceEquals(field.textComponent, label)) return -1;
        return time % 1.0 < 0.5 ? field.caretPosition : -1;
    }
}
