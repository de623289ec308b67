/*
 * Drives the audio module through a headless host and checks what it records and what reaches its
 * backend. Each test puts an AudioSource on a new GameObject and moves time on by stepping the
 * host. One test then reads the module's played list, the other counts calls in a CountingBackend
 * set in place of the module's backend.
 */
namespace Kestrova.Platform.Tests.Audio;

[Collection("Scene")]
public sealed class AudioTests
{
    static AudioClip Clip(string name, float seconds) => new() { name = name, samples = new float[(int)(44100 * seconds)] };

    [Fact]
    public void Plays_AreRecorded_MusicEndsUnlessLooped_OneShotsLayer()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("audio").AddComponent<AudioSource>();
        var audio = host.engine.GetModule<AudioModule>();
        src.clip = Clip("menu", 0.5f);
        src.Play();
        src.PlayOneShot(Clip("hit", 0.1f), 0.5f);
        Assert.True(src.isPlaying);

        // 0.6 s outlasts the 0.5 s clip, so the unlooped source has ended by itself.
        host.RunSeconds(0.6f);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        host.RunSeconds(2f);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);

        src.gameObject.SetActive(false);
        src.PlayOneShot(Clip("silent", 0.1f));
        // Entries stand in call order; "silent" is missing because its object was inactive when
        // the cue was asked for.
        Assert.Equal([("menu", false, 1f), ("hit", true, 0.5f), ("menu", false, 1f)],
            audio.played.Select(p => (p.clip, p.oneShot, p.volume)));
    }

    [Fact]
    public void PlayOnAwake_AndBackendSwap()
    {
        using var host = new HeadlessHost();
        var backend = new CountingBackend();
        host.engine.GetModule<AudioModule>().backend = backend;
        var go = new GameObject("music");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip("loop", 1f);
        src.playOnAwake = true;
        go.SetActive(true);
        Assert.Equal(1, backend.plays);
        EngineObject.Destroy(go);
        // Destroy takes effect at the end of a frame, so Stop is counted only after this step.
        host.Step();
        Assert.Equal(1, backend.stops);
    }

    sealed class CountingBackend : IAudioBackend
    {
        public int plays, stops;
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => plays++;
        public void Stop(AudioSource source) => stops++;
        public bool IsPlaying(AudioSource source) => false;
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void Update(float unscaledDeltaTime) { }
    }
}
