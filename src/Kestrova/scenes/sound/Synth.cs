#pragma warning disable RS0030 // sound made once at load, never part of a run's state: the system's maths is fine here
namespace Kestrova;

/// <summary>Tiny PCM synthesiser for the game's cues: tones with pitch sweeps, noise, envelopes.</summary>
static class Synth
{
    public const int Rate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Adds a tone whose pitch glides from f0 to f1; shape 0 = sine, 1 = square, 2 = saw.</summary>
    public static void Tone(float[] s, float start, float length, float f0, float f1, float gain, int shape = 0, float attack = 0.005f)
    {
        int from = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && from + i < s.Length; i++)
        {
            float t = i / (float)n;
            float f = f0 + (f1 - f0) * t;
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float w = shape switch
            {
                1 => p < 0.5f ? 1f : -1f,
                2 => 2f * p - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            s[from + i] += w * gain * Envelope(i / (float)Rate, length, attack);
        }
    }

    /// <summary>Adds noise, low-passed by <paramref name="smooth"/> (0 = raw, near 1 = dull rumble).</summary>
    public static void Noise(float[] s, float start, float length, float gain, float smooth, uint seed, float attack = 0.002f)
    {
        int from = (int)(start * Rate), n = (int)(length * Rate);
        uint x = seed | 1;
        float lp = 0f;
        for (int i = 0; i < n && from + i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFF) / 32767.5f - 1f;
            lp = lp * smooth + white * (1f - smooth);
            s[from + i] += lp * gain * Envelope(i / (float)Rate, length, attack);
        }
    }

    // quick rise, then an exponential fall to silence at the end
    static float Envelope(float t, float length, float attack)
    {
        if (t < attack) return t / attack;
        float k = (t - attack) / MathF.Max(1e-4f, length - attack);
        return MathF.Exp(-4f * k) * (1f - k);
    }

    public static AudioClip Clip(string name, float[] samples)
    {
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.95f / peak;
        return new AudioClip { name = name, samples = samples, sampleRate = Rate, channels = 1 };
    }
}
