using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Maps;

/// <summary>
/// Which hazard kinds hurt the doll in a play. A hit (a body part's <see cref="DollPart.OnHit"/>)
/// counts for a kind when, in the same physics step, that part touched an object of the kind (a
/// collision, or a projectile's trigger), or when it comes within 0.6 s after a blast of that kind
/// went off with a part of the doll inside its radius (a blast only throws the doll; the damage
/// comes from where it lands). Trigger zones (a shower's, a turret's, a vent's) are not touches.
/// </summary>
internal sealed class HazardMeter
{
    private readonly GameHost _host;
    private readonly Doll _doll;
    private readonly List<(int step, DollPart part, int damage, float time)> _hits = new();
    private readonly Dictionary<(int, DollPart), HashSet<string>> _touches = new();
    private readonly Dictionary<Explosive, (bool exploded, Vector2 at)> _blasts = new();
    private readonly Dictionary<string, float> _blastUntil = new();

    /// <summary>Damage per hazard kind (a hit touching two kinds counts for both).</summary>
    public readonly Dictionary<string, long> damageByKind = new();
    /// <summary>Every hazard kind a part touched, hurt or not.</summary>
    public readonly HashSet<string> touched = new();

    public HazardMeter(GameHost host, Doll doll)
    {
        _host = host;
        _doll = doll;
        foreach (var part in doll.parts.Values)
        {
            var p = part;
            p.OnHit += (damage, _) => _hits.Add((_host.Time.fixedStepCount, p, damage, _host.Time.time));
            p.gameObject.AddComponent<HazardProbe>().Init(this, p);
        }
    }

    internal void Touch(DollPart part, string? kind)
    {
        if (kind == null) return;
        touched.Add(kind);
        var key = (_host.Time.fixedStepCount, part);
        if (!_touches.TryGetValue(key, out var set)) _touches[key] = set = new HashSet<string>();
        set.Add(kind);
    }

    /// <summary>Call once after every frame.</summary>
    public void AfterFrame()
    {
        foreach (var e in GameObject.FindObjectsOfType<Explosive>(true))
        {
            bool was = _blasts.TryGetValue(e, out var s) && s.exploded;
            var at = e.isDestroyed ? s.at : e.transform.position.XY();
            if (e.exploded && !was && DollNear(at, e.blowRadius)) _blastUntil[KindOf(e)] = _host.Time.time + 0.6f;
            _blasts[e] = (e.exploded, at);
        }
        foreach (var (step, part, damage, time) in _hits)
        {
            var kinds = new HashSet<string>();
            if (_touches.TryGetValue((step, part), out var t)) kinds.UnionWith(t);
            foreach (var (kind, until) in _blastUntil) if (time <= until) kinds.Add(kind);
            foreach (var k in kinds) damageByKind[k] = damageByKind.GetValueOrDefault(k) + damage;
        }
        _hits.Clear();
        _touches.Clear();
    }

    private bool DollNear(Vector2 at, float radius)
    {
        foreach (var p in _doll.parts.Values)
            if (p.Exists() && Vector2.Distance(p.transform.position.XY(), at) <= radius + 0.5f) return true;
        return false;
    }

    private static string KindOf(Component c) => c switch
    {
        Meteor => "Meteor",
        ExplodingBlade => "ExplodingBlade",
        _ => "Explosive",
    };

    /// <summary>The hazard kind of whatever owns that collider, or null for plain ground and bodies.</summary>
    public static string? KindOf(Collider? c)
    {
        for (var t = c?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.name.StartsWith("Spikes", StringComparison.Ordinal)) return "Spikes";
            foreach (var comp in go.AllComponents)
            {
                switch (comp)
                {
                    case Meteor: return "Meteor";
                    case ExplodingBlade: return "ExplodingBlade";
                    case Explosive: return "Explosive";
                    case Saw: return "Saw";
                    case Piston: return "Piston";
                    case Boxing: return "Boxing";
                    case Bouncy: return "Bouncy";
                    case Steam: return "Steam";
                    case Arrow: return "Arrow";
                    case ArrowTurret: return "ArrowTurret";
                    case BladeTurret: return "BladeTurret";
                    case RandomHexagon: return "RandomHexagon";
                    case BounceWhenHit: return "BounceWhenHit";
                }
            }
        }
        return null;
    }
}

