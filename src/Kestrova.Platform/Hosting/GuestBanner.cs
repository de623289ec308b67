namespace Kestrova.Platform;

/// <summary>Where a guest's line goes over its picture: near the foot (or the top), moved along the window to the first
/// place it covers none of the scene's widgets, narrowed (its text smaller) to fit between them when it must.</summary>
public static class GuestBanner
{
    public const float FontSize = 34f;
    const float Height = 70f, FromFoot = 64f, FromTop = 8f, Margin = 8f, Step = 4f, Narrowest = 0.6f, Backdrop = 0.4f, SmallestText = 12.5f;

    /// <summary>The strip in window pixels (y up, as <see cref="UILayout.ToWindow"/>) and the scale its text is drawn at.
    /// <paramref name="scratch"/> is filled with the scene's canvas elements (kept to spare a list each frame).</summary>
    public static (Rect strip, float textScale) Place(Engine engine, string banner, int width, int height, bool atTop, List<UIElement> scratch)
    {
        // the canvases' floor: the words stay readable in a small window
        float scale = MathF.Max(MathF.Min(width / 1920f, height / 1080f), SmallestText / FontSize);
        float h = Height * scale, natural = MathF.Min(width, (banner.Length * FontSize * 0.55f + 120f) * scale);
        float first = atTop ? height - h - FromTop * scale : FromFoot * scale;
        var fallback = (new Rect((width - natural) / 2f, first, natural, h), scale);
        if (width <= 0 || height <= 0) return fallback;
        UILayout.Collect(engine, width, height, scratch);
        float step = MathF.Max(1f, Step * scale), margin = Margin * scale, mid = width / 2f;
        float narrowest = MathF.Max(Narrowest, SmallestText / (FontSize * scale));
        for (float y = first; y >= 0f && y + h <= height; y += atTop ? -step : step)
        {
            // the gap between widgets in this band that holds the window's middle
            float left = 0f, right = width;
            bool blocked = false;
            for (int i = 0; i < scratch.Count && !blocked; i++)
            {
                if (!IsWidget(scratch[i], width, height, out var r) || r.y >= y + h || r.yMax <= y) continue;
                if (r.xMax <= mid) left = MathF.Max(left, r.xMax);
                else if (r.x >= mid) right = MathF.Min(right, r.x);
                else blocked = true;
            }
            float room = right - left - 2f * margin;
            if (blocked || room < natural * narrowest) continue;
            float w = MathF.Min(natural, room);
            float x = MathF.Max(left + margin, MathF.Min(mid - w / 2f, right - margin - w));
            return (new Rect(x, y, w, h), scale * w / natural);
        }
        return fallback;
    }

    // something drawn on a screen canvas: a label with words or a visible picture, not a backdrop over most of it, nor a
    // label on a canvas under the HUD's (those follow things in the world and come and go)
    static bool IsWidget(in UIElement e, int width, int height, out Rect r)
    {
        r = default;
        var go = e.gameObject;
        if (ReferenceEquals(go, e.canvas.gameObject) || e.canvas.sortingOrder < 0) return false;
        bool drawn = go.GetComponent<Text>() is { enabled: true } t && !string.IsNullOrWhiteSpace(t.text)
                     || go.GetComponent<Image>() is { enabled: true } img && img.color.a > 0f;
        if (!drawn) return false;
        r = UILayout.ToWindow(e.rect, e.canvas, width, height);
        return r.width * r.height < Backdrop * width * height;
    }
}
