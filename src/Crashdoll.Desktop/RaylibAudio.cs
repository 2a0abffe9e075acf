using Crashdoll.Engine.Audio;
using Raylib_cs;

namespace Crashdoll.Desktop;

/// <summary>
/// Plays the engine's clips through raylib. Each clip is uploaded once as a sound; each voice is
/// an alias of it (its own pitch and volume). Looping voices restart when they run out.
/// With no sound device it does nothing, like the null backend.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound sound;
        public bool loop;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Sound> _clips = new();
    private readonly List<int> _finished = new();
    private int _nextHandle = 1;

    public bool available { get; }

    /// <summary>Opens the default sound device; <paramref name="log"/> hears one line when there is none.</summary>
    public RaylibAudio(Action<string> log, bool enabled = true)
    {
        if (!enabled) { log("Sound is off (disabled by setting)."); return; }
        // Without a device the libraries below would print their own failures line by line; the
        // line below says it once.
        AlsaQuiet.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        available = Raylib.IsAudioDeviceReady();
        if (!available) log("Sound is off: no sound device could be opened.");
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!available || clip.sampleCount == 0) return 0;
        var baseSound = Load(clip);
        var alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        Raylib.PlaySound(alias);
        int handle = _nextHandle++;
        if (_nextHandle == int.MaxValue) _nextHandle = 1;
        _voices[handle] = new Voice { sound = alias, loop = loop };
        return handle;
    }

    private Sound Load(AudioClip clip)
    {
        if (clip.backendHandle is Sound s) return s;
        // 16-bit PCM: what every device path takes without conversion surprises.
        var samples = clip.samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, SampleRate = (uint)Math.Max(1, clip.sampleRate),
                SampleSize = 16, Channels = 1, Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clip.backendHandle = sound;
        _clips.Add(sound);
        return sound;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0, 1));
        Raylib.SetSoundPitch(v.sound, Math.Max(pitch, 0.01f));
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update()
    {
        if (!available) return;
        _finished.Clear();
        foreach (var (handle, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else _finished.Add(handle);
        }
        foreach (int h in _finished) Stop(h);
    }

    public void Dispose()
    {
        if (!available) return;
        foreach (var v in _voices.Values) { Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); }
        _voices.Clear();
        foreach (var s in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
