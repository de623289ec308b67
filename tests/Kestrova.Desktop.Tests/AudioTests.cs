/*
 * Checks that missing sound hardware leaves the game silent and not broken: a RaylibAudio without
 * a device still keeps time for its clips, and SoundCards tells from a card list whether any card
 * exists. Each test hands in its own log or path, so the assertions read only what that test
 * caused. The Scene collection keeps these tests from running in parallel with others.
 */
using Kestrova.Platform;

namespace Kestrova.Desktop.Tests;

[Collection("Scene")]
public class AudioTests
{
    [Fact]
    public void RaylibAudio_WithoutSoundDevice_LogsOneLine_AndKeepsTime()
    {
        var log = new LogBuffer();
        using var audio = new RaylibAudio(log);
        if (!audio.Silent) return;   // a machine with a sound card plays for real; nothing to check here
        Assert.Single(log.lines, l => l.Contains("silent"));

        using var host = new HeadlessHost();
        var source = new GameObject("Music").AddComponent<AudioSource>();
        // 44100 samples at 44100 a second last one second, so the 1.5 s update below runs past the
        // end.
        var clip = new AudioClip { name = "beep", samples = new float[44100], sampleRate = 44100 };
        audio.Play(source, clip, 1f, loop: false);
        audio.PlayOneShot(source, clip, 0.5f);
        Assert.True(audio.IsPlaying(source));
        audio.Update(1.5f);
        Assert.False(audio.IsPlaying(source));
        // Still one line in all: playing and updating in silence log nothing more.
        Assert.Single(log.lines);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData(" 0 [Loopback       ]: Loopback - Loopback\n 1 [Dummy          ]: Dummy - Dummy\n", true)]
    public void SoundCards_Listed_ReadsTheCardList(string? contents, bool listed)
    {
        var path = Path.Combine(DesktopProgram.TempDir(), "cards");
        // For null no file is made, which tests a missing list beside an empty one.
        if (contents is not null) File.WriteAllText(path, contents);
        Assert.Equal(listed, SoundCards.Listed(path));
    }

    [Fact]
    public void RaylibAudio_NoCardListed_SkipsTheDevice_AndLogsOneLine()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = new LogBuffer();
        using var audio = new RaylibAudio(log, Path.Combine(DesktopProgram.TempDir(), "missing"));
        Assert.True(audio.Silent);
        Assert.Equal(["No sound card on this machine; the game runs silent"], log.lines);
    }
}

[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
