using Kestrova.Platform;

namespace Kestrova.Tests.EndToEnd;

[Collection("Scene")]
public class AutoplayTests
{
    static string Play(int seed, float seconds)
    {
        using var host = GameHost.Create(seed);
        Autoplay.Install(host.engine);
        host.RunSeconds(seconds, 1f / 30f);
        return Autoplay.Summary(host.engine, seed);
    }

    [Fact]
    public void Autoplay_SameSeed_GivesTheSameLine()
    {
        string first = Play(11, 40f);
        string second = Play(11, 40f);
        Assert.Equal(first, second);
        Assert.StartsWith("{\"scene\":0,\"seed\":11,\"state\":\"Running\"", first);
    }

    [Fact]
    public void Autoplay_DefendsThePlanet()
    {
        using var host = GameHost.Create(5);
        Autoplay.Install(host.engine);
        host.RunSeconds(60f, 1f / 30f);
        Assert.True(Game.g!.getTotalShots() > 10, Autoplay.Summary(host.engine, 5));
        Assert.True(Game.g.getTotalAsteroids() > 5, Autoplay.Summary(host.engine, 5));
    }
}

[Collection("Scene")]
public class AutoplaySkillTests
{
    [Fact]
    public void BotThatMisses_LosesRuns_ReturnsToTheMenu_AndPlaysAgain()
    {
        using var host = GameHost.Create(8);
        var bot = Autoplay.Install(host.engine, skill: 0.3f, replay: true);
        var lines = new List<string>();
        bot.runFinished = () => lines.Add(Autoplay.Summary(host.engine, 8));
        Assert.True(host.RunUntil(() => bot.runsFinished >= 2, 1200f), Autoplay.Summary(host.engine, 8));
        Assert.All(lines, l => Assert.Contains("\"state\":\"Over\"", l));
        Assert.NotEqual(lines[0], lines[1]);     // a second run, after the scene reload, not the first one again
        Assert.Empty(host.engine.errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void LowerSkill_EndsSoonerThanTheFullBot(float skill)
    {
        float Ends(float s)
        {
            using var host = GameHost.Create(12);
            var bot = Autoplay.Install(host.engine, s, replay: false);
            host.RunUntil(() => bot.runsFinished >= 1, 1500f);
            return Game.g!.gameTime;
        }
        Assert.True(Ends(skill) < Ends(1f));
    }
}
