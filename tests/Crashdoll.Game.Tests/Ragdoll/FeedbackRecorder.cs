using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>The play feedback of a test host: vibrations, camera shakes, gear bursts and named
/// effects are recorded; particles, dust and sounds go to the host's real feedback. The sound and
/// slow-motion settings are the player's unless a test fixes them.</summary>
public sealed class FeedbackRecorder : IPlayFeedback
{
    public readonly PlayFeedback real;
    public bool? sound, slowMotion;
    /// <summary>When set, named effects are only recorded (no particles are made for them).</summary>
    public bool swallowEffects;
    public readonly List<int> vibrations = new();
    public readonly List<(float duration, float strength)> shakes = new();
    public readonly List<string> effects = new();
    public readonly List<Vector3> gearBursts = new();
    /// <summary>Called with each named effect as it is shown (what else holds at that moment).</summary>
    public Action<string>? onEffect;

    /// <summary>Makes the recorder the feedback of <paramref name="host"/>.</summary>
    public FeedbackRecorder(GameHost host)
    {
        real = new PlayFeedback(host);
        host.Services.Set<IPlayFeedback>(this);
    }

    public bool soundOn => sound ?? real.soundOn;
    public bool slowMotionOn => slowMotion ?? real.slowMotionOn;
    public void Vibrate(int milliseconds) => vibrations.Add(milliseconds);
    public void ShakeCamera(float duration, float strength) => shakes.Add((duration, strength));

    public void ShowEffect(string name, Vector2 at)
    {
        effects.Add(name);
        onEffect?.Invoke(name);
        if (!swallowEffects) real.ShowEffect(name, at);
    }

    public void ShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive) => real.ShowParticle(template, position, euler, parent, alive);
    public void ShowTearParticle(GameObject template, DollPart part) => real.ShowTearParticle(template, part);
    public void ShowDust(Vector2 at) => real.ShowDust(at);
    public void ShowGearBurst(Vector3 at) => gearBursts.Add(at);
    public void PlaySound(string clip, float pitch) => real.PlaySound(clip, pitch);
    public void StopSound(string clip) => real.StopSound(clip);
}
