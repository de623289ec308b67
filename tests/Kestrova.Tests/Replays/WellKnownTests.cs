using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>The live game and a guest (here the attract run) each reach their own well-known instances.</summary>
[Collection("Scene")]
public class WellKnownTests
{
    static void AllOf(Engine e)
    {
        e.MakeCurrent();
        Assert.Same(e, Game.g!.gameObject.engine);
        Assert.Same(e, UI.ui!.gameObject.engine);
        Assert.Same(e, CameraController.c!.gameObject.engine);
        Assert.Same(e, NewPlanet.p!.gameObject.engine);
        Assert.Same(e, Rocket3D.r!.gameObject.engine);
    }

    [Fact]
    public void WhileAGuestRuns_EachEngineHasItsOwn_AndTheLiveStoreAndPausePauseTheLiveGame()
    {
        using var host = GameHost.Create(seed: 5);
        host.Steps(10);
        host.input.pointer = new System.Numerics.Vector2(300f, 300f);
        Assert.True(host.RunUntil(() => host.stage.guest is not null, AttractMode.IdleSeconds + 2f));
        var guest = host.stage.guest!.engine;
        host.RunSeconds(2f);
        AllOf(host.engine);
        AllOf(guest);

        // the live scene built again under the guest: the guest's bot still plays its own game
        host.LoadScene(GameScenes.Game);
        host.RunSeconds(2f);
        AllOf(guest);
        Assert.True(Game.g!.gameActive);
        AllOf(host.engine);
        Assert.False(Game.g!.gameActive);

        // the live game's widgets, driven while the guest is on screen, reach the live game
        var es = host.engine.GetModule<EventSystem>();
        host.engine.MakeCurrent();
        Assert.True(es.Click(host.FindAny("playButton")!));
        Assert.Same(host.engine, Game.g!.gameObject.engine);
        Game.g.StartGame();   // as the camera's flight ends it (the live game stands still under the guest): the store's button comes with the run
        Assert.True(es.Click(host.FindAny("shopButton")!));
        Assert.True(Game.g.isPaused && UI.ui!.shopMenuIsVisible);
        Assert.Equal(0f, host.engine.timeScale);
        Assert.True(es.Click(host.FindAny("shopButton")!));
        Assert.Equal(1f, host.engine.timeScale);
        Assert.True(es.Click(host.FindAny("pauseButton")!));
        Assert.True(Game.g.isPaused && UI.ui.pauseMenu!.activeSelf && !UI.ui.shopMenuIsVisible);
        Assert.Equal(0f, host.engine.timeScale);
        Assert.Equal(1f, guest.timeScale);
        Assert.False(guest.FindAny("pauseMenu")?.activeSelf ?? false);
    }

    [Fact]
    public void AnotherScene_LeavesNoneOfTheLastScenesInstances()
    {
        using var host = GameHost.Create(seed: 5);
        host.Step();
        Assert.NotNull(NewPlanet.p);
        host.LoadScene(GameScenes.Flat);
        Assert.Null(NewPlanet.p);
        Assert.Null(Rocket3D.r);
        Assert.Same(host.engine, Game.g!.gameObject.engine);
        Assert.Same(host.engine, Rocket.r!.gameObject.engine);
    }
}
