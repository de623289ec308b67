/*
 * Steps a headless host by fixed times and checks which sprite a FlipBook puts on the
 * SpriteRenderer beside it, and what it logs when there is none.
 */
namespace Kestrova.Platform.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because Time.timeScale is
/// shared.
/// </summary>
[Collection("Scene")]
public sealed class FlipBookTests
{
    // three frames at 10 per second, stepped at 0.05 s: each frame shows for two steps, then the first again
    [Fact]
    public void ShowsEachFrameInTurn_Loops_AndStandsStillWhilePaused()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("flame");
        var look = go.AddComponent<SpriteRenderer>();
        var book = go.AddComponent<FlipBook>();
        book.frames = [new Sprite { name = "a" }, new Sprite { name = "b" }, new Sprite { name = "c" }];
        book.framesPerSecond = 10f;

        var seen = new List<string>();
        // The name is read after each step, so "a" appears once at first: 0.05 s is frame 0, 0.10
        // s is frame 1, and 0.30 s wraps round to "a".
        for (int i = 0; i < 8; i++) { host.Step(0.05f); seen.Add(look.sprite!.name); }
        Assert.Equal(new[] { "a", "b", "b", "c", "c", "a", "a", "b" }, seen);

        Time.timeScale = 0f;
        host.Step(0.5f);
        Assert.Equal("b", look.sprite!.name);
        Time.timeScale = 1f;
    }

    [Fact]
    public void WithoutASpriteRenderer_SaysSoOnce_AndGoesOn()
    {
        using var host = new HeadlessHost();
        new GameObject("bare").AddComponent<FlipBook>().frames = [new Sprite()];
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Single(host.log, l => l.Contains("no sprite renderer"));
    }
}
