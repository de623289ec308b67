/*
 * Checks which sounds the game starts by reading the audio module's list of played clips, where
 * each entry holds a clip name and whether it was a one-shot. Start-up music leaves an entry of
 * its own, so tests of later cues clear the list first. No sound has to be heard: clips are judged
 * by their samples and length.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class SoundCueTests
{
    static AudioModule Audio(HeadlessHost host) => host.engine.GetModule<AudioModule>();

    [Fact]
    public void StartUp_PlaysTheSourcesOwnLoopedMusic()
    {
        using var host = Menu();
        var music = Assert.Single(Audio(host).played);
        Assert.False(music.oneShot);
        var am = AudioManager.am!;
        Assert.Equal(am.audioSource!.clip!.name, music.clip);
        Assert.True(am.audioSource.loop);
        Assert.True(am.audioSource.clip.length > 5f);
    }

    /// <summary>
    /// Distinct names show that no two fields share a clip. A sample above 0.05 in size rules out a
    /// silent clip, and the length must lie between 0.02 and 1.5 seconds.
    /// </summary>
    [Fact]
    public void Cues_EveryFieldHasItsOwnAudibleClip()
    {
        using var host = Menu();
        var am = AudioManager.am!;
        AudioClip?[] cues =
        [
            am.primaryShoot, am.primaryEmpty, am.primaryReload, am.secondaryShoot, am.secondaryEmpty, am.secondaryReload,
            am.getPickup, am.enemyDeath, am.enemyHit, am.engineIdle, am.buttonHover, am.buttonClick,
        ];
        Assert.Equal(cues.Length, cues.Select(c => c!.name).Distinct().Count());
        Assert.All(cues, c => Assert.Contains(c!.samples, s => MathF.Abs(s) > 0.05f));
        Assert.All(cues, c => Assert.InRange(c!.length, 0.02f, 1.5f));
    }

    /// <summary>
    /// The medium rock survives 1 damage and the small one dies of 100. Two entries in all prove
    /// that the kill plays no hit sound besides its death. No step runs between the strikes, so
    /// both cues fall in one tick and neither replaces the other.
    /// </summary>
    [Fact]
    public void Hits_SurvivorPlaysHitAKillOnlyDeath_BothInOneTickOverlap()
    {
        using var host = Run();
        var a = Rock(host, AsteroidClass.Medium, new Vector3(20f, 0f, 0f));
        var b = Rock(host, AsteroidClass.Small, new Vector3(-20f, 0f, 0f));
        Audio(host).ClearPlayed();
        a.TakeDamage(1f);
        b.TakeDamage(100f);
        var played = Audio(host).played;
        Assert.Equal(["enemyHit", "enemyDeath"], played.Select(p => p.clip));
        Assert.All(played, p => Assert.True(p.oneShot));
        Assert.True(AudioManager.am!.audioSource!.isPlaying);   // the music goes on under them
    }

    [Fact]
    public void WithoutItsSource_OneLineAndEveryCueIsSilent()
    {
        using var host = Menu();
        var am = new GameObject("bare audio").AddComponent<AudioManager>();
        // Cleared after the component is added, so only what the two calls below start would be
        // listed.
        Audio(host).ClearPlayed();
        am.PlayMenuBGM();
        am.PlayEnemyDeath();
        Assert.Empty(Audio(host).played);
        Assert.Single(host.log, l => l.StartsWith("AudioManager: no audioSource"));
    }
}
