namespace Crashdoll.Engine.Audio;

/// <summary>
/// Building blocks for sounds made from code, as mono float samples at <see cref="SampleRate"/>:
/// oscillators, envelopes, deterministic noise, a state-variable filter, notes that mix into a
/// buffer, and the finishing pass that every clip gets. Pure functions and value types: nothing
/// here keeps state between calls. The game's named sounds are built from these and registered
/// with the host's <see cref="AudioSystem"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>Seconds per sample.</summary>
    public const float Dt = 1f / SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Samples in that many seconds (at least 1).</summary>
    public static int SampleCount(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>Frequency in hertz of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>0 before 0, 1 after 1, a smooth step between.</summary>
    public static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3 - 2 * x); }

    /// <summary>Linear attack then exponential decay (both in seconds).</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Triangle wave in -1..1 at a phase in radians.</summary>
    public static float Tri(float phase) { float p = phase / TwoPi; p -= MathF.Floor(p); return 4f * MathF.Abs(p - 0.5f) - 1f; }

    /// <summary>Rising saw wave in -1..1 at a phase in radians.</summary>
    public static float SawWave(float phase) { float p = phase / TwoPi; p -= MathF.Floor(p); return 2f * p - 1f; }

    /// <summary>Deterministic white noise in -1..1: the same seed gives the same samples.</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed * 2654435761u + 1u; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>State-variable filter (low, band and high outputs from one input). Cut-off in
    /// hertz (held within 20..7000), q the damping (lower rings more).</summary>
    public struct Svf
    {
        public float low, band, high;
        public void Run(float input, float cutoff, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, 7000f) / SampleRate);
            low += f * band;
            high = input - low - q * band;
            band += f * high;
        }
    }

    /// <summary>Normalises to a safe peak, removes offset, and softens the ends of one-shots (loops
    /// keep their ends, which already join).</summary>
    public static void Finish(float[] s, bool loop)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        float peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i] - (float)mean;
            if (!float.IsFinite(v)) v = 0;
            s[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float gain = peak > 1e-6f ? 0.89f / peak : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        if (loop) return;
        int fade = Math.Min(s.Length / 4, 220);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[s.Length - 1 - i] *= k;
        }
        int fadeIn = Math.Min(s.Length / 8, 24);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
    }

    /// <summary>Filtered noise that repeats seamlessly over n samples: the filter runs over it
    /// once to settle, then again for real, so its state at the end matches the start.</summary>
    public static float[] LoopNoise(int n, uint seed, float cutoff, bool high)
    {
        var raw = new float[n];
        var rnd = new Noise(seed);
        for (int i = 0; i < n; i++) raw[i] = rnd.Next();
        var f = new Svf();
        for (int i = 0; i < n; i++) f.Run(raw[i], cutoff, 0.8f);
        var o = new float[n];
        for (int i = 0; i < n; i++) { f.Run(raw[i], cutoff, 0.8f); o[i] = high ? f.high : f.low; }
        return o;
    }

    /// <summary>A plucked bell-like note added into a buffer at a time, wrapping round when asked (loops).
    /// Runs on a rotating phasor and per-sample decay factors: no transcendental calls per sample.</summary>
    public static void Pluck(float[] buf, float start, float freq, float dur, float amp, float decay, float bright, bool wrap)
    {
        int n0 = (int)(start * SampleRate), n = SampleCount(dur);
        double w = 2 * Math.PI * freq / SampleRate;
        double cw = Math.Cos(w), sw = Math.Sin(w);
        double c = 1, sn = 0;
        float k1 = MathF.Exp(-Dt / decay), k2 = MathF.Exp(-Dt / (decay * 0.4f)), k3 = MathF.Exp(-Dt / (decay * 0.25f));
        float e1 = amp, e2 = bright, e3 = 0.15f * bright;
        int attack = SampleCount(0.004f);
        for (int i = 0; i < n; i++)
        {
            float si = (float)sn, co = (float)c;
            float v = si * e1 + 2f * si * co * e2 * e1 + (3f * si - 4f * si * si * si) * e3 * e1;
            if (i < attack) v *= i / (float)attack;
            int k = n0 + i;
            if (wrap) k %= buf.Length; else if (k >= buf.Length) break;
            buf[k] += v;
            double nc = c * cw - sn * sw; sn = sn * cw + c * sw; c = nc;
            e1 *= k1; e2 *= k2 / k1; e3 *= k3 / k1;
            if ((i & 1023) == 0) { double r = 1.0 / Math.Sqrt(c * c + sn * sn); c *= r; sn *= r; }
        }
    }

    /// <summary>A brassy note added into a buffer: a saw through a low-pass that opens at the attack.</summary>
    public static void Brass(float[] buf, float start, float freq, float dur, float amp)
    {
        int n0 = (int)(start * SampleRate), n = SampleCount(dur);
        var f = new Svf();
        float ph = 0;
        for (int i = 0; i < n && n0 + i < buf.Length; i++)
        {
            float t = i * Dt;
            float vib = 1f + 0.006f * MathF.Sin(TwoPi * 5.5f * t) * Smooth((t - 0.15f) / 0.2f);
            ph += TwoPi * freq * vib * Dt;
            f.Run(SawWave(ph), freq * (1.5f + 3f * Env(t, 0.02f, 0.15f)), 0.6f);
            float env = Smooth(t / 0.02f) * (0.75f + 0.25f * MathF.Exp(-t / 0.1f)) * Smooth((dur - t) / 0.08f);
            buf[n0 + i] += f.low * env * amp;
        }
    }

    /// <summary>A soft pad note added into a buffer, wrapping round (loops): a triangle and a slightly
    /// detuned sine for a slow shimmer, a quarter-second rise and a release after it is held.</summary>
    public static void Pad(float[] buf, float start, float freq, float dur, float amp)
    {
        int n0 = (int)(start * SampleRate), n = SampleCount(dur + 0.3f), hold = SampleCount(dur), rise = SampleCount(0.25f);
        float tri = 0, triStep = 4f * freq / SampleRate, dir = 1;
        double w = 2 * Math.PI * freq * 1.003 / SampleRate, cw = Math.Cos(w), sw = Math.Sin(w), c = 1, sn = 0;
        float release = 1f, k = MathF.Exp(-Dt / 0.1f);
        for (int i = 0; i < n; i++)
        {
            tri += dir * triStep;
            if (tri > 1f) { tri = 2f - tri; dir = -1; } else if (tri < -1f) { tri = -2f - tri; dir = 1; }
            float env = (i < rise ? Smooth(i / (float)rise) : 1f) * release;
            if (i >= hold) release *= k;
            buf[(n0 + i) % buf.Length] += (tri * 0.7f + (float)sn * 0.3f) * env * amp;
            double nc = c * cw - sn * sw; sn = sn * cw + c * sw; c = nc;
        }
    }
}
