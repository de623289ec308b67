/*
 * Checks that pausing one engine reaches that engine's own time scale while a second engine is
 * current: the behaviour writes the static Time.timeScale, so the write must land on game, not
 * guest, and guest must be current again afterwards.
 */
namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class SuspendTests
{
    sealed class StopsTime : Behaviour
    {
        public override void OnApplicationPause(bool paused) => Time.timeScale = paused ? 0f : 1f;
    }

    [Fact]
    public void SuspendingOneEngine_WhileAnotherIsCurrent_StopsTheTimeOfTheOneSuspended()
    {
        using var game = TestScene.Host(() => new GameObject("clock").AddComponent<StopsTime>());
        game.Step();
        using var guest = TestScene.Host(() => { });      // a replay or attract run's engine, now the current one
        game.engine.SetApplicationPaused(true);
        Assert.Equal(0f, game.engine.timeScale);
        Assert.Equal(1f, guest.engine.timeScale);
        Assert.Same(guest.engine, Engine.current);
    }
}
