using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A boxing glove on a spring (a prop): the first doll part that touches it in a play gets punched
/// away, once; the level reset re-arms it.
/// </summary>
public sealed class Boxing : Prop, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => ResetBoxing();

    public bool canActive = true;
    public float punchForce = 900f;
    /// <summary>The body to punch.</summary>
    public Rigidbody? savedRB;
    /// <summary>The glove: the prop's first child.</summary>
    public Transform? boxing;
    /// <summary>Local height the glove shoots out to.</summary>
    public float reach = 5.25f;
    public int punches { get; private set; }

    protected override void Awake()
    {
        // The glove's own colliders report their contacts here.
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.gameObject != gameObject && c.GetComponent<BoxingContact>() == null)
                c.gameObject.AddComponent<BoxingContact>().owner = this;
    }

    protected override void Start()
    {
        if (transform.childCount > 0) boxing = transform.GetChild(0);
    }

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.collider);

    internal void Touched(Collider other)
    {
        var part = HazardServices.PartOf(other);
        if (!canActive || part?.rigidbody == null) return;
        canActive = false;
        savedRB = part.rigidbody;
        Invoke(Punch, 0.03f);
        if (boxing != null)
        {
            boxing.KillTweens();
            boxing.localPosition = Vector3.Zero;
            boxing.TweenLocalPositionY(reach, 0.1f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    private void Punch()
    {
        if (savedRB == null || !savedRB.Exists()) return;
        HazardServices.vibrate(80);
        savedRB.AddImpulse(HazardServices.Direction(transform.position.XY(), savedRB.position) * punchForce);
        punches++;
    }

    /// <summary>Re-arms the glove for another play.</summary>
    public void ResetBoxing()
    {
        if (boxing != null)
        {
            boxing.KillTweens();
            boxing.localPosition = Vector3.Zero;
        }
        canActive = true;
    }
}

/// <summary>Hands the contacts of the glove's child colliders to the glove.</summary>
public sealed class BoxingContact : Component
{
    public Boxing? owner;
    protected override void OnCollisionEnter(Collision collision) => owner?.Touched(collision.collider);
}

/// <summary>Something that springs off every ground surface it lands on with the same kick.</summary>
public sealed class Bouncy : Component
{
    public Rigidbody? rigidbody;
    public float force = 80f;

    protected override void Awake() => rigidbody = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rigidbody == null || collision.contactCount == 0) return;
        bool ground = collision.gameObject.GetComponent<Ground>() != null
            || collision.rigidbody?.GetComponent<Ground>() != null;
        if (!ground) return;
        rigidbody.velocity = Vector2.Zero;
        rigidbody.AddImpulse(HazardServices.Direction(collision.GetContact(0).point, rigidbody.position) * force);
    }
}

/// <summary>A steam vent (a prop): lifts every body inside its zone along its up direction.</summary>
public sealed class Steam : Prop
{
    /// <summary>Acceleration given to each body inside, whatever its mass.</summary>
    public float windForce = 120f;

    protected override void OnTriggerStay(Collider other)
    {
        var rb = other.GetComponent<Rigidbody>();
        if (rb == null || rb.isKinematic) return;
        rb.AddForce(transform.up * (windForce * Time.timeScale), ForceMode.Acceleration);
    }
}

/// <summary>A group of obstacles scattered anew over the map for every play.</summary>
public sealed class RandomHexagon : Component
{
    /// <summary>The current map's bounds (x range, y range): the offline controller's level.</summary>
    public static Func<(Vector2 xBound, Vector2 yBound)?> levelBounds = () =>
    {
        var level = GameController.instance?.currentLevel;
        return level.Exists() ? (level!.xBound, level.yBound) : null;
    };

    /// <summary>Scatters the children over the current map's bounds.</summary>
    public void Reposition()
    {
        var b = levelBounds();
        if (b == null) { host?.Log.Warn("RandomHexagon: no level bounds"); return; }
        Reposition(b.Value.xBound, b.Value.yBound);
    }

    public void Reposition(Vector2 xBound, Vector2 yBound)
    {
        var rnd = (host ?? GameHost.Current)!.PlayRandom;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            child.localPosition = new Vector3(rnd.Range(xBound.X, xBound.Y), rnd.Range(yBound.X, yBound.Y), 0f);
            child.localRotationZ = rnd.Range(0f, 360f);
        }
    }
}

/// <summary>A steady turn of 100 degrees per second about the vertical axis.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void Start() => angle = transform.localEulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.deltaTime;
        transform.localEulerAngles = angle;
    }
}
