namespace Kestrova.Platform;

/// <summary>PCM samples in −1..1 (interleaved when stereo), made by the scene.</summary>
public sealed class AudioClip
{
    public string name = "clip";
    public float[] samples = [];
    public int sampleRate = 44100;
    public int channels = 1;
    public float length => channels <= 0 || sampleRate <= 0 ? 0 : samples.Length / (float)(channels * sampleRate);
}

/// <summary>Plays its own clip (music, looped when <see cref="loop"/>) and layers one-shot cues over it. Sound goes through
/// the engine's <see cref="IAudioBackend"/>; it plays on in real time while the game is paused. The own clip is music and
/// the one-shots are effects: the player's music and effects volumes scale them on the way to the backend.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    float volumeValue = 1f;
    public bool loop;
    public bool playOnAwake;

    /// <summary>0..1; a change reaches the clip that plays.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (gameObject?.engine?.GetModule<AudioModule>() is { } m && m.backend.IsPlaying(this)) m.backend.SetVolume(this, volumeValue * m.musicGain);
        }
    }

    IAudioBackend? Backend => gameObject?.engine?.GetModule<AudioModule>().backend;

    /// <summary>Its own clip is playing (one-shots do not count).</summary>
    public bool isPlaying => Backend is { } b && b.IsPlaying(this);

    /// <summary>Starts its clip from the beginning (again, if it already plays).</summary>
    public void Play()
    {
        if (clip is null || gameObject?.engine is not { } e || !isActiveAndEnabled) return;
        var m = e.GetModule<AudioModule>();
        m.Record(clip, oneShot: false, volumeValue);
        m.Refresh();
        m.Playing(this);
        m.backend.Play(this, clip, volumeValue * m.musicGain, loop);
    }

    /// <summary>Stops its clip and its one-shots.</summary>
    public void Stop() => Backend?.Stop(this);

    /// <summary>Plays a cue once over whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || gameObject?.engine is not { } e || !isActiveAndEnabled) return;
        float v = Math.Clamp(volumeValue * (float.IsFinite(volumeScale) ? volumeScale : 0f), 0f, 1f);
        var m = e.GetModule<AudioModule>();
        m.Record(clip, oneShot: true, v);
        m.Refresh();
        m.backend.PlayOneShot(this, clip, v * m.effectsGain);
    }

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();
}
