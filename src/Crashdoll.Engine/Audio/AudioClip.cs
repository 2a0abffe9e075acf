namespace Crashdoll.Engine.Audio;

/// <summary>
/// A sound as mono 32-bit float samples. A clip can be given its samples, or its length and a
/// recipe that makes them the first time they are read: playback is kept on the game clock from
/// the length alone, so a host whose backend plays nothing (headless, no sound device) never pays
/// for making a sound it does not hear.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    /// <summary>How many samples the clip holds (known before they are made).</summary>
    public readonly int sampleCount;
    /// <summary>Owned by the backend (its loaded copy).</summary>
    public object? backendHandle;

    private float[]? _samples;
    private Func<float[]>? _make;
    private readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes
    /// when they are first read.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        this.sampleCount = sampleCount;
        _make = make ?? throw new ArgumentNullException(nameof(make));
        this.sampleRate = sampleRate;
    }

    /// <summary>The samples, made now when the clip was given a recipe. A recipe whose samples are
    /// not as many as the clip said is refused (the clip's length would be a lie).</summary>
    public float[] samples
    {
        get
        {
            if (_samples is { } s) return s;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var made = _make!() ?? throw new InvalidOperationException($"the sound '{name}' made no samples");
                if (made.Length != sampleCount)
                    throw new InvalidOperationException($"the sound '{name}' made {made.Length} samples, not the {sampleCount} it is said to have");
                _make = null;
                return _samples = made;
            }
        }
    }

    /// <summary>Whether the samples have been made (always, for a clip given its samples).</summary>
    public bool samplesMade => _samples != null;

    public float length => sampleCount / (float)sampleRate;
}

/// <summary>Plays clips. The null backend plays nothing (no sound device, or headless).</summary>
public interface IAudioBackend
{
    bool available { get; }
    /// <summary>Starts a voice; returns its handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVoice(int voice, float volume, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame (streams, finished voices).</summary>
    void Update();
}

public sealed class NullAudioBackend : IAudioBackend
{
    public bool available => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVoice(int voice, float volume, float pitch) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}
