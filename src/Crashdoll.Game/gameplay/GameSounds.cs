using Crashdoll.Engine.Audio;
using static Crashdoll.Engine.Audio.Synth;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Every sound of the game, made from code (no sound files) with the engine's <see cref="Synth"/>
/// building blocks, as mono clips at 44100 Hz:
/// <list type="bullet">
/// <item>"Hit1", "Hit2", "Hit3": body and vehicle impacts (thumps of different weight)</item>
/// <item>"BoneCrack": a bone snapping</item>
/// <item>"Scream": the doll's long scream; "Ouch": its short hurt cry</item>
/// <item>"Explosion": explosives, bombs and missiles</item>
/// <item>"EngineLoop": vehicle engine, a seamless loop</item>
/// <item>"SawActive": a spinning saw blade, a seamless loop</item>
/// <item>"CountdownBeep": each step of the end countdown</item>
/// <item>"AddCoin": one step of the coin counter</item>
/// <item>"Reward": a reward collected; "Unlock": an item unlocked</item>
/// <item>"ButtonClick": a button press; "OpenMap": a map opened in the level list</item>
/// <item>"StartFall": the launch whoosh</item>
/// <item>"NewRecord", "Win", "Lose": result jingles</item>
/// <item>"MenuMusic": the menu music, a 16 s seamless loop</item>
/// <item>"Bounce": a bouncer or ball; "ArrowShot", "ArrowImpact": arrow turret</item>
/// </list>
/// The game's start-up hands them to each host's audio with <see cref="RegisterWith"/>; a host
/// makes a sound the first time it is asked for. The samples are a pure function of the name, so
/// they are made once per process and shared by every host (a clip's samples never change).
/// </summary>
public static class GameSounds
{
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Hit1", "Hit2", "Hit3", "BoneCrack", "Scream", "Ouch", "Explosion", "EngineLoop", "SawActive",
        "CountdownBeep", "AddCoin", "Reward", "Unlock", "ButtonClick", "OpenMap", "StartFall",
        "NewRecord", "Win", "Lose", "MenuMusic", "Bounce", "ArrowShot", "ArrowImpact",
    };

    /// <summary>Clips that are meant to loop (their ends join without a click).</summary>
    public static readonly IReadOnlyList<string> Loops = new[] { "EngineLoop", "SawActive", "MenuMusic" };

    private static readonly Dictionary<string, float[]> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers every game sound with a host's audio, each made on first use.</summary>
    public static void RegisterWith(AudioSystem audio)
    {
        foreach (var name in Names) audio.RegisterSound(name, () => Create(name)!);
    }

    /// <summary>A new clip object over the shared samples, made when a backend first reads them
    /// (a headless host keeps the sound's time from its length and never makes them); null for an
    /// unknown name.</summary>
    public static AudioClip? Create(string name)
    {
        if (SampleCountOf(name) is not { } count) return null;
        lock (Gate)
            if (Cache.TryGetValue(name, out var made)) return new AudioClip(name, made, SampleRate);
        return new AudioClip(name, count, () => Samples(name)!, SampleRate);
    }

    /// <summary>How many samples the sound of that name has, without making it; null for an
    /// unknown name. Each is the length its recipe in <see cref="Make"/> allocates.</summary>
    public static int? SampleCountOf(string name) => name switch
    {
        "Hit1" or "Hit2" or "Hit3" => SampleCount(0.3f),
        "BoneCrack" => SampleCount(0.28f),
        "Scream" => SampleCount(1.25f),
        "Ouch" => SampleCount(0.42f),
        "Explosion" => SampleCount(1.9f),
        "EngineLoop" => SampleRate,
        "SawActive" => SampleRate / 2,
        "CountdownBeep" => SampleCount(0.2f),
        "AddCoin" => SampleCount(0.28f),
        "Reward" => SampleCount(0.85f),
        "Unlock" => SampleCount(0.8f),
        "ButtonClick" => SampleCount(0.06f),
        "OpenMap" => SampleCount(0.38f),
        "StartFall" => SampleCount(0.7f),
        "NewRecord" => SampleCount(1.7f),
        "Win" => SampleCount(1.2f),
        "Lose" => SampleCount(1.8f),
        "MenuMusic" => SampleCount(16f),
        "Bounce" => SampleCount(0.45f),
        "ArrowShot" => SampleCount(0.32f),
        "ArrowImpact" => SampleCount(0.25f),
        _ => null,
    };

    public static float[]? Samples(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            s = Make(name);
            if (s != null) Cache[name] = s;
            return s;
        }
    }

    private static float[]? Make(string name)
    {
        bool loop = false;
        float[]? s = name switch
        {
            "Hit1" => Hit(150, 45, 0.09f, 900, 0.04f, 0.5f, 11),
            "Hit2" => Hit(190, 60, 0.07f, 1800, 0.05f, 0.8f, 23),
            "Hit3" => Hit(120, 40, 0.12f, 3000, 0.03f, 1.1f, 37),
            "BoneCrack" => BoneCrack(),
            "Scream" => Voice(1.25f, t => 520 + 380 * Smooth(t / 0.18f) - 220 * Smooth((t - 0.85f) / 0.4f), 0.05f, 800, 1250, 800, 1250, 0.35f),
            "Ouch" => Voice(0.42f, t => 330 - 130 * t / 0.42f, 0.015f, 750, 1150, 380, 800, 0.15f),
            "Explosion" => Explosion(),
            "EngineLoop" => EngineLoop(),
            "SawActive" => SawLoop(),
            "CountdownBeep" => Beep(),
            "AddCoin" => Coin(),
            "Reward" => Arpeggio(new[] { 84, 88, 91, 96 }, 0.07f, 0.45f, 0.85f),
            "Unlock" => Unlock(),
            "ButtonClick" => Click(),
            "OpenMap" => Swish(0.38f, 500, 2600, 97),
            "StartFall" => StartFall(),
            "NewRecord" => NewRecord(),
            "Win" => Win(),
            "Lose" => Lose(),
            "MenuMusic" => MenuMusic(),
            "Bounce" => Bounce(),
            "ArrowShot" => ArrowShot(),
            "ArrowImpact" => ArrowImpact(),
            _ => null,
        };
        if (s == null) return null;
        foreach (var l in Loops) if (l == name) loop = true;
        Finish(s, loop);
        return s;
    }

    private static float[] Hit(float f0, float f1, float bodyDecay, float noiseCut, float noiseDecay, float noiseAmt, uint seed)
    {
        var s = new float[SampleCount(0.3f)];
        var rnd = new Noise(seed);
        var lp = new Svf();
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / 0.03f);
            ph += TwoPi * f * Dt;
            float body = MathF.Sin(ph) * Env(t, 0.002f, bodyDecay);
            lp.Run(rnd.Next(), noiseCut * (0.3f + 0.7f * MathF.Exp(-t / 0.02f)), 0.7f);
            float crunch = lp.low * Env(t, 0.001f, noiseDecay) * noiseAmt * 2f;
            s[i] = MathF.Tanh(1.6f * (body + crunch));
        }
        return s;
    }

    private static float[] BoneCrack()
    {
        var s = new float[SampleCount(0.28f)];
        var rnd = new Noise(5);
        var hp = new Svf(); var bp = new Svf();
        float[] clicks = { 0f, 0.011f, 0.027f, 0.046f, 0.07f };
        float[] clickAmp = { 1f, 0.7f, 0.85f, 0.5f, 0.3f };
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = rnd.Next();
            float c = 0;
            for (int k = 0; k < clicks.Length; k++) c += clickAmp[k] * Env(t - clicks[k], 0.0003f, 0.0035f);
            hp.Run(n, 3500, 0.5f);
            bp.Run(n, 2200, 0.25f);
            ph += TwoPi * 240 * Dt;
            float knock = MathF.Sin(ph) * Env(t, 0.001f, 0.025f) * 0.5f;
            s[i] = hp.high * c * 1.5f + bp.band * Env(t, 0.001f, 0.05f) * 0.6f + knock;
        }
        return s;
    }

    /// <summary>A vocal cry: a buzzing source through two formant filters that move from one vowel to another.</summary>
    private static float[] Voice(float dur, Func<float, float> pitch, float attack, float f1a, float f2a, float f1b, float f2b, float breath)
    {
        var s = new float[SampleCount(dur)];
        var rnd = new Noise(77);
        var a = new Svf(); var b = new Svf(); var c = new Svf();
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float vib = 1f + 0.035f * MathF.Sin(TwoPi * 6.2f * t) * Smooth(t / 0.25f) + 0.01f * rnd.Next();
            ph += TwoPi * pitch(t) * vib * Dt;
            float src = SawWave(ph) + breath * rnd.Next();
            float k = t / dur;
            a.Run(src, f1a + (f1b - f1a) * k, 0.18f);
            b.Run(src, f2a + (f2b - f2a) * k, 0.2f);
            c.Run(src, 2600, 0.3f);
            float env = Smooth(t / attack) * Smooth((dur - t) / 0.12f);
            s[i] = (a.band + 0.6f * b.band + 0.25f * c.band) * env;
        }
        return s;
    }

    private static float[] Explosion()
    {
        var s = new float[SampleCount(1.9f)];
        var rnd = new Noise(1234);
        var lp = new Svf(); var lp2 = new Svf();
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = rnd.Next();
            float cut = 150 + 4500 * MathF.Exp(-t / 0.12f) + 500 * MathF.Exp(-t / 0.6f);
            lp.Run(n, cut, 0.9f);
            lp2.Run(lp.low, cut * 0.8f, 1.0f);
            float rumble = lp2.low * Env(t, 0.004f, 0.55f) * 2.2f;
            ph += TwoPi * (28 + 50 * MathF.Exp(-t / 0.2f)) * Dt;
            float sub = MathF.Sin(ph) * Env(t, 0.003f, 0.35f) * 0.8f;
            float crackle = t < 0.8f && rnd.Next() > 0.997f ? rnd.Next() * 0.8f * (1 - t / 0.8f) : 0f;
            s[i] = MathF.Tanh(1.8f * (rumble + sub + crackle));
        }
        return s;
    }

    private static float[] EngineLoop()
    {
        // One second: every frequency is a whole number of hertz, so the loop joins exactly.
        int n = SampleRate;
        var s = new float[n];
        var rumble = LoopNoise(n, 9, 300, false);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float p = TwoPi * 46 * t;
            float firing = 0.5f + 0.5f * MathF.Sin(TwoPi * 23 * t);
            float tone = MathF.Sin(p) + 0.6f * MathF.Sin(2 * p + 0.5f) + 0.35f * MathF.Sin(3 * p + 1.1f) + 0.2f * MathF.Sin(4 * p);
            float wobble = 1f + 0.12f * MathF.Sin(TwoPi * 3 * t);
            s[i] = (tone * (0.55f + 0.45f * firing) + rumble[i] * 1.5f) * wobble;
        }
        return s;
    }

    private static float[] SawLoop()
    {
        // Half a second; frequencies are multiples of 2 Hz so the loop joins exactly.
        int n = SampleRate / 2;
        var s = new float[n];
        var grind = LoopNoise(n, 21, 2800, true);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float p = TwoPi * 620 * t;
            float whine = MathF.Sin(p) + 0.5f * MathF.Sin(2 * p) + 0.3f * MathF.Sin(3 * p + 0.7f) + 0.15f * MathF.Sin(5 * p);
            float teeth = 0.65f + 0.35f * MathF.Sin(TwoPi * 40 * t);
            s[i] = whine * 0.5f * teeth + grind[i] * (0.6f + 0.4f * teeth);
        }
        return s;
    }

    private static float[] Beep()
    {
        var s = new float[SampleCount(0.2f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float p = TwoPi * 880 * t;
            float env = Smooth(t / 0.004f) * Smooth((0.17f - t) / 0.05f);
            s[i] = (MathF.Sin(p) + 0.25f * MathF.Sin(2 * p) + 0.1f * MathF.Sin(3 * p)) * env;
        }
        return s;
    }

    private static float[] Coin()
    {
        var s = new float[SampleCount(0.28f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = t < 0.06f ? 988f : 1319f;
            float p = TwoPi * f * t;
            float tone = MathF.Sin(p) + 0.3f * MathF.Sin(3 * p) + 0.12f * MathF.Sin(5 * p);
            float env = t < 0.06f ? Smooth(t / 0.003f) : Env(t - 0.06f, 0.002f, 0.07f);
            s[i] = tone * env;
        }
        return s;
    }

    private static float[] Arpeggio(int[] notes, float step, float ring, float dur)
    {
        var s = new float[SampleCount(dur)];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Midi(notes[k]);
            Pluck(s, k * step, f, ring + (k == notes.Length - 1 ? 0.25f : 0f), 0.8f, ring * 0.45f, 0.5f, false);
            Pluck(s, k * step, f * 2, ring * 0.6f, 0.15f, ring * 0.25f, 0f, false);
        }
        return s;
    }

    private static float[] Unlock()
    {
        var s = new float[SampleCount(0.8f)];
        float ph = 0;
        for (int i = 0; i < SampleCount(0.24f); i++)
        {
            float t = i * Dt;
            ph += TwoPi * (400 + 1200 * Smooth(t / 0.24f)) * Dt;
            s[i] += Tri(ph) * 0.35f * Smooth(t / 0.01f) * (1 - 0.5f * t / 0.24f);
        }
        foreach (var note in new[] { 79, 83, 86, 91 })
            Pluck(s, 0.22f, Midi(note), 0.55f, 0.45f, 0.22f, 0.4f, false);
        return s;
    }

    private static float[] Click()
    {
        var s = new float[SampleCount(0.06f)];
        var rnd = new Noise(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            s[i] = MathF.Sin(TwoPi * 1700 * t) * Env(t, 0.0005f, 0.008f) + rnd.Next() * Env(t, 0.0002f, 0.0015f) * 0.6f;
        }
        return s;
    }

    private static float[] Swish(float dur, float from, float to, uint seed)
    {
        var s = new float[SampleCount(dur)];
        var rnd = new Noise(seed);
        var bp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt, k = t / dur;
            bp.Run(rnd.Next(), from + (to - from) * MathF.Sin(MathF.PI * 0.5f * k), 0.35f);
            s[i] = bp.band * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.15f));
        }
        return s;
    }

    private static float[] StartFall()
    {
        var s = Swish(0.7f, 400, 1800, 41);
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            ph += TwoPi * (1400 - 900 * (t / 0.7f)) * (1 + 0.01f * MathF.Sin(TwoPi * 7 * t)) * Dt;
            s[i] = s[i] * 0.8f + MathF.Sin(ph) * 0.12f * Smooth(t / 0.05f) * Smooth((0.7f - t) / 0.2f);
        }
        return s;
    }

    private static float[] NewRecord()
    {
        var s = new float[SampleCount(1.7f)];
        int[] run = { 67, 72, 76, 79 };
        for (int k = 0; k < run.Length; k++) Brass(s, k * 0.11f, Midi(run[k]), 0.13f, 0.6f);
        foreach (var note in new[] { 72, 76, 79, 84 }) Brass(s, 0.46f, Midi(note), 1.15f, 0.4f);
        foreach (var note in new[] { 84, 88, 91, 96 }) Pluck(s, 0.46f, Midi(note), 1.1f, 0.2f, 0.35f, 0.5f, false);
        return s;
    }

    private static float[] Win()
    {
        var s = new float[SampleCount(1.2f)];
        int[] run = { 72, 76, 79 };
        for (int k = 0; k < run.Length; k++) Pluck(s, k * 0.12f, Midi(run[k]), 0.4f, 0.7f, 0.16f, 0.5f, false);
        foreach (var note in new[] { 72, 76, 79, 84 }) Pluck(s, 0.36f, Midi(note), 0.84f, 0.4f, 0.35f, 0.4f, false);
        return s;
    }

    private static float[] Lose()
    {
        var s = new float[SampleCount(1.8f)];
        float[] notes = { 67, 66, 65, 64 };
        float[] lens = { 0.3f, 0.3f, 0.3f, 0.85f };
        float start = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            int n0 = (int)(start * SampleRate), n = SampleCount(lens[k]);
            var f = new Svf();
            float ph = 0, freq = Midi(notes[k] - 12);
            for (int i = 0; i < n && n0 + i < s.Length; i++)
            {
                float t = i * Dt;
                float vib = k == 3 ? 1f + 0.025f * MathF.Sin(TwoPi * 5f * t) * Smooth(t / 0.2f) : 1f;
                ph += TwoPi * freq * vib * Dt;
                // the "wah": the filter opens and closes over each note
                float cut = freq * (1.2f + 4f * MathF.Sin(MathF.PI * MathF.Min(1f, t / lens[k])));
                f.Run(SawWave(ph) + 0.5f * Tri(ph * 0.5f), cut, 0.5f);
                float env = Smooth(t / 0.02f) * Smooth((lens[k] - t) / 0.06f);
                s[n0 + i] += f.low * env;
            }
            start += lens[k] + 0.02f;
        }
        return s;
    }

    private static float[] MenuMusic()
    {
        // 120 beats a minute, eight bars of four: 16 s. Every note that rings past the end is
        // wrapped to the start so the loop joins without a seam.
        const float beat = 0.5f;
        var s = new float[SampleCount(16f)];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] melody =
        {
            76, -1, 79, 76, 74, -1, 72, -1,   72, -1, 76, 72, 69, -1, 67, -1,
            69, -1, 72, 74, 76, -1, 74, 72,   74, -1, 71, -1, 67, -1, -1, -1,
            76, -1, 79, 81, 79, -1, 76, -1,   72, -1, 74, 76, 72, -1, 69, -1,
            69, -1, 72, -1, 77, 76, 74, 72,   71, -1, 74, -1, 72, -1, -1, -1,
        };
        var rnd = new Noise(808);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // pad: soft triangle chord across the bar
            foreach (var note in chord) Pad(s, t0, Midi(note), 4 * beat, 0.09f);
            // bass: root on the beat, fifth on the "and" of two and four
            for (int b = 0; b < 4; b++)
            {
                int root = chord[0] - 24;
                Pluck(s, t0 + b * beat, Midi(root), 0.45f, 0.5f, 0.18f, 0.3f, true);
                if (b % 2 == 1) Pluck(s, t0 + b * beat + beat / 2, Midi(root + 7), 0.3f, 0.3f, 0.12f, 0.3f, true);
            }
            // melody in eighth notes
            for (int e = 0; e < 8; e++)
            {
                int m = melody[bar * 8 + e];
                if (m > 0) Pluck(s, t0 + e * beat / 2, Midi(m), 0.9f, 0.32f, 0.3f, 0.6f, true);
            }
            // a light tick on every off-beat
            for (int b = 0; b < 4; b++)
            {
                int n0 = (int)((t0 + b * beat + beat / 2) * SampleRate);
                var hp = new Svf();
                for (int i = 0; i < SampleCount(0.04f); i++)
                {
                    hp.Run(rnd.Next(), 6000, 0.5f);
                    s[(n0 + i) % s.Length] += hp.high * Env(i * Dt, 0.0005f, 0.012f) * 0.12f;
                }
            }
        }
        return s;
    }

    private static float[] Bounce()
    {
        var s = new float[SampleCount(0.45f)];
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = 160 + 260 * (1 - MathF.Exp(-t / 0.05f));
            f *= 1 + 0.18f * MathF.Sin(TwoPi * 24 * t) * MathF.Exp(-t / 0.12f);
            ph += TwoPi * f * Dt;
            s[i] = (MathF.Sin(ph) + 0.2f * MathF.Sin(2 * ph)) * Env(t, 0.003f, 0.14f);
        }
        return s;
    }

    private static float[] ArrowShot()
    {
        var s = Swish(0.32f, 900, 3200, 61);
        // a short twang of the bow string (plucked-string delay line)
        int period = SampleRate / 196;
        var line = new float[period];
        var rnd = new Noise(62);
        for (int i = 0; i < period; i++) line[i] = rnd.Next();
        int idx = 0;
        for (int i = 0; i < SampleCount(0.3f) && i < s.Length; i++)
        {
            int nx = (idx + 1) % period;
            float v = line[idx];
            line[idx] = 0.497f * (line[idx] + line[nx]);
            idx = nx;
            s[i] = s[i] * 0.7f + v * 0.35f * MathF.Exp(-i * Dt / 0.1f);
        }
        return s;
    }

    private static float[] ArrowImpact()
    {
        var s = new float[SampleCount(0.25f)];
        var rnd = new Noise(71);
        var lp = new Svf();
        float ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            ph += TwoPi * (90 + 140 * MathF.Exp(-t / 0.015f)) * Dt;
            lp.Run(rnd.Next(), 2200, 0.7f);
            float wood = MathF.Sin(TwoPi * 690 * t) * Env(t, 0.001f, 0.05f) * 0.45f + MathF.Sin(TwoPi * 1130 * t) * Env(t, 0.001f, 0.03f) * 0.25f;
            s[i] = MathF.Sin(ph) * Env(t, 0.001f, 0.05f) + lp.low * Env(t, 0.0005f, 0.012f) * 1.4f + wood;
        }
        return s;
    }
}
