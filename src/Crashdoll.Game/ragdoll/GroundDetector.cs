using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// Contact-based ground detection, linked along a spawned object's hierarchy: an object is grounded
/// when it, one of its linked children, or something it touches that is linked onwards (a vehicle
/// part standing on the ground) touches a <see cref="Ground"/> surface.
/// </summary>
public class GroundDetector : Component
{
    /// <summary>Detectors of the child objects (links made at spawn).</summary>
    public List<GroundDetector> listNext = new();
    /// <summary>This object touches a ground surface.</summary>
    public bool touchGround;
    /// <summary>Detector of the object last touched (or of its parent), or none.</summary>
    public GroundDetector? colliding;

    protected override void Start()
    {
        touchGround = false;
        colliding = null;
    }

    protected override void OnCollisionEnter(Collision collision) => GroundContactBegin(collision);

    protected override void OnCollisionExit(Collision collision) => GroundContactEnd(collision);

    /// <summary>The ground surfaces touched now: leaving one of two (sliding from one stretch of
    /// ground onto the next) must not read as leaving the ground.</summary>
    private readonly HashSet<Collider> _grounds = new();

    /// <summary>Bookkeeping of a starting contact (body parts call it before their damage).</summary>
    protected void GroundContactBegin(Collision collision)
    {
        bool ground = HasGround(collision);
        if (ground && collision.collider != null) _grounds.Add(collision.collider);
        if (touchGround) return;
        var other = collision.gameObject;
        touchGround = ground;
        colliding = other.GetComponent<GroundDetector>() ?? other.transform.parent?.GetComponent<GroundDetector>();
    }

    protected void GroundContactEnd(Collision collision)
    {
        colliding = null;
        if (collision.collider != null) _grounds.Remove(collision.collider);
        if (touchGround && HasGround(collision))
        {
            _grounds.RemoveWhere(c => !c.Exists() || !c.isActiveAndEnabled);
            touchGround = _grounds.Count > 0;
        }
    }

    private static bool HasGround(Collision c) =>
        c.gameObject.GetComponent<Ground>() != null
        || (c.rigidbody != null && c.rigidbody.gameObject != c.gameObject && c.rigidbody.gameObject.GetComponent<Ground>() != null);

    /// <summary>Adds a linked child detector once.</summary>
    public void AddLink(GroundDetector gd)
    {
        if (gd != null && gd != this && !listNext.Contains(gd)) listNext.Add(gd);
    }

    /// <summary>True while this detector is still joined to the one it is linked under (its own
    /// joint holds). A torn-off limb lying on the ground no longer grounds the doll, nor a wheel
    /// that has come off its car the car.</summary>
    public virtual bool linkHolds => true;

    /// <summary>Depth-first search through the links that still hold and the touched detectors, each visited once.</summary>
    public bool CheckForGrounded(List<GroundDetector> listChekedGD)
    {
        if (listChekedGD.Contains(this)) return false;
        listChekedGD.Add(this);
        if (touchGround) return true;
        foreach (var next in listNext)
            if (next != null && next.Exists() && next.linkHolds && next.CheckForGrounded(listChekedGD)) return true;
        if (colliding != null && colliding.Exists() && !listChekedGD.Contains(colliding) && colliding.CheckForGrounded(listChekedGD)) return true;
        return false;
    }

    /// <summary>Links every detector under <paramref name="root"/> to the detector of its parent
    /// object, following the hierarchy as it is now (the game controller does this after a spawn).</summary>
    public static void LinkHierarchy(GameObject root)
    {
        foreach (var gd in root.GetComponentsInChildren<GroundDetector>(true))
        {
            var parent = gd.transform.parent;
            var pgd = parent?.GetComponent<GroundDetector>();
            pgd?.AddLink(gd);
        }
    }
}
