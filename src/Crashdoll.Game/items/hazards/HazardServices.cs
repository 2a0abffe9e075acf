using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// What hazards and kits need from the play around them: settings, haptics, the camera shake,
/// effects, the shared explosion sound and the match's state. The play points these at its camera,
/// particles manager and controllers; tests point them at recorders. The defaults work on their own
/// (a small burst of particles for an effect, silence when no controller is there).
/// </summary>
public static class HazardServices
{
    /// <summary>The player's sound setting.</summary>
    public static Func<bool> soundOn = () => DollServices.soundOn();

    /// <summary>The player's slow-motion setting.</summary>
    public static Func<bool> slowMotionOn = () => PlayerPersistentData.instance?.Slow ?? true;

    /// <summary>Phone vibration of that many milliseconds.</summary>
    public static Action<int> vibrate = ms => DollServices.vibrate(ms);

    /// <summary>Shakes the in-play (or match) camera: duration in seconds, strength.</summary>
    public static Action<float, float> shakeCamera = (d, s) =>
    {
        var cam = IngameCamera.Instance;
        if (cam.Exists()) cam!.Shake(d, s);
    };

    /// <summary>Shows a named effect ("Explosion", "Meteor") at a world point: the play's particles
    /// manager's effect when it has one, else a burst of its own.</summary>
    public static Action<string, Vector2> showEffect = PlayEffect;

    private static void PlayEffect(string name, Vector2 at)
    {
        var m = GameParticlesManager.instance;
        if (m.Exists())
        {
            var p = new Vector3(at, 0f);
            if (name == "Meteor" && m!.meteorParticle != null) { m.showMeteorParticle(p); return; }
            if (name == "Explosion" && m!.explodeParticle != null) { m.showExplodeParticle(p); return; }
        }
        DefaultEffect(name, at);
    }

    /// <summary>The match controller's state while a match runs (null when there is no match).</summary>
    public static Func<GAMESTATE?> onlineState = () => null;

    /// <summary>The match controller's shared explosion sound source, when a match runs.</summary>
    public static Func<AudioSource?> onlineExplodeAudio = () => null;

    /// <summary>Hides the use-kit button of the match controller (the offline one is reached directly).</summary>
    public static Action? hideOnlineUseKitButton;

    /// <summary>The state of the play that owns the scene: the offline controller's, else the match's, else null.</summary>
    public static GAMESTATE? PlayState()
    {
        var gc = GameController.instance;
        if (gc != null && gc.Exists()) return gc.currentState;
        return onlineState();
    }

    /// <summary>The shared explosion sound source: the offline controller's, else the match's, else none.</summary>
    public static AudioSource? ExplodeAudio()
    {
        var gc = GameController.instance;
        if (gc != null && gc.Exists()) return gc.ExplodeAudioSource;
        return onlineExplodeAudio();
    }

    /// <summary>Plays a named clip once on a source when the sound setting is on.</summary>
    public static void PlayOnce(AudioSource? source, string clip)
    {
        if (source == null || !source.Exists() || string.IsNullOrEmpty(clip) || !soundOn()) return;
        var c = source.host?.Audio.GetClip(clip);
        if (c != null) source.PlayOneShot(c);
    }

    /// <summary>The doll part behind a collider (on its object or its body), or null.</summary>
    public static DollPart? PartOf(Collider? c)
    {
        if (c == null) return null;
        return c.GetComponent<DollPart>() ?? c.attachedRigidbody?.GetComponent<DollPart>();
    }

    /// <summary>Unit vector from a to b; zero when they coincide (a push there goes nowhere rather than NaN).</summary>
    public static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-6f && float.IsFinite(len) ? d / len : Vector2.Zero;
    }

    private static readonly Dictionary<string, (Color color, int count, float speed, float size)> Effects = new()
    {
        ["Explosion"] = (Color.FromBytes(255, 140, 30, 255), 60, 28f, 0.9f),
        ["Meteor"] = (Color.FromBytes(255, 90, 20, 255), 30, 18f, 0.7f),
        ["Small"] = (Color.FromBytes(255, 200, 80, 255), 16, 10f, 0.4f),
    };

    /// <summary>A small burst of particles in the effect's colour (when the play has no effect of its own).</summary>
    public static void DefaultEffect(string name, Vector2 at)
    {
        if (GameHost.Current == null || !V2Finite(at)) return;
        if (!Effects.TryGetValue(name, out var e)) e = Effects["Small"];
        var go = new GameObject("Effect " + name);
        go.transform.position = new Vector3(at, -1f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.emissionRate = 0f;
        ps.duration = 0.6f;
        ps.bursts.Add(new ParticleBurst(0f, e.count));
        ps.shape = ParticleEmitShape.Circle;
        ps.startSpeed = new FloatRange(e.speed * 0.3f, e.speed);
        ps.startSize = new FloatRange(e.size * 0.5f, e.size * 1.5f);
        ps.startLifetime = new FloatRange(0.3f, 0.8f);
        ps.startColor = e.color;
        ps.endColor = Color.FromBytes(70, 70, 70, 0);
        ps.sortingOrder = 50;
        GameObject.Destroy(go, 1.5f);
    }

    private static bool V2Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
