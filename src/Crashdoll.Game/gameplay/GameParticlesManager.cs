using Crashdoll.Game.Startup;
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Spawns the play's short-lived effects (blood, dust, gears, explosions, meteor impacts, the
/// bleeding stream of a torn-off limb) and removes them after their lifetime of game time.
/// </summary>
public sealed class GameParticlesManager : Component
{
    public static GameParticlesManager? instance { get => HostSlot.Raw<GameParticlesManager>(); set => HostSlot.SetRaw(value); }
    public GameObject? bloodParticlePrefab, dustParticlePrefab, gearParticlePrefab, meteorParticle, explodeParticle, exploSmallParticle;

    public readonly List<GameObject> instantiatedPaticles = new();
    private readonly List<Coroutine> _timers = new();

    protected override void Awake()
    {
        if (instance.Exists() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void showParticle(GameObject? particle, Vector3 position, Vector3 eulerAngles, Transform? parent, float aliveTime)
    {
        if (particle == null) return;
        Track(StartCoroutine(Life(particle, position, eulerAngles, parent, aliveTime)));
    }

    private void Track(Coroutine c)
    {
        _timers.RemoveAll(t => t.isDone);
        if (!c.isDone) _timers.Add(c);
    }

    // Hits throw out effects many times a second: spent ones rest in a pool for the next.
    private readonly ObjectPool _pool = new();

    private IEnumerator Life(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float aliveTime)
    {
        var go = _pool.Spawn(template, null);
        go.transform.position = position;
        go.transform.localEulerAngles = new Vector3(0f, 0f, euler.Z);
        if (parent != null) go.transform.SetParent(parent, true);
        ParticleSystem.RestartAll(go);
        instantiatedPaticles.Add(go);
        yield return new WaitForSeconds(aliveTime);
        instantiatedPaticles.Remove(go);
        _pool.Recycle(go, transform);
    }

    public void showBloodParticle(Vector3 p) => showParticle(bloodParticlePrefab, p, Vector3.Zero, transform, 3f);
    public void showDustParticle(Vector3 p) => showParticle(dustParticlePrefab, p, Vector3.Zero, transform, 2f);
    public void showGearParticle(Vector3 p) => showParticle(gearParticlePrefab, p, Vector3.Zero, transform, 1f);
    public void showMeteorParticle(Vector3 p) => showParticle(meteorParticle, p, Vector3.Zero, transform, 1.5f);
    public void showExplodeParticle(Vector3 p) => showParticle(explodeParticle, p, Vector3.Zero, transform, 5f);
    public void showExplodeSmallParticle(Vector3 p) => showParticle(exploSmallParticle, p, Vector3.Zero, transform, 1f);

    /// <summary>A drop every 0.04 s for 3 s at the wound (the part's third child), each living 1 s.</summary>
    public void showTearParticle(GameObject? particle, Transform part)
    {
        if (particle == null) return;
        Track(StartCoroutine(TearStream(particle, part)));
    }

    private IEnumerator TearStream(GameObject particle, Transform part)
    {
        float elapsed = 0f;
        while (elapsed < 3f)
        {
            if (part.gameObject.isDestroyed) yield break;
            var wound = part.childCount > 2 ? part.GetChild(2) : part;
            showParticle(particle, wound.position, new Vector3(0, 0, part.rotationZ), null, 1f);
            yield return new WaitForSeconds(0.04f);
            elapsed += 0.04f;
        }
    }

    /// <summary>Stops every pending timer and stream and removes every live effect.</summary>
    public void ResetParticles()
    {
        foreach (var c in _timers) StopCoroutine(c);
        _timers.Clear();
        foreach (var go in instantiatedPaticles) _pool.Recycle(go, transform);
        instantiatedPaticles.Clear();
        _pool.DropDeadTemplates();
    }
}
