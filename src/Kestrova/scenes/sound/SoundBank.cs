#pragma warning disable RS0030 // sound made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>The game's sounds, synthesised once per process and shared by every load of the scene.</summary>
sealed class SoundBank
{
    // Lazy: the desktop host starts making it on another thread while the window opens
    static readonly Lazy<SoundBank> made = new(static () => new SoundBank());
    public static SoundBank Get() => made.Value;

    public readonly AudioClip primaryShoot, primaryEmpty, primaryReload;
    public readonly AudioClip secondaryShoot, secondaryEmpty, secondaryReload;
    public readonly AudioClip getPickup, enemyDeath, enemyHit, engineIdle, buttonHover, buttonClick;
    public readonly AudioClip menuMusic;

    SoundBank()
    {
        var music = Task.Run(Music);      // the longest piece by far: made beside the cues
        float[] s;

        s = Synth.Buffer(0.14f);                      // a bright falling zap
        Synth.Tone(s, 0, 0.14f, 1300, 320, 0.45f, shape: 1);
        Synth.Noise(s, 0, 0.04f, 0.15f, 0.2f, 11);
        primaryShoot = Synth.Clip("primaryShoot", s);

        s = Synth.Buffer(0.06f);                      // a dry click
        Synth.Noise(s, 0, 0.03f, 0.5f, 0.1f, 12);
        Synth.Tone(s, 0, 0.05f, 2400, 2000, 0.15f);
        primaryEmpty = Synth.Clip("primaryEmpty", s);

        s = Synth.Buffer(0.32f);                      // two metallic clacks, rising
        Synth.Noise(s, 0, 0.06f, 0.45f, 0.3f, 13);
        Synth.Tone(s, 0, 0.08f, 520, 480, 0.25f, shape: 1);
        Synth.Noise(s, 0.16f, 0.08f, 0.55f, 0.25f, 14);
        Synth.Tone(s, 0.16f, 0.12f, 780, 760, 0.3f, shape: 1);
        primaryReload = Synth.Clip("primaryReload", s);

        s = Synth.Buffer(0.5f);                       // a missile's hiss and low roar
        Synth.Noise(s, 0, 0.5f, 0.55f, 0.6f, 15, attack: 0.03f);
        Synth.Tone(s, 0, 0.45f, 90, 180, 0.35f, shape: 2, attack: 0.02f);
        secondaryShoot = Synth.Clip("secondaryShoot", s);

        s = Synth.Buffer(0.09f);                      // a low dead thunk
        Synth.Tone(s, 0, 0.09f, 160, 110, 0.5f, shape: 1);
        secondaryEmpty = Synth.Clip("secondaryEmpty", s);

        s = Synth.Buffer(0.36f);                      // three rising beeps: armed
        Synth.Tone(s, 0, 0.1f, 440, 440, 0.3f);
        Synth.Tone(s, 0.12f, 0.1f, 554, 554, 0.3f);
        Synth.Tone(s, 0.24f, 0.12f, 659, 659, 0.35f);
        secondaryReload = Synth.Clip("secondaryReload", s);

        s = Synth.Buffer(0.36f);                      // a happy arpeggio
        float[] up = [523, 659, 784, 1047];
        for (int i = 0; i < up.Length; i++) Synth.Tone(s, i * 0.07f, 0.14f, up[i], up[i], 0.3f, shape: 1);
        getPickup = Synth.Clip("getPickup", s);

        s = Synth.Buffer(0.7f);                       // an explosion: rumble and crack
        Synth.Noise(s, 0, 0.7f, 0.9f, 0.82f, 16);
        Synth.Noise(s, 0, 0.12f, 0.4f, 0.2f, 17);
        Synth.Tone(s, 0, 0.5f, 120, 40, 0.45f);
        enemyDeath = Synth.Clip("enemyDeath", s);

        s = Synth.Buffer(0.1f);                       // a stony knock
        Synth.Tone(s, 0, 0.1f, 260, 140, 0.5f);
        Synth.Noise(s, 0, 0.05f, 0.35f, 0.5f, 18);
        enemyHit = Synth.Clip("enemyHit", s);

        s = new float[Synth.Rate];                    // one second of engine hum, whole cycles so it loops
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            s[i] = 0.25f * MathF.Sin(2f * MathF.PI * 55f * t) + 0.12f * MathF.Sin(2f * MathF.PI * 110f * t)
                + 0.05f * MathF.Sin(2f * MathF.PI * 3f * t) * MathF.Sin(2f * MathF.PI * 165f * t);
        }
        engineIdle = Synth.Clip("engineIdle", s);

        s = Synth.Buffer(0.04f);
        Synth.Tone(s, 0, 0.04f, 1400, 1500, 0.18f);
        buttonHover = Synth.Clip("buttonHover", s);

        s = Synth.Buffer(0.08f);
        Synth.Tone(s, 0, 0.08f, 880, 660, 0.35f, shape: 1);
        buttonClick = Synth.Clip("buttonClick", s);

        menuMusic = music.Result;
    }

    // Eight bars of a calm minor loop: pad chords, a bass and a slow arpeggio, 90 beats a minute.
    // The second four bars repeat the first, so they are copied rather than played again.
    static AudioClip Music()
    {
        const float beat = 60f / 90f;
        const int bars = 8, phrase = 4;
        int barSamples = (int)(4 * beat * Synth.Rate);
        var s = new float[bars * barSamples];
        // Am, F, C, G: root and chord tones in Hz
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f],
            [261.63f, 329.63f, 392.00f], [196.00f, 246.94f, 293.66f],
        ];
        for (int bar = 0; bar < phrase; bar++)
        {
            var chord = chords[bar];
            float t0 = bar * barSamples / (float)Synth.Rate;
            foreach (var f in chord) Synth.Tone(s, t0, 4 * beat, f, f, 0.07f, attack: 0.4f);
            Synth.Tone(s, t0, 2 * beat, chord[0] / 2, chord[0] / 2, 0.16f, shape: 2, attack: 0.02f);
            Synth.Tone(s, t0 + 2 * beat, 2 * beat, chord[0] / 2, chord[0] / 2, 0.12f, shape: 2, attack: 0.02f);
            for (int step = 0; step < 8; step++)
            {
                float f = chord[step % 3] * (step >= 4 ? 2f : 1f);
                Synth.Tone(s, t0 + step * beat / 2, beat / 2, f, f, 0.06f, attack: 0.01f);
            }
        }
        Array.Copy(s, 0, s, phrase * barSamples, (bars - phrase) * barSamples);
        return Synth.Clip("menuMusic", s);
    }
}
