namespace Orvalith.Content.Audio;

/// <summary>
/// A small additive/subtractive synthesiser: oscillators, envelopes, seeded noise and one-pole
/// filters, rendering events into a buffer. Loops mix every event modulo the loop length, so sounds
/// ringing past the end continue at the start and the seam is as smooth as any other instant.
/// </summary>
internal sealed class Synth
{
    public const int Rate = Wav.SampleRate;
    private readonly float[] _buf;
    private readonly bool _wrap;
    private uint _noise;

    public Synth(float seconds, bool loop = false, uint seed = 1)
    {
        _buf = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        _wrap = loop;
        _noise = seed == 0 ? 1u : seed;
    }

    public int Length => _buf.Length;
    public float[] Samples => _buf;

    public float Noise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 8388608f - 1f;
    }

    private void Add(int i, float v)
    {
        if (_wrap) _buf[((i % _buf.Length) + _buf.Length) % _buf.Length] += v;
        else if (i >= 0 && i < _buf.Length) _buf[i] += v;
    }

    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    private float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => Noise(),
        };
    }

    /// <summary>
    /// A tone from <paramref name="start"/> seconds: frequency sweeping from f0 to f1, attack/decay
    /// envelope, optional one-pole low-pass with the cutoff in Hz, optional vibrato.
    /// </summary>
    public void Tone(float start, float dur, float f0, float f1, float gain, Wave wave = Wave.Sine,
        float attack = 0.005f, float release = 0.05f, float cutoff = 0, float vibrato = 0, float curve = 1f)
    {
        int n = (int)(dur * Rate), s0 = (int)(start * Rate);
        double phase = 0;
        float lp = 0, a = cutoff > 0 ? 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate) : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float f = f0 + (f1 - f0) * MathF.Pow(u, curve);
            if (vibrato > 0) f *= 1 + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t);
            phase += f / Rate;
            float env = t < attack ? t / attack : 1f;
            float left = dur - t;
            if (left < release) env *= Math.Max(0, left / release);
            float v = Osc(wave, phase);
            lp += a * (v - lp);
            Add(s0 + i, lp * env * gain);
        }
    }

    /// <summary>A plucked or struck note: exponential decay, rich start, a two-pole low-pass that closes as it fades.</summary>
    public void Pluck(float start, float dur, float freq, float gain, Wave wave = Wave.Saw, float decay = 6f, float cutoff = 2400)
    {
        int n = (int)(dur * Rate), s0 = (int)(start * Rate);
        double phase = 0;
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float cut = cutoff * (0.3f + 0.7f * MathF.Exp(-t * decay * 0.8f));
            float a = 1f - MathF.Exp(-2f * MathF.PI * cut / Rate);
            phase += freq / Rate;
            float v = Osc(wave, phase) + 0.5f * Osc(wave, phase * 1.005);
            lp1 += a * (v - lp1);
            lp2 += a * (lp1 - lp2);
            // A 6 ms rise keeps the onset from clicking.
            float env = MathF.Exp(-t * decay) * Math.Min(1, t / 0.006f);
            float left = dur - t;
            if (left < 0.03f) env *= left / 0.03f;
            Add(s0 + i, lp2 * env * gain);
        }
    }

    /// <summary>A noise burst shaped by a decay and a low-pass (explosions, hats, whooshes).</summary>
    public void NoiseBurst(float start, float dur, float gain, float cutoff, float decay, float attack = 0.002f, float highpass = 0)
    {
        int n = (int)(dur * Rate), s0 = (int)(start * Rate);
        float lp = 0, hp = 0, a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float ha = highpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * highpass / Rate) : 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += a * (Noise() - lp);
            float v = lp;
            if (ha > 0) { hp += ha * (v - hp); v -= hp; }
            float env = MathF.Exp(-t * decay) * Math.Min(1, t / attack);
            float left = dur - t;
            if (left < 0.01f) env *= left / 0.01f;
            Add(s0 + i, v * env * gain);
        }
    }

    /// <summary>A kick drum: a fast pitch drop with a click.</summary>
    public void Kick(float start, float gain)
    {
        Tone(start, 0.32f, 140, 42, gain, Wave.Sine, 0.001f, 0.2f, curve: 0.35f);
        NoiseBurst(start, 0.02f, gain * 0.25f, 3000, 120);
    }

    public void Snare(float start, float gain)
    {
        NoiseBurst(start, 0.22f, gain, 6000, 18, highpass: 900);
        Tone(start, 0.12f, 220, 180, gain * 0.5f, Wave.Triangle, 0.001f, 0.08f);
    }

    public void Hat(float start, float gain) => NoiseBurst(start, 0.06f, gain, 12000, 60, highpass: 6000);

    /// <summary>A sustained chord pad: detuned saws through a soft low-pass, slow attack and release.</summary>
    public void Pad(float start, float dur, float[] freqs, float gain, float cutoff = 900)
    {
        foreach (var f in freqs)
        {
            Tone(start, dur, f, f, gain, Wave.Saw, dur * 0.25f, dur * 0.35f, cutoff, vibrato: 4.5f);
            Tone(start, dur, f * 1.004f, f * 1.004f, gain * 0.7f, Wave.Saw, dur * 0.25f, dur * 0.35f, cutoff, vibrato: 5.1f);
        }
    }

    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
