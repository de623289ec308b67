namespace Kestrova.Platform;

/// <summary>Where sound goes: the host sets one on the engine (<c>engine.GetModule&lt;AudioModule&gt;().backend</c>).
/// Called on the main thread only. A backend keys what it plays by the source; a clip's samples never change once made.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's own clip from the beginning, replacing what it played before (its one-shots go on).</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    /// <summary>Stops the source's own clip and its one-shots.</summary>
    void Stop(AudioSource source);
    /// <summary>Whether the source's own clip still plays.</summary>
    bool IsPlaying(AudioSource source);
    /// <summary>Plays a clip once, layered over everything else.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The level of everything, playing or not (the player's master volume, or silence in the background).</summary>
    void SetMasterVolume(float volume) { }
    /// <summary>Once a frame with the real frame time (stream refills, finished sounds).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One play of a clip, as recorded for tests.</summary>
public readonly record struct PlayedCue(string clip, bool oneShot, float volume, long frame);

/// <summary>The engine's sound: the backend in use and the record of every play.</summary>
public sealed class AudioModule : EngineModule
{
    /// <summary>How many of the latest plays are kept; older ones are forgotten, so a long session holds no more.</summary>
    public const int MaxRecorded = 1024;

    /// <summary>Set by the host; headless: a silent one that keeps time.</summary>
    public IAudioBackend backend = new SilentAudioBackend();

    readonly PlayedLog log = new(MaxRecorded);

    /// <summary>The latest plays, oldest first (at most <see cref="MaxRecorded"/>).</summary>
    public IReadOnlyList<PlayedCue> played => log;

    /// <summary>How many of the kept plays were of the named clip.</summary>
    public int CountOf(string clipName)
    {
        int n = 0;
        for (int i = 0; i < log.Count; i++) if (log[i].clip == clipName) n++;
        return n;
    }

    public void ClearPlayed() => log.Clear();

    internal void Record(AudioClip clip, bool oneShot, float volume) =>
        log.Add(new PlayedCue(clip.name, oneShot, volume, engine.frameCount));

    /// <summary>What a source's own clip (music) and its one-shots (effects) are multiplied by, from the player's settings.</summary>
    public float musicGain { get; private set; } = 1f;
    public float effectsGain { get; private set; } = 1f;
    /// <summary>The master level handed to the backend: 0 while the window is in the background and the player asked for that.</summary>
    public float masterGain { get; private set; } = 1f;

    readonly List<AudioSource> musicSources = new();
    int seenSettings = -1;
    bool seenBackground;

    internal void Playing(AudioSource s) { if (!musicSources.Contains(s)) musicSources.Add(s); }

    public override void FrameStart()
    {
        Refresh();
        backend.Update(engine.unscaledDeltaTime);
    }

    /// <summary>Takes up a change of the settings or of the window's focus (cheap when nothing changed).</summary>
    internal void Refresh()
    {
        var st = engine.settings;
        bool background = engine.applicationPaused && st.muteWhenInBackground;
        if (st.version != seenSettings || background != seenBackground)
        {
            seenSettings = st.version;
            seenBackground = background;
            musicGain = st.musicVolume / 100f;
            effectsGain = st.effectsVolume / 100f;
            masterGain = background ? 0f : st.masterVolume / 100f;
            backend.SetMasterVolume(masterGain);
            // the music follows a slider as it moves
            for (int i = musicSources.Count - 1; i >= 0; i--)
            {
                var s = musicSources[i];
                if (!EngineObject.IsAlive(s)) { musicSources.RemoveAt(i); continue; }
                if (backend.IsPlaying(s)) backend.SetVolume(s, s.volume * musicGain);
            }
        }
    }
}

/// <summary>No sound, but clips take their length in real time, so isPlaying reads as it would with a sound card.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioSource, double> endsAt = new(ReferenceEqualityComparer.Instance);
    double clock;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) =>
        endsAt[source] = loop && clip.length > 0 ? double.PositiveInfinity : clock + clip.length;

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && clock < end && EngineObject.IsAlive(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void SetVolume(AudioSource source, float volume) { }
    public float master { get; private set; } = 1f;
    public void SetMasterVolume(float volume) => master = volume;
    public void Update(float unscaledDeltaTime) => clock += unscaledDeltaTime;
}

/// <summary>The latest plays in a ring made once: recording one never allocates.</summary>
sealed class PlayedLog(int capacity) : IReadOnlyList<PlayedCue>
{
    readonly PlayedCue[] ring = new PlayedCue[capacity];
    int first, count;

    public int Count => count;

    public PlayedCue this[int index] =>
        (uint)index < (uint)count ? ring[(first + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(PlayedCue cue)
    {
        if (count < ring.Length) ring[(first + count++) % ring.Length] = cue;
        else { ring[first] = cue; first = (first + 1) % ring.Length; }
    }

    public void Clear() { first = 0; count = 0; Array.Clear(ring); }

    public IEnumerator<PlayedCue> GetEnumerator() { for (int i = 0; i < count; i++) yield return this[i]; }
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
