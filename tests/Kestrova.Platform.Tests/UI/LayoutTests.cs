using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

[Collection("Scene")]
public sealed class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size, window → window rect (x, y, w, h)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // centred box in the reference window
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(1920, 1080), new(860, 490, 200, 100) },
        // top-right corner, pivot on the corner, pushed in by 20
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(300, 80), new(1920, 1080), new(1600, 980, 300, 80) },
        // stretched over the parent with 10 px margins
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(1920, 1080), new(10, 10, 1900, 1060) },
        // half size window: everything halves
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(300, 80), new(960, 540), new(800, 490, 150, 40) },
        // square window: scale 1080/1920 = 0.5625, the canvas is 1920×1920 and starts at the window's bottom-left
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1920, 1080), new(1080, 1080), new(0, 0, 1080, 607.5f) },
        // wide window: scale 1, the canvas is 2560 wide, bottom-left stays in the corner
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(2560, 1080), new(0, 0, 100, 100) },
        // 4:3: scale 1024/1920, canvas 1920×1440; the top-right widget keeps its 20 px (scaled) gap to the window's corner
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(300, 80), new(1024, 768), new(1024 - 320 * (1024 / 1920f), 768 - 100 * (1024 / 1920f), 160, 80 * (1024 / 1920f)) },
        // 21:9: scale 1, canvas 2560×1080, top-right at the window's top-right
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(300, 80), new(2560, 1080), new(2240, 980, 300, 80) },
        // 4:3: a centred box stays centred in the window, size by the one scale
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300), new(1024, 768), new(512 - 80, 384 - 80, 160, 160) },
        // 21:9: stretched over the canvas covers the whole window
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(2560, 1080), new(0, 0, 2560, 1080) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WindowRect_AnchorsPivotAndWindowSize(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 window, Rect expected)
    {
        using var s = new UiScene();
        var go = new GameObject("w", s.canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = (aMin, aMax, pivot, pos, size);

        var r = UILayout.WindowRect(rt, (int)window.X, (int)window.Y);
        Assert.Equal(expected.x, r.x, 3);
        Assert.Equal(expected.y, r.y, 3);
        Assert.Equal(expected.width, r.width, 3);
        Assert.Equal(expected.height, r.height, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080)]      // 16:9 at any size is exactly the reference
    [InlineData(1024, 768, 1920, 1440)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(1080, 1080, 1920, 1920)]
    public void CanvasRect_IsTheWindowInReferencePixels(int w, int h, float canvasW, float canvasH)
    {
        using var s = new UiScene(w, h);
        var list = new List<UIElement>();
        UILayout.Collect(s.host.engine, list);
        foreach (var r in new[] { UILayout.CanvasRect(s.canvas.gameObject), list[0].rect })
        {
            Assert.Equal(Vector2.Zero, r.min);
            Assert.Equal(canvasW, r.width, 3);
            Assert.Equal(canvasH, r.height, 3);
        }
    }

    [Fact]
    public void Children_FollowParentAndItsScale_DrawOrderIsHierarchy()
    {
        using var s = new UiScene();
        var panel = new GameObject("panel", s.canvas.transform);
        UiScene.Rect(panel, new Vector2(100, 0), new Vector2(400, 200));
        panel.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("child", panel.transform);
        var rt = UiScene.Rect(child, new Vector2(50, 0), new Vector2(20, 10));
        new GameObject("hidden", s.canvas.transform).SetActive(false);
        new GameObject("last", s.canvas.transform);

        // panel: centre (1060, 540), scaled ×2 about its pivot; child 50 px right of it in panel units
        var r = rt.rect;
        Assert.Equal(new Rect(1060 + 100 - 20, 540 - 10, 40, 20), r);

        var list = new List<UIElement>();
        UILayout.Collect(s.host.engine, list);
        Assert.Equal(["Canvas", "panel", "child", "last"], list.Select(e => e.gameObject.name));
    }

    [Fact]
    public void Canvases_DrawBySortingOrder()
    {
        using var s = new UiScene();
        var over = new GameObject("Overlay").AddComponent<Canvas>();
        over.sortingOrder = 5;
        var under = new GameObject("Under").AddComponent<Canvas>();
        under.sortingOrder = -1;
        var list = new List<UIElement>();
        UILayout.Collect(s.host.engine, list);
        Assert.Equal(["Under", "Canvas", "Overlay"], list.Select(e => e.gameObject.name));
    }
}
