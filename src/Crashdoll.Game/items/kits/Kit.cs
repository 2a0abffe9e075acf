using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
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

    /// <summary>Hides the offline controller's use-kit button.</summary>
    public static Action? hideUseKitButton = () => GameController.instance?.useKitButton?.SetActive(false);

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

    /// <summary>Impulses of a kit blast: each body in range gets <paramref name="scale"/> × the offset
    /// from the blast to its collider's object. The offset is not normalised, so farther bodies fly harder.</summary>
    internal static void Blast(Component self, Vector2 at, float radius, float scale, Rigidbody? own)
    {
        var found = self.host?.Physics.OverlapCircleAll(at, radius) ?? Array.Empty<Collider>();
        foreach (var c in found)
        {
            if (c == null || !c.Exists()) continue;
            var rb = c.attachedRigidbody;
            if (rb == null || rb == own) continue;
            var push = (c.transform.position.XY() - at) * scale;
            rb.AddImpulse(push);
        }
    }
}

/// <summary>A bomb: blows up on the button or on a hard landing on the ground, at most once.</summary>
public sealed class Bomb : Kit
{
    public float triggerForce = 40f;
    public float blowForce = 60f;
    public float blowRadius = 10f;
    public float shakeDuration = 0.5f;
    public AudioSource? explodeAudio;
    public string explosionClip = "Explosion";
    public bool isBlowUp;

    protected override void Start()
    {
        base.Start();
        explodeAudio ??= HazardServices.ExplodeAudio();
    }

    public override int useKit()
    {
        useCount -= 1;
        TriggerBlowUp();
        return useCount;
    }

    /// <summary>Blows up unless it already has (arrows call this too).</summary>
    public void TriggerBlowUp()
    {
        if (isBlowUp) return;
        isBlowUp = true;
        BlowUp();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        bool ground = collision.gameObject.GetComponent<Ground>() != null || collision.rigidbody?.GetComponent<Ground>() != null;
        if (!ground) return;
        host?.Log.Info(collision.gameObject.name);
        // Against fixed ground the own speed is taken from the contact's relative velocity, which
        // is the speed just before the impact (the body has already bounced when this runs).
        float s = collision.rigidbody != null
            ? collision.relativeVelocity.Length() + collision.rigidbody.velocity.Length()
            : collision.relativeVelocity.Length();
        if (!float.IsFinite(s)) return;
        if (MathF.Round(s, MidpointRounding.ToEven) > triggerForce) TriggerBlowUp();
    }

    private void BlowUp()
    {
        if (gameObject.isDestroyed) return;
        var at = transform.position.XY();
        Blast(this, at, blowRadius, blowForce * 1.5f, rigidbody);
        HazardServices.vibrate(80);
        HazardServices.shakeCamera(shakeDuration, 1f);
        HazardServices.showEffect("Explosion", at);
        HazardServices.PlayOnce(explodeAudio, explosionClip);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>A rocket: on the button it pushes up for a while, lets go of the doll and blows up.</summary>
public sealed class Missile : Kit
{
    public GameObject? trailRenderer;
    public float launchDuration = 1.2f;
    public float launchForce = 900f;
    public float blowForce = 40f;
    public float blowRadius = 10f;
    public float shakeDuration = 0.5f;
    public AudioSource? explodeAudio;
    public string explosionClip = "Explosion";
    public int launches { get; private set; }
    private bool _blown;

    protected override void Start()
    {
        base.Start();
        explodeAudio ??= HazardServices.ExplodeAudio();
        trailRenderer?.SetActive(false);
    }

    public override int useKit()
    {
        useCount -= 1;
        StartCoroutine(Launch());
        return useCount;
    }

    private IEnumerator Launch()
    {
        launches++;
        trailRenderer?.SetActive(true);
        float elapsed = 0f;
        while (elapsed < launchDuration)
        {
            rigidbody?.AddForce(Vector2.UnitY * (launchForce * Time.timeScale));
            yield return WaitForFixedUpdate.Instance;
            elapsed += Time.fixedDeltaTime;
        }
        Detach();
        BlowUp();
    }

    private void BlowUp()
    {
        // A second launch still running ends with the first blast.
        if (_blown || gameObject.isDestroyed) return;
        _blown = true;
        var at = transform.position.XY();
        Blast(this, at, blowRadius, blowForce, rigidbody);
        HazardServices.vibrate(80);
        HazardServices.showEffect("Explosion", at);
        HazardServices.shakeCamera(shakeDuration, 1f);
        if (GameController.instance.Exists()) hideUseKitButton?.Invoke();
        else HazardServices.hideOnlineUseKitButton?.Invoke();
        HazardServices.PlayOnce(explodeAudio, explosionClip);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>A pin-wheel fan: each use blows it upward for a while, carrying the doll.</summary>
public sealed class PinWheel : Kit
{
    public GameObject? fan;
    public float launchDuration = 1.5f;
    public float launchForce = 700f;
    /// <summary>Degrees per second the fan turns while it blows.</summary>
    public float fanSpeed = 1080f;
    private Coroutine? _launch;

    protected override void Start()
    {
        base.Start();
        fan?.SetActive(false);
    }

    public override int useKit()
    {
        if (useCount > 0)
        {
            if (_launch != null) StopCoroutine(_launch);
            _launch = StartCoroutine(Launch());
            useCount -= 1;
        }
        return useCount;
    }

    public bool blowing => _launch != null;

    private IEnumerator Launch()
    {
        fan?.SetActive(true);
        float elapsed = 0f;
        while (elapsed < launchDuration)
        {
            rigidbody?.AddForce(Vector2.UnitY * (launchForce * Time.timeScale));
            yield return WaitForFixedUpdate.Instance;
            elapsed += Time.fixedDeltaTime;
        }
        fan?.SetActive(false);
        _launch = null;
    }

    protected override void Update()
    {
        if (fan != null && fan.activeSelf) fan.transform.localRotationZ += fanSpeed * Time.deltaTime;
    }
}
