using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A gadget strapped to one body part of the doll (its <c>id</c> is the kit id). It rides as a child
/// of that part until the launch, then is welded to it and fired with the use-kit button.
/// </summary>
public class Kit : InstantiateObject
{
    public bool canUse = true;
    /// <summary>Uses left.</summary>
    public int useCount = 1;
    /// <summary>The body part it is strapped to.</summary>
    public string partToAttach = "Chest";
    public Vector3 localAttachPosition;
    public Rigidbody? rigidbody;

    /// <summary>The doll it is strapped to, and the weld made at launch.</summary>
    public Doll? doll;
    public FixedJoint? joint;

    private IPlay? _play;

    /// <summary>The play this kit takes part in: the one that created it, else the play its host runs.</summary>
    public IPlay? play { get => IPlay.Live(_play) ?? IPlay.Of(host); set => _play = value; }

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.isKinematic = true;
    }

    /// <summary>A kit put straight under a doll's root (rather than strapped) straps itself to its part.</summary>
    protected override void Start()
    {
        if (doll == null && transform.parent?.GetComponent<Doll>() is { } d) Attach(d);
    }

    /// <summary>Straps the kit to doll <paramref name="d"/>: a child of the part named
    /// <see cref="partToAttach"/>, unturned, at <see cref="localAttachPosition"/>.</summary>
    public bool Attach(Doll d)
    {
        var part = d != null ? d.getPart(partToAttach) : null;
        if (part == null)
        {
            (host ?? GameHost.Current)?.Log.Error($"Kit '{name}': the doll has no part '{partToAttach}'");
            return false;
        }
        doll = d;
        transform.SetParent(part.transform, false);
        transform.localRotationZ = 0f;
        transform.localPosition = localAttachPosition;
        if (rigidbody != null) rigidbody.isKinematic = true;
        return true;
    }

    /// <summary>At launch: leaves the part's hierarchy and is welded to it instead, as a free body.</summary>
    public virtual void StartSimulate(Doll d)
    {
        if (doll != d && !Attach(d)) return;
        var part = d.getPart(partToAttach);
        if (part == null) return;
        transform.SetParent(null, true);
        rigidbody ??= gameObject.AddComponent<Rigidbody>();
        // The kit sits inside the part's outline: the doll must not shove it off.
        foreach (var c in GetComponentsInChildren<Collider>()) d.IngnoreCollider(c);
        joint = gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = part.rigidbody;
        rigidbody.isKinematic = false;
    }

    /// <summary>The launch as the controller calls it: the doll it was strapped to, else the doll above it.</summary>
    public void StartSimulate()
    {
        var d = doll ?? GetComponentInParent<Doll>();
        if (d != null) StartSimulate(d);
    }

    /// <summary>Lets go of the doll.</summary>
    public void Detach()
    {
        if (joint != null && joint.Exists()) GameObject.Destroy(joint);
        joint = null;
    }

    /// <summary>Fires the kit; returns the uses left (the button stays only while above 0).</summary>
    public virtual int useKit() => 0;

    /// <summary>Same as <see cref="useKit"/> (the use-kit button's name for it).</summary>
    public int Use() => useKit();
}
