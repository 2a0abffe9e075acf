using Crashdoll.Game.Startup;
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// The doll's short-lived effects (blood sprays, the bleeding of a torn-off limb, dust puffs):
/// copies of effect templates taken from a small pool, shown for a time of scaled game time and
/// then put back. One lives in each scene that shows a doll; it is made on first use.
/// </summary>
public sealed class DollEffects : Component
{
    /// <summary>Seconds between two drops of a tear stream, and how long a stream lasts.</summary>
    public const float TearDropInterval = 0.04f, TearStreamLength = 3f;

    private static DollEffects? _instance { get => HostSlot.Raw<DollEffects>(); set => HostSlot.SetRaw(value); }
    private readonly ObjectPool _pool = new();
    private readonly List<GameObject> _alive = new();
    private GameObject? _dustTemplate;

    /// <summary>Effects shown now.</summary>
    public IReadOnlyList<GameObject> alive => _alive;

    /// <summary>The effects manager of the running game's active scene, made when there is none.</summary>
    public static DollEffects? instance
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            if (_instance.Exists() && _instance!.gameObject.activeInHierarchy) return _instance;
            _instance = host.Scenes.FindObjectOfType<DollEffects>(false) ?? new GameObject("DollEffects").AddComponent<DollEffects>();
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A copy of <paramref name="template"/> at a position and turn, under a parent, for
    /// <paramref name="aliveTime"/> seconds of game time.</summary>
    public GameObject? Show(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float aliveTime)
    {
        if (template == null || !template.Exists()) return null;
        var copy = _pool.Spawn(template, parent);
        copy.transform.position = position;
        copy.transform.localEulerAngles = euler;
        ParticleSystem.RestartAll(copy);
        _alive.Add(copy);
        StartCoroutine(RecycleLater(copy, float.IsFinite(aliveTime) ? MathF.Max(0f, aliveTime) : 1f));
        return copy;
    }

    /// <summary>The bleeding of a torn-off part: a drop from its wound (its third child) every
    /// 0.04 s for 3 s, each living 1 s.</summary>
    public void TearStream(GameObject template, DollPart part)
    {
        if (template == null || !part.Exists()) return;
        StartCoroutine(Stream(template, part));
    }

    /// <summary>A dust puff at a point.</summary>
    public void Dust(Vector2 at)
    {
        _dustTemplate ??= MakeDustTemplate();
        Show(_dustTemplate, new Vector3(at, 0f), Vector3.Zero, transform, 2f);
    }

    /// <summary>Stops every stream and timer and puts every effect away (a new play starts).</summary>
    public void ResetParticles()
    {
        StopAllCoroutines();
        foreach (var go in _alive.ToArray()) _pool.Recycle(go, transform);
        _alive.Clear();
    }

    private IEnumerator Stream(GameObject template, DollPart part)
    {
        // Drops are due on a 0.04 s grid of game time, whatever the frame rate.
        int total = (int)MathF.Round(TearStreamLength / TearDropInterval);
        float start = Time.time;
        int dropped = 0;
        while (dropped < total && part.Exists() && template.Exists())
        {
            int due = Math.Min(total, 1 + (int)((Time.time - start) / TearDropInterval));
            for (; dropped < due; dropped++)
            {
                var t = part.transform;
                var wound = t.childCount > 2 ? t.GetChild(2) : t;
                Show(template, wound.position, new Vector3(0f, 0f, t.rotationZ), null, 1f);
            }
            yield return null;
        }
    }

    private IEnumerator RecycleLater(GameObject copy, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _alive.Remove(copy);
        _pool.Recycle(copy, transform);
    }

    protected override void LateUpdate()
    {
        // Drop the resting copies of templates that no longer exist (a replaced doll's sprays).
        if (Time.frameCount % 120 == 0) _pool.DropDeadTemplates();
    }

    private static GameObject MakeDustTemplate()
    {
        var go = new GameObject("Dust", null);
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.2f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 10));
        ps.startLifetime = new FloatRange(0.5f, 1.1f);
        ps.startSpeed = new FloatRange(1.5f, 4f);
        ps.startSize = new FloatRange(0.3f, 0.7f);
        ps.shape = ParticleEmitShape.Cone;
        ps.coneAngle = 150f;
        ps.gravityModifier = -0.02f;
        ps.drag = 2f;
        ps.startColor = Color.FromBytes(190, 170, 140, 200);
        ps.endColor = Color.FromBytes(190, 170, 140, 0);
        ps.startSizeMultiplier = 0.6f;
        ps.endSizeMultiplier = 1.6f;
        ps.sortingOrder = 35;
        ps.maxParticles = 16;
        return go;
    }
}
