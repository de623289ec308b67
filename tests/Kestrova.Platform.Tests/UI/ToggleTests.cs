using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

[Collection("Scene")]
public sealed class ToggleTests
{
    // a widget the event system was never told about: the click, the keys and the cover all reach it as any other
    [Fact]
    public void Toggle_FlipsByClickAndByEnter_NotWhenCovered()
    {
        using var s = new UiScene();
        var go = new GameObject("vibrate", s.canvas.transform);
        UiScene.Rect(go, new Vector2(0, 200), new Vector2(60, 60));
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        s.Button("done", new Vector2(0, -200));

        s.host.Click("vibrate");
        Assert.True(toggle.isOn);

        s.host.Tap(KeyCode.UpArrow);              // the first key shows where the focus starts: the top widget
        s.host.Step();
        Assert.Same(toggle, s.Events.selected);
        s.host.Tap(KeyCode.Return);
        s.host.Step();
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], seen);

        s.Button("cover", new Vector2(0, 200));
        Assert.Throws<InvalidOperationException>(() => s.host.Click("vibrate"));
        Assert.Equal([true, false], seen);
    }
}
