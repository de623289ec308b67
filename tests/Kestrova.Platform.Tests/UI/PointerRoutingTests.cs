/*
 * Sends pointer and key input through a headless scene and checks which widget takes it and what
 * it reports. The usual path is to place widgets with UiScene, set the pointer in window pixels,
 * press or release on the host, and step the host so that the input is handled. Results are read
 * from the event list that the scene's buttons write to, or from the widget's own state. The last
 * test runs the same frames to measure their allocations.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

[Collection("Scene")]
public sealed class PointerRoutingTests
{
    /// <summary>
    /// The state of the button on top. The last two values both disable the button, but
    /// ImageOnlyNoTarget also takes its image out of raycasting, and that is what lets the press
    /// through to the one below.
    /// </summary>
    public enum Front { Normal, NotInteractable, Inactive, ButtonDisabled, ImageOnlyNoTarget }

    [Theory]
    [InlineData(Front.Normal, "front.press front.release front.click")]
    [InlineData(Front.NotInteractable, "")]        // covers the one below and does nothing
    [InlineData(Front.ButtonDisabled, "")]         // its image still covers
    [InlineData(Front.Inactive, "back.press back.release back.click")]
    [InlineData(Front.ImageOnlyNoTarget, "back.press back.release back.click")]
    public void Pointer_OverlappingButtons_TopmostThatTakesItWins(Front state, string expected)
    {
        using var s = new UiScene(1280, 720);
        s.Button("back", Vector2.Zero);
        // In canvas units back spans x 860 to 1060 and front 910 to 1110, so x = 1000 is on both.
        var front = s.Button("front", new Vector2(50, 0));   // a later sibling draws on top
        switch (state)
        {
            case Front.NotInteractable: front.interactable = false; break;
            case Front.Inactive: front.gameObject.SetActive(false); break;
            case Front.ButtonDisabled: front.enabled = false; break;
            case Front.ImageOnlyNoTarget: front.enabled = false; front.GetComponent<Image>()!.raycastTarget = false; break;
        }
        // canvas (1000, 540) lies under both; the 1280×720 window shows the canvas at 2/3 scale
        s.PointerAt(new Vector2(1000, 540) * (2f / 3f));
        // This step lets hover settle with the pointer at rest. Its enter and exit entries are
        // then dropped, so the list compared below holds the press sequence alone.
        s.host.Step();
        s.events.RemoveAll(e => e.EndsWith(".enter") || e.EndsWith(".exit"));
        s.host.Press(KeyCode.Mouse0);
        s.host.Step();
        s.host.Release(KeyCode.Mouse0);
        s.host.Step();

        Assert.Equal(expected, string.Join(' ', s.events));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void CornerWidgets_TakeThePointerAtTheWindowsCorners(int w, int h)
    {
        using var s = new UiScene(w, h);
        var corner = s.Button("corner", new Vector2(-10, -10), new Vector2(100, 60));
        var crt = corner.GetComponent<RectTransform>()!;
        // With anchors and pivot in the top-right corner, the (-10, -10) offset puts the button 10
        // to 110 units in from the right edge and 10 to 70 down from the top. The point 20 units
        // in from both edges is therefore on it.
        crt.anchorMin = crt.anchorMax = crt.pivot = Vector2.One;
        var go = new GameObject("Joystick", s.canvas.transform);
        var jrt = UiScene.Rect(go, new Vector2(150, 150), new Vector2(200, 200));
        jrt.anchorMin = jrt.anchorMax = Vector2.Zero;
        go.AddComponent<Image>();
        var stick = go.AddComponent<Joystick>();
        var bar = new GameObject("bar", s.canvas.transform);
        // The anchors set next span the canvas width, so the -200 is taken off that width. The bar
        // covers y 20 to 60 and overlaps the stick's lowest part, which starts at 50; the points
        // pressed below stay clear of the overlap.
        var brt = UiScene.Rect(bar, new Vector2(0, 40), new Vector2(-200, 40));   // the bottom edge, 100 in from each side
        (brt.anchorMin, brt.anchorMax) = (Vector2.Zero, new Vector2(1, 0));
        var slider = bar.AddComponent<Slider>();
        // One scale serves both axes, the smaller of the two ratios: 1024×768 gives min(0.533,
        // 0.711) = 0.533, and 2560×1080 gives min(1.333, 1) = 1. Canvas offsets must be multiplied
        // by it to become window pixels.
        float scale = MathF.Min(w / 1920f, h / 1080f);

        s.PointerAt(new Vector2(w, h) - new Vector2(20, 20) * scale);   // inside the button, near the window's corner
        s.host.Step();
        s.host.Press(KeyCode.Mouse0);
        s.host.Step();
        s.host.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.Contains("corner.click", s.events);

        s.PointerAt(new Vector2(150 + 50, 150) * scale);   // half a radius right of the stick's centre
        s.host.Press(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(0.5f, stick.horizontal, 3);
        s.host.Release(KeyCode.Mouse0);
        s.host.Step();

        // The bar is w - 200 * scale window pixels long. At 2560×1080 that puts the point at 100 +
        // 2360 * 0.75 = 1870.
        s.PointerAt(new Vector2(100 * scale + (w - 200 * scale) * 0.75f, 40 * scale));   // three quarters along the bar
        s.host.Press(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(0.75f, slider.normalizedValue, 3);
    }

    [Fact]
    public void HeldButton_PressFiresOnce_ReleaseOffTheButtonGivesNoClick()
    {
        using var s = new UiScene();
        s.Button("fire", new Vector2(0, 0));
        s.PointerAt(new Vector2(960, 540));
        s.host.Press(KeyCode.Mouse0);
        // Ten frames with the key down must still log one press. Enter comes first even though the
        // pointer arrived and the key went down before the same step.
        s.host.Steps(10);
        Assert.Equal(["fire.enter", "fire.press"], s.events);

        // The pointer leaves while the key is held. The button that took the press still gets the
        // release, after its exit, but a click needs the pointer to be over it at that moment.
        s.PointerAt(new Vector2(10, 10));
        s.host.Step();
        s.host.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(["fire.enter", "fire.press", "fire.exit", "fire.release"], s.events);
    }

    [Fact]
    public void HostDriver_PressHoldRelease_ByName()
    {
        using var s = new UiScene();
        var fire = s.Button("fireButton", new Vector2(-700, -300));
        // Pressing by name logs no enter event, unlike a press made with the pointer.
        s.host.PressWidget("fireButton");
        s.host.Steps(5);
        Assert.True(fire.isPressed);
        Assert.Equal(["fireButton.press"], s.events);
        // Release and click are in the list as soon as this call returns, with no step in between.
        s.host.ReleaseWidget("fireButton");
        Assert.Equal(["fireButton.press", "fireButton.release", "fireButton.click"], s.events);

        // A later sibling in the same place draws on top, so Click has to throw instead of
        // reaching a widget that the pointer could not.
        s.Button("cover", new Vector2(-700, -300));
        Assert.Throws<InvalidOperationException>(() => s.host.Click("fireButton"));
        fire.interactable = false;
        Assert.Throws<InvalidOperationException>(() => s.host.Click("fireButton"));
    }

    [Fact]
    public void Joystick_DraggedByThePointer_ReadsTheOffsetAndReturnsToZero()
    {
        using var s = new UiScene();
        var go = new GameObject("Joystick", s.canvas.transform);
        UiScene.Rect(go, new Vector2(-600, -300), new Vector2(200, 200));
        go.AddComponent<Image>();
        var handle = new GameObject("Handle", go.transform);
        UiScene.Rect(handle, Vector2.Zero, new Vector2(60, 60));
        var stick = go.AddComponent<Joystick>();
        stick.axisOptions = AxisOptions.Horizontal;

        // The window has the reference size, so canvas units and window pixels are the same here.
        // The stick's radius is 100, which makes an offset of 50 read 0.5; the 40 upwards is
        // dropped from both the reading and the handle because the stick is horizontal.
        var centre = new Vector2(960 - 600, 540 - 300);
        s.PointerAt(centre + new Vector2(50, 40));
        s.host.Press(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(0.5f, stick.horizontal, 4);
        Assert.Equal(0f, stick.vertical);
        Assert.Equal(new Vector2(50, 0), handle.GetComponent<RectTransform>()!.anchoredPosition);

        // The pointer is now at x = 360 - 400 = -40, outside the stick and even the window. The
        // stick that took the press keeps following it until the release.
        s.PointerAt(centre + new Vector2(-400, 0));   // past the rim: clamped to the circle
        s.host.Step();
        Assert.Equal(-1f, stick.horizontal, 4);

        s.host.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(0f, stick.horizontal);
    }

    [Fact]
    public void InputField_TypingEditingAndSubmit()
    {
        using var s = new UiScene();
        var go = new GameObject("nameField", s.canvas.transform);
        UiScene.Rect(go, Vector2.Zero, new Vector2(400, 80));
        go.AddComponent<Image>();
        var label = new GameObject("Text", go.transform).AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.characterLimit = 5;
        string? submitted = null, ended = null;
        field.onSubmit.AddListener(t => submitted = t);
        field.onEndEdit.AddListener(t => ended = t);

        s.host.Type("ignored");                  // nothing has the focus yet
        s.host.Step();
        s.host.Click("nameField");
        Assert.True(field.isFocused);
        // The limit counts mark-up characters like any others, so the first five are kept and the
        // rest are dropped.
        s.host.Type("ab<size=9>cdefg");
        s.host.Step();
        Assert.Equal("ab<si", field.text);
        Assert.Equal("ab<si", label.displayText);   // the typed mark-up is shown as written
        s.host.Tap(KeyCode.Backspace);
        s.host.Step();
        Assert.Equal("ab<s", field.text);
        // Return raises both onSubmit and onEndEdit with the edited text and gives up the focus.
        s.host.Tap(KeyCode.Return);
        s.host.Step();
        Assert.Equal("ab<s", submitted);
        Assert.Equal("ab<s", ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void SteadyUiFrames_AllocateNothing()
    {
        using var s = new UiScene();
        for (int i = 0; i < 40; i++)
        {
            // Buttons are 200 wide and 20 apart, so many of them overlap under the pointer and hit
            // testing has real work to do.
            var b = s.Button("b" + i, new Vector2(i * 20 - 400, 0));
            new GameObject("label", b.transform).AddComponent<Text>().text = "<size=40>" + i + "</size> left";
        }
        // One list serves all the frames, so its growth falls in the warm-up and not in the
        // measured part.
        var list = new List<UIElement>();
        s.PointerAt(new Vector2(900, 540));
        // The key stays down to the end, so the frames measured are those of a held button, and
        // its enter and press entries are logged during the warm-up.
        s.host.Press(KeyCode.Mouse0);
        for (int i = 0; i < 100; i++)     // warm up: first reads parse the labels, first calls compile
        {
            s.host.Step();
            UILayout.Collect(s.host.engine, list);
            foreach (var e in list) _ = e.gameObject.GetComponent<Text>()?.runs;
        }

        // a per-frame allocation shows in every window; a loaded machine's one-off does not
        long least = long.MaxValue;
        // Up to three windows of 100 frames are measured and the smallest total is kept; a window
        // that measures zero ends the loop early.
        for (int w = 0; w < 3 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                s.host.Step();
                UILayout.Collect(s.host.engine, list);
                foreach (var e in list) _ = e.gameObject.GetComponent<Text>()?.runs;
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
