namespace Crashdoll.Engine.Audio;

/// <summary>
/// A sound player on an object: one clip with volume, pitch and loop, plus one-shots over it.
/// It keeps its own play clock (real time times pitch), so <see cref="isPlaying"/> and
/// <see cref="time"/> read sensibly even without a sound device. Stops when disabled.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    private float _volume = 1f, _pitch = 1f;
    private bool _mute, _playing, _paused;
    private int _voice;
    private float _time;
    private AudioSystem? _system;

    public float volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : _volume; RefreshVoice(); }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? value : _pitch; RefreshVoice(); }
    }

    /// <summary>Silences this source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set { _mute = value; RefreshVoice(); }
    }

    /// <summary>Playing and not paused (a clip without loop stops at its end).</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float time => _time;

    private AudioSystem? System => _system ?? host?.Audio ?? GameHost.Current?.Audio;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component original)
    {
        _playing = _paused = false;
        _voice = 0;
        _time = 0f;
        _system = null;
    }

    /// <summary>Starts the clip from the beginning (restarts it if playing).</summary>
    public void Play()
    {
        var sys = System;
        if (sys == null) return;
        StopVoice();
        if (clip == null || clip.sampleCount == 0) { _playing = false; return; }
        _system = sys;
        _playing = true;
        _paused = false;
        _time = 0f;
        _voice = sys.StartVoice(clip, sys.EffectiveVolume(_volume, _mute), AudioSystem.SafePitch(_pitch), loop);
        sys.Track(this);
    }

    public void Stop()
    {
        StopVoice();
        _playing = _paused = false;
        _time = 0f;
        _system?.Untrack(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice == 0 || _system == null) return;
        if (_system.backend is IPausableAudioBackend p) p.Pause(_voice);
        else { _system.StopVoice(_voice); _voice = 0; }
    }

    public void UnPause()
    {
        if (!_playing || !_paused || _system == null || clip == null) return;
        _paused = false;
        if (_voice != 0 && _system.backend is IPausableAudioBackend p) p.Resume(_voice);
        else _voice = _system.StartVoice(clip, _system.EffectiveVolume(_volume, _mute), AudioSystem.SafePitch(_pitch), loop);
    }

    /// <summary>Plays a clip once over this source's own sound, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (_mute || oneShot == null) return;
        System?.PlayOneShot(oneShot, _volume * volumeScale, _pitch);
    }

    internal void Advance(float dt)
    {
        if (!_playing || _paused || clip == null) return;
        _time += dt * AudioSystem.SafePitch(_pitch);
        float len = clip.length;
        if (_time < len) return;
        if (loop && len > 0f) { _time %= len; return; }
        Stop();
    }

    internal void RefreshVoice()
    {
        if (_voice == 0 || _system == null) return;
        _system.SetVoice(_voice, _system.EffectiveVolume(_volume, _mute), AudioSystem.SafePitch(_pitch));
    }

    private void StopVoice()
    {
        if (_voice != 0) _system?.StopVoice(_voice);
        _voice = 0;
    }
}
