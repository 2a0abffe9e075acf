using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The real effects and feedback of a host's play world: settings from the player data, the
/// vibration through the device's vibrator, effects through the scene's particles manager (the
/// doll's own pool of effects, or a small burst, where a scene has none) and the shake through
/// the play's camera. Made for a host the first time something there asks for it.
/// </summary>
public class PlayFeedback : IPlayFeedback
{
    public GameHost host { get; }

    /// <summary>The device's vibrator (the desktop's reaches nothing).</summary>
    public IVibrator? vibrator = Vibration.vibrator;

    public PlayFeedback(GameHost host) => this.host = host;

    /// <summary>The feedback of <paramref name="host"/> (the running host when none is given),
    /// made and registered on first use; a silent one outside a running game.</summary>
    public static IPlayFeedback Of(GameHost? host)
    {
        host ??= GameHost.Current;
        if (host == null) return Silent.Instance;
        return host.Services.Find<IPlayFeedback>() ?? host.Services.Set<IPlayFeedback>(new PlayFeedback(host));
    }

    public bool soundOn => PlayerPersistentData.instance?.Sound ?? true;

    public bool slowMotionOn => PlayerPersistentData.instance?.Slow ?? true;

    public bool bloodOn => PlayerPersistentData.instance?.Blood ?? true;

    public bool dismemberOn => PlayerPersistentData.instance?.Dismember ?? true;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        try { Vibration.Vibrate(milliseconds, vibrator); }
        catch (Exception e) { host.Log.Error($"vibration failed: {e.Message}"); }
    }

    public void ShakeCamera(float duration, float strength)
    {
        var cam = IngameCamera.Instance;
        if (cam.Exists()) cam!.Shake(duration, strength);
    }

    public void ShowEffect(string name, Vector2 at)
    {
        var m = Particles();
        if (m != null)
        {
            var p = new Vector3(at, 0f);
            if (name == "Meteor" && m.meteorParticle != null) { m.showMeteorParticle(p); return; }
            if (name == "Explosion" && m.explodeParticle != null) { m.showExplodeParticle(p); return; }
        }
        Burst(name, at);
    }

    public void ShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive)
    {
        var m = Particles();
        if (m != null) { m.showParticle(template, position, euler, parent, alive); return; }
        if (template == null) return;
        DollEffects.instance?.Show(template, position, euler, parent, alive);
    }

    public void ShowTearParticle(GameObject template, DollPart part)
    {
        var m = Particles();
        if (m != null) { m.showTearParticle(template, part.transform); return; }
        if (template == null || !part.Exists()) return;
        DollEffects.instance?.TearStream(template, part);
    }

    public void ShowDust(Vector2 at) => DollEffects.instance?.Dust(at);

    public void ShowGearBurst(Vector3 at) => Particles()?.showGearParticle(at);

    public void PlaySound(string clip, float pitch)
    {
        if (!soundOn) return;
        host.Audio.PlayOneShot(clip, 1f, pitch);
    }

    public void StopSound(string clip) { }

    /// <summary>The scene's particles manager, when it belongs to this host.</summary>
    private GameParticlesManager? Particles()
    {
        var m = GameParticlesManager.instance;
        return m.Exists() && m!.host == host ? m : null;
    }

    private static readonly Dictionary<string, (Color color, int count, float speed, float size)> Bursts = new()
    {
        ["Explosion"] = (Color.FromBytes(255, 140, 30, 255), 60, 28f, 0.9f),
        ["Meteor"] = (Color.FromBytes(255, 90, 20, 255), 30, 18f, 0.7f),
        ["Small"] = (Color.FromBytes(255, 200, 80, 255), 16, 10f, 0.4f),
    };

    /// <summary>A small burst of particles in the effect's colour (when the scene has no effect of its own).</summary>
    private void Burst(string name, Vector2 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        if (!Bursts.TryGetValue(name, out var e)) e = Bursts["Small"];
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

    /// <summary>Feedback outside a running game: nothing shows, nothing sounds.</summary>
    private sealed class Silent : IPlayFeedback
    {
        public static readonly Silent Instance = new();
        public bool soundOn => false;
        public bool slowMotionOn => false;
        public void Vibrate(int milliseconds) { }
        public void ShakeCamera(float duration, float strength) { }
        public void ShowEffect(string name, Vector2 at) { }
        public void ShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive) { }
        public void ShowTearParticle(GameObject template, DollPart part) { }
        public void ShowDust(Vector2 at) { }
        public void ShowGearBurst(Vector3 at) { }
        public void PlaySound(string clip, float pitch) { }
        public void StopSound(string clip) { }
    }
}
