/*
 * Plays the game's sounds through raylib, or hands the calls to a silent backend when there is no
 * sound device. Play gives a source one voice of its own, while PlayOneShot draws on up to four
 * voices shared by the sources that use a clip. Both go through TryClip, which converts a clip's
 * samples on first use and remembers the outcome. Update has to be called regularly, because it
 * restarts loops, marks finished sounds as stopped and frees the voices of dead sources.
 */
using Kestrova.Platform;
using Raylib_cs;

namespace Kestrova.Desktop;

/// <summary>Sound through raylib: each clip is loaded once; a source plays its own clip on its own alias and layers
/// one-shots on a few more per clip. With no sound device it logs one line and runs silent (clips still take their time).</summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 4;
    /// <summary>
    /// Null exactly when the raylib device is open. The public methods check it first, so no raylib
    /// sound call is made without a device.
    /// </summary>
    readonly IAudioBackend? silent;
    /// <summary>
    /// Keyed by reference, so two clip objects with equal contents are loaded separately. Clips
    /// that failed to load stay here too.
    /// </summary>
    readonly Dictionary<AudioClip, Clip> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> own = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within one Update and kept as a field so that the list is reused between
    /// frames.
    /// </summary>
    readonly List<AudioSource> gone = new();
    readonly LogBuffer log;

    /// <summary>
    /// Only the first made entries of voices are loaded, so loops must stop there. next is the
    /// voice to cut off when all four are busy.
    /// </summary>
    sealed class Clip
    {
        public Sound sound;
        public bool valid;
        public readonly Sound[] voices = new Sound[VoicesPerClip];
        public readonly AudioSource?[] voiceOwner = new AudioSource?[VoicesPerClip];
        public int made, next;
    }

    /// <summary>
    /// playing records what was asked for and not what the device is doing; Update clears it once a
    /// sound that does not loop has ended.
    /// </summary>
    sealed class Voice { public Sound sound; public AudioClip clip = null!; public bool loop, playing; }

    public bool Silent => silent is not null;

    public RaylibAudio(LogBuffer log) : this(log, SoundCards.ListPath) { }

    /// <summary><paramref name="cardsPath"/> is where Linux lists its sound cards; elsewhere it is not read.</summary>
    internal RaylibAudio(LogBuffer log, string cardsPath)
    {
        this.log = log;
        // with no card, ALSA writes a screenful to stderr before raylib gives up: do not ask it at all
        if (OperatingSystem.IsLinux() && !SoundCards.Listed(cardsPath))
        {
            log.Add("No sound card on this machine; the game runs silent");
            silent = new SilentAudioBackend();
            return;
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return;
        log.Add("No sound device could be opened; the game runs silent");
        silent = new SilentAudioBackend();
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (silent is not null) { silent.Play(source, clip, volume, loop); return; }
        if (!TryClip(clip, out var c)) return;
        if (own.TryGetValue(source, out var v))
        {
            Raylib.StopSound(v.sound);
            // An alias is tied to the sound it was made from, so another clip needs a new one. The
            // same clip reuses its alias and starts again from the beginning.
            if (!ReferenceEquals(v.clip, clip)) { Raylib.UnloadSoundAlias(v.sound); v.sound = Raylib.LoadSoundAlias(c.sound); v.clip = clip; }
        }
        else own[source] = v = new Voice { sound = Raylib.LoadSoundAlias(c.sound), clip = clip };
        v.loop = loop;
        v.playing = true;
        Raylib.SetSoundVolume(v.sound, Volume(volume));
        Raylib.PlaySound(v.sound);
    }

    public void Stop(AudioSource source)
    {
        if (silent is not null) { silent.Stop(source); return; }
        if (own.TryGetValue(source, out var v)) { Raylib.StopSound(v.sound); v.playing = false; }
        // One-shot voices are shared, so only those last started by this source are stopped.
        foreach (var c in clips.Values)
            for (int i = 0; i < c.made; i++)
                if (ReferenceEquals(c.voiceOwner[i], source)) { Raylib.StopSound(c.voices[i]); c.voiceOwner[i] = null; }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (silent is not null) return silent.IsPlaying(source);
        // Reads the flag and not the device, so a looping source still counts as playing in the
        // gap before Update restarts it.
        return own.TryGetValue(source, out var v) && v.playing && EngineObject.IsAlive(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (silent is not null) { silent.PlayOneShot(source, clip, volume); return; }
        if (!TryClip(clip, out var c)) return;
        // a free voice of this clip, else a new one, else the oldest is cut short
        int pick = -1;
        for (int i = 0; i < c.made; i++) if (!Raylib.IsSoundPlaying(c.voices[i])) { pick = i; break; }
        if (pick < 0 && c.made < VoicesPerClip) { pick = c.made++; c.voices[pick] = Raylib.LoadSoundAlias(c.sound); }
        // With all four voices busy, next goes round 0, 1, 2, 3, 0, so repeated cuts are spread
        // over the voices.
        if (pick < 0) { pick = c.next; c.next = (c.next + 1) % VoicesPerClip; }
        // The new owner replaces the old one, whose Stop then no longer touches this voice.
        c.voiceOwner[pick] = source;
        Raylib.SetSoundVolume(c.voices[pick], Volume(volume));
        Raylib.PlaySound(c.voices[pick]);
    }

    /// <summary>Silences everything (a guest engine's scene takes the stage, or gives it back).</summary>
    public void StopAll()
    {
        if (silent is not null) return;
        // Clearing the flag matters as much as stopping the sound: Update would otherwise start a
        // looping voice again.
        foreach (var v in own.Values) { Raylib.StopSound(v.sound); v.playing = false; }
        foreach (var c in clips.Values)
            for (int i = 0; i < c.made; i++) { Raylib.StopSound(c.voices[i]); c.voiceOwner[i] = null; }
    }

    /// <summary>
    /// Changes the source's own voice only; one-shots keep the volume they were started with.
    /// </summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (silent is not null) { silent.SetVolume(source, volume); return; }
        if (own.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.sound, Volume(volume));
    }

    public void Update(float unscaledDeltaTime)
    {
        if (silent is not null) { silent.Update(unscaledDeltaTime); return; }
        foreach (var (source, v) in own)
        {
            if (!EngineObject.IsAlive(source)) { gone.Add(source); continue; }
            if (!v.playing || Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);     // music loops
            else v.playing = false;
        }
        for (int i = 0; i < gone.Count; i++)
        {
            var v = own[gone[i]];
            // The alias is stopped and unloaded before its entry goes, since the entry holds the
            // only reference to it.
            Raylib.StopSound(v.sound);
            Raylib.UnloadSoundAlias(v.sound);
            own.Remove(gone[i]);
        }
        gone.Clear();
    }

    /// <summary>
    /// NaN and the infinities become silence; 1.7 becomes 1 and -0.2 becomes 0.
    /// </summary>
    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    bool TryClip(AudioClip clip, out Clip c)
    {
        if (clips.TryGetValue(clip, out c!)) return c.valid;
        c = new Clip();
        // Stored before the checks, so a clip that fails is logged once and later calls just
        // return false.
        clips[clip] = c;
        int channels = clip.channels is 1 or 2 ? clip.channels : 0;
        // A frame is one sample per channel: 11 stereo samples make 5 frames, and the odd one is
        // dropped. Channel counts other than 1 and 2 end up with no frames and are rejected below.
        int frames = channels == 0 ? 0 : clip.samples.Length / channels;
        if (frames == 0 || clip.sampleRate <= 0)
        {
            log.Add($"Sound '{clip.name}' has no playable samples; it stays silent");
            return false;
        }
        // Allocated by raylib because UnloadWave below frees it with raylib's own allocator.
        short* pcm = (short*)Raylib.MemAlloc((uint)(frames * channels * sizeof(short)));
        for (int i = 0; i < frames * channels; i++)
        {
            float s = clip.samples[i];
            // Samples are clamped before scaling, so the cast cannot overflow: 1 becomes 32767, -1
            // becomes -32767 and 0.5 becomes 16383.
            pcm[i] = (short)(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) * short.MaxValue : 0);
        }
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = (uint)channels, Data = pcm };
        c.sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        c.valid = Raylib.IsSoundValid(c.sound);
        if (!c.valid) log.Add($"Sound '{clip.name}' could not be loaded; it stays silent");
        return c.valid;
    }

    public void Dispose()
    {
        if (silent is not null) return;
        // Aliases share the sample data of their clip's sound, so they are unloaded before it, and
        // the device is closed last.
        foreach (var v in own.Values) Raylib.UnloadSoundAlias(v.sound);
        foreach (var c in clips.Values)
        {
            for (int i = 0; i < c.made; i++) Raylib.UnloadSoundAlias(c.voices[i]);
            if (c.valid) Raylib.UnloadSound(c.sound);
        }
        own.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
