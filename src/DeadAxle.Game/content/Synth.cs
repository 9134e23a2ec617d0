namespace DeadAxle.Game.Content;

public enum Wave { Sine, Triangle, Square, Saw, Pulse25 }

/// <summary>
/// A small offline synthesiser: oscillators with pitch sweeps, seeded noise, envelopes, filters and
/// mixing into float buffers. Deterministic: the same seed gives the same samples on every run.
/// </summary>
public sealed class Synth
{
    public int SampleRate { get; }
    uint _noise;

    public Synth(int sampleRate, uint seed)
    {
        SampleRate = sampleRate;
        _noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));
    public float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>One cycle of a waveform at phase 0..1.</summary>
    public static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * Math.PI * 2),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Saw => (float)(2 * p - 1),
            Wave.Pulse25 => p < 0.25 ? 1f : -1f,
            _ => 0f,
        };
    }

    /// <summary>White noise in -1..1 from a xorshift generator.</summary>
    public float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>A tone whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public float[] Tone(Wave wave, float seconds, float from, float to, float amp = 1f)
    {
        var s = Buffer(seconds);
        AddTone(s, 0, s.Length, wave, from, to, amp);
        return s;
    }

    public void AddTone(float[] dst, int start, int length, Wave wave, float from, float to, float amp, bool wrap = false, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        double phase = 0;
        bool exponential = from > 0 && to > 0;
        // Step the frequency per sample instead of calling Exp for each one.
        double f = from;
        double mul = exponential && length > 1 ? Math.Pow(to / (double)from, 1.0 / (length - 1)) : 1;
        double add = !exponential && length > 1 ? (to - from) / (double)(length - 1) : 0;
        double vib = 2 * Math.PI * vibratoHz / SampleRate;
        for (int i = 0; i < length; i++)
        {
            double fi = vibratoDepth > 0 ? f * (1 + vibratoDepth * Math.Sin(vib * i)) : f;
            phase += fi / SampleRate;
            if (phase >= 1) phase -= Math.Floor(phase);
            Put(dst, start + i, Osc(wave, phase) * amp, wrap);
            if (exponential) f *= mul; else f += add;
        }
    }

    public float[] Noise(float seconds, float amp = 1f)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++) s[i] = NextNoise() * amp;
        return s;
    }

    static void Put(float[] dst, int i, float v, bool wrap)
    {
        if (wrap) dst[((i % dst.Length) + dst.Length) % dst.Length] += v;
        else if ((uint)i < (uint)dst.Length) dst[i] += v;
    }

    // ---- envelopes ----

    /// <summary>Attack, decay to the sustain level, hold, release over the buffer's end. Times in seconds.</summary>
    public float[] Adsr(float[] s, float attack, float decay, float sustain, float release)
    {
        int a = Samples(attack), d = Samples(decay), r = Samples(release);
        int relStart = Math.Max(0, s.Length - r);
        for (int i = 0; i < s.Length; i++)
        {
            float e = i < a ? i / (float)a
                : i < a + d ? 1f - (1f - sustain) * (i - a) / d
                : sustain;
            if (i >= relStart) e *= 1f - (i - relStart) / (float)Math.Max(1, s.Length - relStart);
            s[i] *= e;
        }
        return s;
    }

    /// <summary>A fast attack then an exponential fall with time constant <paramref name="tau"/> seconds.</summary>
    public float[] Decay(float[] s, float tau, float attack = 0.002f)
    {
        int a = Samples(attack);
        float k = MathF.Exp(-1f / (tau * SampleRate));
        float e = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            float env = i < a ? i / (float)a : e;
            if (i >= a) e *= k;
            s[i] *= env;
        }
        // Close to zero at the end so a one-shot never ends on a step.
        FadeOut(s, 0.005f);
        return s;
    }

    public float[] FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, Samples(seconds));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }

    // ---- filters ----

    /// <summary>One-pole low pass; <paramref name="cutoff"/> may change over normalised time 0..1.</summary>
    public float[] LowPass(float[] s, Func<float, float> cutoff, bool circular = false)
    {
        float y = 0;
        int passes = circular ? 2 : 1; // a second lap over a loop leaves the filter settled at the seam
        for (int p = 0; p < passes; p++)
        {
            bool write = p == passes - 1;
            var src = write && circular ? (float[])s.Clone() : s;
            for (int i = 0; i < s.Length; i++)
            {
                float fc = cutoff(i / (float)s.Length);
                float a = 1f - MathF.Exp(-2f * MathF.PI * fc / SampleRate);
                y += a * (src[i] - y);
                if (write) s[i] = y;
            }
        }
        return s;
    }

    public float[] LowPass(float[] s, float cutoff, bool circular = false)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float y = 0;
        if (circular) foreach (var x in s) y += a * (x - y); // settle on one lap so the seam matches
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high pass (the input less its low pass).</summary>
    public float[] HighPass(float[] s, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] -= y; }
        return s;
    }

    /// <summary>A resonant band pass (biquad, 0 dB at the centre), for formants and whooshes.</summary>
    public float[] BandPass(float[] s, Func<float, float> center, float q, bool circular = false)
    {
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int passes = circular ? 2 : 1;
        var src = (float[])s.Clone();
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < s.Length; i++)
            {
                float w = 2f * MathF.PI * Math.Clamp(center(i / (float)s.Length), 20f, SampleRate * 0.45f) / SampleRate;
                float alpha = MathF.Sin(w) / (2f * q);
                float a0 = 1 + alpha, b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * MathF.Cos(w) / a0, a2 = (1 - alpha) / a0;
                float x = src[i];
                float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                if (p == passes - 1) s[i] = y;
            }
        }
        return s;
    }

    public float[] BandPass(float[] s, float center, float q) => BandPass(s, _ => center, q);

    // ---- mixing ----

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a sample offset; wrapping makes loops seamless.</summary>
    public static float[] Mix(float[] dst, float[] src, int offset = 0, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++) Put(dst, offset + i, src[i] * gain, wrap);
        return dst;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales to the given peak.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        return max > 1e-9f ? Gain(s, peak / max) : s;
    }

    /// <summary>Gentle saturation that keeps everything inside -1..1.</summary>
    public static float[] SoftClip(float[] s, float drive = 1f)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) / norm;
        return s;
    }

    /// <summary>Sums several buffers, each with its gain, into a new one as long as the longest.</summary>
    public static float[] Sum(params (float[] Samples, float Gain)[] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Samples.Length);
        var s = new float[n];
        foreach (var p in parts) Mix(s, p.Samples, 0, p.Gain);
        return s;
    }

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
