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
        Assert.Single(log.Lines, l => l.Contains("silent"));

        using var host = new HeadlessHost();
        var source = new GameObject("Music").AddComponent<AudioSource>();
        var clip = new AudioClip { name = "beep", samples = new float[44100], sampleRate = 44100 };
        audio.Play(source, clip, 1f, loop: false);
        audio.PlayOneShot(source, clip, 0.5f);
        Assert.True(audio.IsPlaying(source));
        audio.Update(1.5f);
        Assert.False(audio.IsPlaying(source));
        Assert.Single(log.Lines);
    }
}

[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }
