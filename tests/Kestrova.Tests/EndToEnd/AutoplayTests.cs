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
