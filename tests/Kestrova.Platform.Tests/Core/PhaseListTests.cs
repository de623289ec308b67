namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class PhaseListTests
{
    sealed class Ticker : Behaviour
    {
        public int ticks;
        public List<Ticker>? wake;
        public override void Update()
        {
            ticks++;
            if (wake is null) return;
            foreach (var t in wake) t.enabled = true;
            wake = null;
        }
    }

    [Fact]
    public void ComponentsEnabledDuringAPass_WhenTheListIsFull_AllTickFromThenOn()
    {
        var all = new List<Ticker>();
        using var host = TestScene.Host(() =>
        {
            for (int i = 0; i < 512; i++) all.Add(new GameObject("t" + i).AddComponent<Ticker>());
        });
        host.Step();                                   // all started: the list holds exactly 512
        var sleepers = all.GetRange(100, 40);
        foreach (var t in sleepers) t.enabled = false;
        host.Step();                                   // their holes are compacted away after this pass
        for (int i = 0; i < 8; i++) all.Add(new GameObject("late" + i).AddComponent<Ticker>());
        host.Step();                                   // 480 in a list of 512
        all[0].wake = sleepers;                        // the first one wakes 40 while the list has room for 32
        host.Step();
        host.Step();
        Assert.All(sleepers, t => Assert.InRange(t.ticks, 2, 3));
        Assert.All(all, t => Assert.True(t.ticks >= 2));
        int before = all.Sum(t => t.ticks);
        host.Step();
        Assert.Equal(before + 520, all.Sum(t => t.ticks));   // each ticks exactly once a frame again
    }
}