/// <summary>Tells the meter what a body part touches.</summary>
internal sealed class HazardProbe : Component
{
    private HazardMeter? _meter;
    private DollPart? _part;

    public void Init(HazardMeter meter, DollPart part) { _meter = meter; _part = part; }

    protected override void OnCollisionEnter(Collision collision) => _meter?.Touch(_part!, HazardMeter.KindOf(collision.collider));
    protected override void OnCollisionStay(Collision collision) => _meter?.Touch(_part!, HazardMeter.KindOf(collision.collider));

    protected override void OnTriggerEnter(Collider other)
    {
        // Only projectiles: a zone that merely watches for the doll is no hit.
        var kind = HazardMeter.KindOf(other);
        if (kind is "Arrow" or "ExplodingBlade") _meter?.Touch(_part!, kind);
    }
}

/// <summary>One play of a built-in map through the real play scene, measured.</summary>
internal sealed class MapRun : IDisposable
{
    public readonly HeadlessHost h;
    public readonly GameController gc;
    public HazardMeter? meter;
    public bool finite = true;
    public float hipMaxX = float.MinValue, hipMinY = float.MaxValue, hipMaxY = float.MinValue;

    public MapRun(int map, int vehicle, int seed = 3, IRenderBackend? render = null)
    {
        var options = new HostOptions { seed = seed, prefs = PreferenceStore.InMemory() };
        if (render != null) options.render = render;
        h = new HeadlessHost(options);
        h.host.Log.Enabled = false;
        GameBoot.OpenSession(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        h.host.Scenes.Register("boot", _ => { });
        h.host.Scenes.Register("gameplay", GameplayScene.Build);
        h.host.Scenes.LoadScene("boot");
        var pd = new GameObject("PlayerPersistentData");
        GameObject.DontDestroyOnLoad(pd);
        pd.AddComponent<PlayerPersistentData>();

        var template = h.host.Resources.LoadTemplate("Objects/Map/" + map) ?? throw new InvalidOperationException("no map " + map);
        GameFlowData.GetOrCreate().levelPrefab = template;
        h.host.Scenes.LoadScene("gameplay");
        gc = GameplayScene.last!.controller;
        gc.lastVehicleID = vehicle;
        if (!h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f)) throw new InvalidOperationException("the play did not get ready");
    }

    public Doll doll => gc.currentDoll!;

    /// <summary>Launches and runs to the end (or the cap); true when the play reached its results.</summary>
    public bool Play(float power, Action<MapRun>? everyFrame = null)
    {
        meter = new HazardMeter(h.host, doll);
        gc.startSimulate(power);
        int cap = (int)(120f / h.frameSeconds);
        for (int i = 0; i < cap && gc.currentState != GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            meter.AfterFrame();
            var hip = doll.hip!.rigidbody!.position;
            hipMaxX = MathF.Max(hipMaxX, hip.X); hipMinY = MathF.Min(hipMinY, hip.Y); hipMaxY = MathF.Max(hipMaxY, hip.Y);
            finite &= AllFinite();
            everyFrame?.Invoke(this);
        }
        return gc.currentState == GAMESTATE.POSTGAME;
    }

    public static bool AllFinite() =>
        GameObject.FindObjectsOfType<Rigidbody>(true).Where(r => !r.isDestroyed)
            .All(r => float.IsFinite(r.position.X) && float.IsFinite(r.position.Y) && float.IsFinite(r.velocity.X) && float.IsFinite(r.velocity.Y));

    public string Summary() =>
        $"ended {gc.lastEndReason} after {gc.endTime - gc.launchTime:0.0}s score {gc.scoreP1.totalScore} dmg {gc.scoreP1.damageScore} " +
        $"hip x<={hipMaxX:0} y {hipMinY:0}..{hipMaxY:0} end {doll.hip!.rigidbody!.position} finite {finite} " +
        $"damage by kind [{string.Join(", ", meter!.damageByKind.Select(kv => kv.Key + " " + kv.Value))}] touched [{string.Join(", ", meter.touched)}]";

    public void Dispose() => h.Dispose();
}
