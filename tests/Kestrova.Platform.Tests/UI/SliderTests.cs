/*
 * Builds slider bars in a headless scene and checks that the fill's width follows the value.
 * Nothing hands the fill to the slider: it is looked up under the bar as Fill Area/Fill, so the
 * names and the nesting matter. Widths are read after a host step.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

[Collection("Scene")]
public sealed class SliderTests
{
    /// <summary>
    /// Makes the children before adding the Slider. The area is 600 - 20 = 580 wide, so a value of
    /// 25 in 0 to 100 gives a fill of 145.
    /// </summary>
    static (Slider slider, RectTransform area, RectTransform fill) HealthBar(UiScene s)
    {
        var go = new GameObject("healthBar", s.canvas.transform);
        UiScene.Rect(go, Vector2.Zero, new Vector2(600, 40));
        var area = new GameObject("Fill Area", go.transform).AddComponent<RectTransform>();
        area.Stretch();
        area.sizeDelta = new Vector2(-20, 0);     // 10 px inset each side
        var fillGo = new GameObject("Fill", area.transform);
        var fill = fillGo.AddComponent<RectTransform>();
        fill.Stretch();
        fillGo.AddComponent<Image>();
        return (go.AddComponent<Slider>(), area, fill);
    }

    /// <summary>
    /// Values outside the range stop at its ends. With whole numbers 1.4 becomes 1, a third of the
    /// range, and the empty range 5 to 5 reads 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 25f, false, 0.25f)]
    [InlineData(0f, 100f, 150f, false, 1f)]
    [InlineData(0f, 100f, -3f, false, 0f)]
    [InlineData(0f, 3f, 1.4f, true, 1f / 3f)]
    [InlineData(5f, 5f, 5f, false, 0f)]
    public void Fill_WidthFollowsTheValue(float min, float max, float value, bool whole, float fraction)
    {
        using var s = new UiScene();
        var (slider, area, fill) = HealthBar(s);
        slider.wholeNumbers = whole;
        slider.value = value;          // set before the range: the order must not matter
        slider.minValue = min;
        slider.maxValue = max;
        s.host.Step();

        Assert.Equal(fraction, slider.normalizedValue, 5);
        Assert.Equal(area.rect.width * fraction, fill.rect.width, 3);
        Assert.Equal(area.rect.x, fill.rect.x, 3);
    }

    [Fact]
    public void MissingFill_OneLogLineNoCrash()
    {
        using var s = new UiScene();
        var go = new GameObject("bare", s.canvas.transform);
        var slider = go.AddComponent<Slider>();
        slider.value = 0.5f;
        // Three frames without a fill must log the problem once, not once a frame.
        s.host.Steps(3);
        Assert.Single(s.host.log, l => l.Contains("Fill Area/Fill"));
    }

    [Fact]
    public void SceneSetsTheValueBeforeAddingTheFill_FillIsFoundAndFollows()
    {
        RectTransform? fill = null, area = null;
        Slider? slider = null;
        // Uses the host directly because the bar has to be built inside a scene's load callback.
        using var host = new HeadlessHost(e => e.scenes.Add(0, "bar", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("bar", canvas.transform);
            UiScene.Rect(go, Vector2.Zero, new Vector2(600, 40));
            slider = go.AddComponent<Slider>();
            slider.maxValue = 4f;
            slider.value = 4f;                        // as a scene does, before the children exist
            area = new GameObject("Fill Area", go.transform).AddComponent<RectTransform>();
            area.Stretch();
            fill = new GameObject("Fill", area.transform).AddComponent<RectTransform>();
            fill.Stretch();
        }));
        host.LoadScene(0);
        host.Step();
        // A quarter of the range, set after the fill exists: the earlier lookup without children
        // must not have stuck.
        slider!.value = 1f;
        host.Step();
        Assert.Equal(area!.rect.width / 4f, fill!.rect.width, 3);
        Assert.DoesNotContain(host.log, l => l.Contains("Fill Area/Fill"));
    }
}
