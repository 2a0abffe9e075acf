using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>
/// Rains meteors over a strip of the map while the play simulates: <see cref="numSpawn"/>
/// independent spawners, each with its own steady period.
/// </summary>
public sealed class MeteorShower : Component
{
    public GameObject? meteorPrefab;
    /// <summary>Where the meteor template is loaded from when <see cref="meteorPrefab"/> is not set.</summary>
    public string meteorPath = "Objects/Hazard/Meteor";
    /// <summary>Horizontal spawn range relative to the shower.</summary>
    public float boundLeft = -20f, boundRight = 20f;
    public int numSpawn = 3;

    /// <summary>Each spawner's period, drawn once when it starts.</summary>
    public readonly List<float> periods = new();
    public int spawned { get; private set; }

    protected override void Start()
    {
        meteorPrefab ??= host?.Resources.LoadTemplate(meteorPath);
        StopAllCoroutines();
        periods.Clear();
        for (int i = 0; i < numSpawn; i++)
        {
            float period = host!.PlayRandom.Range(0.25f, 0.75f);
            periods.Add(period);
            StartCoroutine(Spawner(period));
        }
    }

    private IEnumerator Spawner(float period)
    {
        yield return new WaitForFixedSeconds(1f);
        while (true)
        {
            Spawn();
            yield return new WaitForFixedSeconds(period);
        }
    }

    /// <summary>One meteor, unless a play exists that is not simulating.</summary>
    public void Spawn()
    {
        var play = IPlay.Of(host);
        if (play != null && play.state != GAMESTATE.SIMULATING) return;
        if (meteorPrefab == null) return;
        var rnd = host!.PlayRandom;
        var p = transform.position;
        // Meteors fall all play long: blown-up ones rest in a pool and fall again, rather than
        // a fresh copy of the template every fraction of a second.
        var m = _pool.Spawn(meteorPrefab, null);
        m.transform.position = new Vector3(p.X + rnd.Range(boundLeft, boundRight), p.Y, 0f);
        m.transform.localEulerAngles = Vector3.Zero;
        float s = rnd.Range(0.75f, 1f);
        m.transform.localScale = new Vector3(s, s, s);
        if (m.GetComponent<Meteor>() is { } meteor)
        {
            meteor.shower = this;
            meteor.Rearm();
        }
        if (m.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector2.Zero;
            rb.angularVelocity = 0f;
        }
        spawned++;
    }

    private readonly ObjectPool _pool = new();

    /// <summary>Takes a blown-up meteor back to fall again later.</summary>
    internal void Return(Meteor meteor) => _pool.Recycle(meteor.gameObject, transform);
}
