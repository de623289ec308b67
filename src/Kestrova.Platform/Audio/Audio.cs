namespace Kestrova.Platform;

/// <summary>PCM samples, made by the scene.</summary>
public sealed class AudioClip
{
    public string name = "clip";
    public float[] samples = [];
    public int sampleRate = 44100;
    public int channels = 1;
    public float length => channels == 0 || sampleRate == 0 ? 0 : samples.Length / (float)(channels * sampleRate);
}

/// <summary>Plays its own clip (music) and layers one-shot cues over it.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool isPlaying => false;
    public void Play() { }
    public void Stop() { }
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) { }
}
