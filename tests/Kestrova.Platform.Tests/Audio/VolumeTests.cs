namespace Kestrova.Platform.Tests.Audio;

/// <summary>The player's volumes reach the sound as they change: the music's level while it plays, the effects' level on
/// each cue, the master level on everything, and silence while the window is in the background.</summary>
[Collection("Scene")]
public sealed class VolumeTests
{
    sealed class LevelBackend : IAudioBackend
    {
        public float music = -1, lastCue = -1, master = -1;
        readonly HashSet<AudioSource> playing = new();
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { playing.Add(source); music = volume; }
        public void Stop(AudioSource source) => playing.Remove(source);
        public bool IsPlaying(AudioSource source) => playing.Contains(source);
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => lastCue = volume;
        public void SetVolume(AudioSource source, float volume) => music = volume;
        public void SetMasterVolume(float volume) => master = volume;
        public void Update(float unscaledDeltaTime) { }
    }

    [Fact]
    public void Volumes_AreHeardAsTheyChange_AndTheBackgroundMutes()
    {
        using var host = new HeadlessHost();
        var backend = new LevelBackend();
        host.engine.GetModule<AudioModule>().backend = backend;
        var s = host.engine.settings;
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.clip = new AudioClip { name = "music", samples = new float[44100] };
        src.loop = true;
        src.volume = 0.8f;
        s.musicVolume = 50;
        src.Play();
        Assert.Equal(0.4f, backend.music, 4);

        s.musicVolume = 25;                                  // moved while the music plays
        host.Step();
        Assert.Equal(0.2f, backend.music, 4);

        s.effectsVolume = 40;
        src.PlayOneShot(new AudioClip { name = "cue", samples = new float[100] }, 0.5f);
        Assert.Equal(0.8f * 0.5f * 0.4f, backend.lastCue, 4);
        Assert.Equal(0.4f, host.engine.GetModule<AudioModule>().played[^1].volume, 4);   // the record keeps the game's own level

        s.masterVolume = 60;
        host.Step();
        Assert.Equal(0.6f, backend.master, 4);
        host.Suspend();
        host.Step();
        Assert.Equal(0f, backend.master);
        s.muteWhenInBackground = false;
        host.Step();
        Assert.Equal(0.6f, backend.master, 4);
        host.Resume();
        host.Step();
        Assert.Equal(0.6f, backend.master, 4);
    }
}
