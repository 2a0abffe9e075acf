using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// A named sound of the doll with its own pitch. Bound to a sound player (the doll gives each of
/// its sounds one) it plays there and can be stopped; unbound it goes out as a one-shot through
/// the host's play feedback (<see cref="IPlayFeedback.PlaySound"/>). It knows for how long it
/// plays either way.
/// </summary>
public sealed class DollSound
{
    public string clip;
    public float pitch = 1f;
    public float volume = 1f;
    /// <summary>Seconds the clip lasts when it is not bound (for "already playing").</summary>
    public float length;
    /// <summary>The sound player it plays on, if any.</summary>
    public AudioSource? source;
    private float _until = float.NegativeInfinity;

    public DollSound(string clip, float length = 0.3f) { this.clip = clip; this.length = length; }

    /// <summary>A fresh, unbound sound with the same clip, pitch and volume (copies of an object share
    /// plain objects, so every object makes its own).</summary>
    public DollSound Copy() => new(clip, length) { pitch = pitch, volume = volume };

    public bool isPlaying(float now) => source.Exists() && source!.clip != null ? source.isPlaying : now < _until;

    public void Play(float now)
    {
        var audio = source.Exists() ? (source!.host ?? GameHost.Current)?.Audio : null;
        var c = audio?.GetClip(clip);
        if (c != null)
        {
            source!.clip = c;
            source.pitch = pitch;
            source.volume = volume;
            source.Play();
            _until = now + c.length / MathF.Max(0.01f, pitch);
            return;
        }
        _until = now + length / MathF.Max(0.1f, pitch);
        Feedback().PlaySound(clip, pitch);
    }

    public void Stop()
    {
        if (source.Exists() && source!.isPlaying) source.Stop();
        if (_until == float.NegativeInfinity) return;
        _until = float.NegativeInfinity;
        Feedback().StopSound(clip);
    }

    private IPlayFeedback Feedback() => PlayFeedback.Of(source.Exists() ? source!.host : null);

    /// <summary>Changes the pitch, also of the sound playing now.</summary>
    public void SetPitch(float value)
    {
        if (!float.IsFinite(value)) return;
        pitch = value;
        if (source.Exists()) source!.pitch = value;
    }
}
