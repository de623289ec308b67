namespace Kestrova;

/// <summary>A panel with a second placement of its parts for a window taller than wide: the panel takes the
/// height, its words grow and the parts spread down it, instead of a landscape band across the middle.</summary>
public sealed class TallLayout : Behaviour
{
    readonly record struct Part(RectTransform rt, Vector2 widePos, Vector2 wideSize, Vector2 tallPos, Vector2 tallSize,
        Text? text, int wideFont, int tallFont, float shrink, float rise, float tallScale);

    readonly List<Part> parts = new();
    public Canvas? canvas;
    /// <summary>The panel itself, centred: on a tall window as high as <see cref="tallHeight"/> or the window allows.</summary>
    public RectTransform? box;
    public float tallHeight, margin = 60f;
    Vector2 wideBox;
    int seenWidth = -1, seenHeight = -1;

    public void SetBox(RectTransform rt, float height)
    {
        box = rt;
        wideBox = rt.sizeDelta;
        tallHeight = height;
    }

    /// <summary>Where a part goes on a tall window (and its text size there); its wide placement is the one it has now.
    /// With <paramref name="tallScale"/> the part is drawn that much larger (what it draws itself, a chart's words, too),
    /// filling <paramref name="tallSize"/>. When the window is too short for the panel's full tall height, the part gives
    /// up the <paramref name="shrink"/> share of what is missing in height and moves up by the <paramref name="rise"/> share.</summary>
    public void Add(GameObject go, Vector2 tallPos, Vector2 tallSize, int tallFont = 0, float shrink = 0f, float rise = 0f, float tallScale = 1f)
    {
        if (go.GetComponent<RectTransform>() is not { } rt) return;
        var text = go.GetComponent<Text>() ?? (tallFont > 0 ? go.GetComponentInChildren<Text>() : null);
        int wide = text?.fontSize ?? 0;
        parts.Add(new Part(rt, rt.anchoredPosition, rt.sizeDelta, tallPos, tallSize, text, wide, tallFont > 0 ? tallFont : wide, shrink, rise, tallScale));
    }

    /// <summary>True while the window is taller than wide, in the canvas's own pixels.</summary>
    public bool tall { get; private set; }

    public override void LateUpdate()
    {
        if (Screen.width != seenWidth || Screen.height != seenHeight) Apply();
    }

    public void Apply()
    {
        seenWidth = Screen.width;
        seenHeight = Screen.height;
        if (canvas is null) return;
        var size = UILayout.CanvasSize(canvas, seenWidth, seenHeight);
        tall = size.Y > size.X;
        float height = MathF.Max(wideBox.Y, MathF.Min(tallHeight, size.Y - 2f * margin));
        float short_ = tallHeight - height;
        if (box is not null && IsAlive(box)) box.sizeDelta = tall ? new Vector2(wideBox.X, height) : wideBox;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!IsAlive(p.rt)) continue;
            var pos = p.tallPos;
            var sz = p.tallSize;
            sz.Y -= short_ * p.shrink;
            pos.Y += short_ * p.rise;
            float k = tall ? p.tallScale : 1f;
            p.rt.anchoredPosition = tall ? pos : p.widePos;
            p.rt.sizeDelta = tall ? sz / k : p.wideSize;
            p.rt.transform.localScale = new Vector3(k, k, 1f);
            if (p.text is not null) p.text.fontSize = tall ? p.tallFont : p.wideFont;
        }
    }
}
