using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

/// <summary>A headless engine with one 1920×1080 canvas and helpers to put widgets on it.</summary>
sealed class UiScene : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly Canvas canvas;
    public readonly List<string> events = new();

    public UiScene(int screenWidth = 1920, int screenHeight = 1080)
    {
        host.engine.SetScreenSize(screenWidth, screenHeight);
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public EventSystem Events => host.engine.GetModule<EventSystem>();

    public static RectTransform Rect(GameObject go, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A button with an image, centred at <paramref name="position"/> (from the canvas centre), logging its events.</summary>
    public Button Button(string name, Vector2 position, Vector2? size = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? canvas.transform);
        Rect(go, position, size ?? new Vector2(200, 100));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => events.Add(name + ".click"));
        b.onPress.AddListener(() => events.Add(name + ".press"));
        b.onRelease.AddListener(() => events.Add(name + ".release"));
        b.onHoverEnter.AddListener(() => events.Add(name + ".enter"));
        b.onHoverExit.AddListener(() => events.Add(name + ".exit"));
        return b;
    }

    /// <summary>Moves the real pointer to a window point.</summary>
    public void PointerAt(Vector2 windowPoint) => host.input.pointer = windowPoint;

    public void Dispose() => host.Dispose();
}
