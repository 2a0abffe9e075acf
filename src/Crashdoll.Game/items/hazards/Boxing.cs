using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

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
        PlayFeedback.Of(host).Vibrate(80);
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
