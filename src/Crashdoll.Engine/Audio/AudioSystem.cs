namespace Crashdoll.Engine.Audio;

/// <summary>
/// The host's sound service over a backend: a master volume, a global mute (the player's sound
/// setting), clips by name (registered as they are, or as a recipe that makes the clip on first
/// use: the game registers its synthesized sounds at start-up) and fire-and-forget one-shots. Game code plays a sound with <c>host.Audio.PlayOneShot("BoneCrack")</c>.
/// Playback state is kept here, on the game clock, so it reads the same with or without a device.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly GameHost _host;
    public IAudioBackend backend { get; }

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip?>> _recipes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _playing = new();
    private readonly List<OneShot> _oneShots = new();
    private float _masterVolume = 1f;
    private bool _mute;

    private struct OneShot
    {
        public int voice;
        public float remaining;
        public float volume, pitch;
    }

    internal AudioSystem(GameHost host, IAudioBackend backend) { _host = host; this.backend = backend; }

    /// <summary>Scales every voice, 0..1.</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set { _masterVolume = Mathf.Clamp01(float.IsFinite(value) ? value : 1f); RefreshVoices(); }
    }

    /// <summary>Silences everything: one-shots stop and are not started; sources keep their place
    /// (a looping engine is heard again when the mute lifts).</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (_mute) StopOneShots();
            RefreshVoices();
        }
    }

    /// <summary>A clip by name: a registered clip, or the one its recipe makes (once, then kept).
    /// Null (logged once) when unknown.</summary>
    public AudioClip? GetClip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_recipes.TryGetValue(name, out var make))
        {
            try { clip = make(); }
            catch (Exception e) { _host.Log.Error($"making the sound '{name}' failed: {e}"); clip = null; }
            if (clip != null) { _clips[name] = clip; return clip; }
        }
        if (_missingReported.Add(name)) _host.Log.Warn($"no sound named '{name}'");
        return null;
    }

    /// <summary>Registers a recipe for the sound <paramref name="name"/>: it runs the first time the
    /// sound is asked for (or at <see cref="Preload"/>), and the clip it makes is kept. A clip
    /// registered under the name with <see cref="RegisterClip"/> wins over the recipe.</summary>
    public void RegisterSound(string name, Func<AudioClip?> make)
    {
        if (string.IsNullOrEmpty(name) || make == null) return;
        _recipes[name] = make;
    }

    /// <summary>Names of every clip and recipe registered, in no particular order.</summary>
    public IEnumerable<string> soundNames => _clips.Keys.Union(_recipes.Keys, StringComparer.Ordinal);

    /// <summary>Adds or replaces a clip under its name.</summary>
    public void RegisterClip(AudioClip clip)
    {
        if (clip == null || string.IsNullOrEmpty(clip.name)) return;
        _clips[clip.name] = clip;
    }

    /// <summary>Makes every registered sound now (a loading screen), instead of on first use.</summary>
    public void Preload()
    {
        foreach (var n in _recipes.Keys.ToArray()) GetClip(n);
    }

    /// <summary>Plays a clip once over whatever plays. Returns the voice (0 when silent).</summary>
    public int PlayOneShot(string name, float volume = 1f, float pitch = 1f) => PlayOneShot(GetClip(name), volume, pitch);

    public int PlayOneShot(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip == null || _mute || clip.sampleCount == 0) return 0;
        pitch = SafePitch(pitch);
        float v = float.IsFinite(volume) ? Mathf.Clamp01(volume) : 1f;
        int voice = StartVoice(clip, v * _masterVolume, pitch, false);
        if (voice != 0) _oneShots.Add(new OneShot { voice = voice, remaining = clip.length / pitch, volume = v, pitch = pitch });
        return voice;
    }

    /// <summary>Stops every one-shot and every source.</summary>
    public void StopAll()
    {
        StopOneShots();
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Stop();
    }

    /// <summary>Sources playing now.</summary>
    public int playingSourceCount => _playing.Count;
    public int oneShotCount => _oneShots.Count;

    internal void Tick()
    {
        try { backend.Update(); }
        catch (Exception e) { _host.Log.Error($"audio update failed: {e}"); }

        float dt = _host.Time.unscaledDeltaTime;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.remaining -= dt;
            if (s.remaining <= 0f) _oneShots.RemoveAt(i);
            else _oneShots[i] = s;
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            _playing[i].Advance(dt);
        }
    }

    // ----- used by sources -----

    internal float EffectiveVolume(float volume, bool sourceMute) =>
        _mute || sourceMute || !float.IsFinite(volume) ? 0f : Mathf.Clamp01(volume) * _masterVolume;

    /// <summary>Pitch kept in a range every backend can play (a stopped clock would never finish a sound).</summary>
    internal static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 10f) : 1f;

    internal int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        try { return backend.Play(clip, volume, pitch, loop); }
        catch (Exception e) { _host.Log.Error($"playing '{clip.name}' failed: {e}"); return 0; }
    }

    internal void StopVoice(int voice)
    {
        if (voice == 0) return;
        try { backend.Stop(voice); }
        catch (Exception e) { _host.Log.Error($"stopping a sound failed: {e}"); }
    }

    internal void SetVoice(int voice, float volume, float pitch)
    {
        if (voice == 0) return;
        try { backend.SetVoice(voice, volume, pitch); }
        catch (Exception e) { _host.Log.Error($"changing a sound failed: {e}"); }
    }

    internal void Track(AudioSource s) { if (!_playing.Contains(s)) _playing.Add(s); }
    internal void Untrack(AudioSource s) => _playing.Remove(s);

    private void StopOneShots()
    {
        foreach (var s in _oneShots) StopVoice(s.voice);
        _oneShots.Clear();
    }

    private void RefreshVoices()
    {
        foreach (var s in _oneShots) SetVoice(s.voice, _mute ? 0f : s.volume * _masterVolume, s.pitch);
        foreach (var s in _playing) s.RefreshVoice();
    }
}
