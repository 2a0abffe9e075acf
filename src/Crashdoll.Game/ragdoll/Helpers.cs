using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Ragdoll;

/// <summary>A bounce pad: a body part that touches it is kicked away from the contact point.</summary>
public sealed class BounceWhenHit : Component
{
    public float force = 60f;
    /// <summary>The pad's sound ("Bounce").</summary>
    public DollSound ballAudio = new("Bounce", 0.3f);
    public string bounceClip = "Bounce";

    protected override void Awake()
    {
        ballAudio = ballAudio.Copy();
        ballAudio.source = gameObject.AddComponent<AudioSource>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var part = collision.gameObject.GetComponent<DollPart>() ?? collision.rigidbody?.GetComponent<DollPart>();
        var rb = part?.rigidbody;
        if (part == null || rb == null || collision.contactCount == 0) return;
        var dir = rb.position - collision.GetContact(0).point;
        float len = dir.Length();
        if (len < 1e-5f || !float.IsFinite(len)) return;
        rb.AddForce(dir / len * force, ForceMode.Impulse);
        if (DollServices.soundOn())
        {
            ballAudio.clip = bounceClip;
            ballAudio.Play(Time.time);
        }
    }
}

/// <summary>A trigger that, on its first entry, runs the game at a tenth of its speed with a very
/// short physics step for 40 real seconds.</summary>
public sealed class SlowTimeOnHit : Component
{
    public bool slowing;
    public GameObject? menuDummy;

    protected override void OnTriggerEnter(Collider other)
    {
        if (slowing) return;
        slowing = true;
        StopAllCoroutines();
        StartCoroutine(Slow());
    }

    private IEnumerator Slow()
    {
        Time.timeScale = 0.1f;
        Time.fixedDeltaTime = 0.002f;
        yield return new WaitForSecondsRealtime(40f);
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
    }
}

/// <summary>A blood spray showing exactly the child effect of the current blood style.</summary>
public sealed class MyBloodParticle : Component
{
    public GameObject? ObjParticle1, ObjParticle2, ObjParticle3;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        int style = DollServices.bloodStyle;
        if (style is < 1 or > 3) return;
        ObjParticle1?.SetActive(style == 1);
        ObjParticle2?.SetActive(style == 2);
        ObjParticle3?.SetActive(style == 3);
    }
}
