using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// One body part of a doll: turns contacts into damage, flashes and bleeds when hit, shows its bone
/// when a hit breaks it, and notices when its hinge joint has broken (the limb is torn off).
/// The doll adds it to every rigid body of its template and listens to its three events.
/// </summary>
public sealed class DollPart : GroundDetector, IClientEventListener
{
    /// <summary>Palette the hit colour comes from, one entry per blood style (red, green, dark): a
    /// hit part flashes the colour of the blood it sprays. (Colours given as 0..255 bytes read as
    /// components far above 1 clamp to cyan, white and magenta on screen, which read as a glitch.)</summary>
    public static readonly Color[] HitPalette =
    {
        Color.FromBytes(220, 30, 30),
        Color.FromBytes(70, 200, 70),
        Color.FromBytes(120, 12, 12),
    };

    public float partDamageMulti = 1f;
    /// <summary>The part's drawings (children; the bone drawing excluded).</summary>
    public List<Renderer> listSprite = new();
    /// <summary>The bone drawing: the child whose name contains "bone".</summary>
    public GameObject? boneSpite;
    public HingeJoint? partHingeJoint;
    public DollSound hitAudio = new("Hit1", 0.25f);
    public DollSound boneBreakAudio = new("BoneCrack", 0.4f);
    public Doll? doll;
    public Rigidbody? rigidbody;
    /// <summary>Seconds the bone shows; also the length of the slow motion it may start.</summary>
    public float boneShowTime = 0.5f;
    /// <summary>Seconds of the hit-colour fade.</summary>
    public float hitTime = 2f;
    public Color hitColor = HitPalette[0];
    public Color baseColor = Color.White;
    public List<Color> colorList = new(HitPalette);
    /// <summary>Seconds left of the hit-colour fade.</summary>
    public float lerping;
    /// <summary>The part is off (or never had a joint).</summary>
    public bool teared = true;
    /// <summary>The part this one hangs on.</summary>
    public DollPart? connected;
    public bool CanChange = true;
    /// <summary>Each drawing's own colour, saved before the first frame.</summary>
    public Color[] colorParts = Array.Empty<Color>();

    /// <summary>An effective hit: damage and part.</summary>
    public event Action<int, DollPart>? OnHit;
    /// <summary>A bone-breaking hit: damage and part.</summary>
    public event Action<int, DollPart>? OnBoneBreak;
    /// <summary>The part came off.</summary>
    public event Action<DollPart>? OnTear;

    private readonly List<Renderer> _boneRenderers = new();
    private Coroutine? _boneRoutine;

    /// <summary>The blood style 1..3 every blood spray of the running game shows.</summary>
    public static int bloodStyle
    {
        get => SharedTool.IndexParticle;
        set => SharedTool.IndexParticle = value;
    }

    private IPlayFeedback Feedback => PlayFeedback.Of(host);

    /// <inheritdoc/>
    public override bool linkHolds => partHingeJoint == null || (partHingeJoint.Exists() && !partHingeJoint.isBroken);

    /// <summary>Hits of this damage or less are ignored.</summary>
    public int minDamage => doll?.minDamage ?? 0;

    /// <summary>The log line each part writes as it wakes, followed by its name (the log file only).</summary>
    public const string NameMarker = "========物体名称===========";

    protected override void Awake()
    {
        host?.Log.Info(NameMarker + name);
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ChangeHitColor, this);
        listSprite.Clear();
        _boneRenderers.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var r = child.GetComponent<Renderer>();
            if (r == null) continue;
            if (boneSpite == null && child.gameObject.name.Contains("bone", StringComparison.OrdinalIgnoreCase))
            {
                boneSpite = child.gameObject;
                _boneRenderers.AddRange(child.GetComponentsInChildren<Renderer>(true));
            }
            else listSprite.AddRange(child.GetComponentsInChildren<Renderer>(true));
        }
        partHingeJoint = GetComponent<HingeJoint>();
        rigidbody = GetComponent<Rigidbody>();
        teared = partHingeJoint == null;
        connected = partHingeJoint?.connectedBody?.GetComponent<DollPart>();
        hitColor = colorList.Count > 0 ? colorList[0] : HitPalette[0];
        bloodStyle = 1;
    }

    protected override void Start()
    {
        base.Start();
        if (partHingeJoint != null && connected == null) connected = partHingeJoint.connectedBody?.GetComponent<DollPart>();
        colorParts = new Color[listSprite.Count];
        for (int i = 0; i < listSprite.Count; i++)
            colorParts[i] = listSprite[i].gameObject.name == "rrr" ? default : listSprite[i].color;
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.ChangeHitColor, this);
    }

    /// <summary>The client event bus: the hit colour change carries the palette index.</summary>
    public void OnClientEventHandler(ClientEventType type, object[] param)
    {
        if (type != ClientEventType.ChangeHitColor || isDestroyed) return;
        if (param.Length == 0 || param[0] is not IConvertible c)
        {
            host?.Log.Warn("ChangeHitColor without a colour index");
            return;
        }
        int index;
        try { index = c.ToInt32(System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { host?.Log.Warn($"ChangeHitColor with a bad colour index '{param[0]}'"); return; }
        ChangeHitColor(index);
    }

    /// <summary>Called by the doll before the first frame. With the player's dismemberment setting
    /// off the hinge never breaks, so the limb stays on.</summary>
    public void setPart(Doll owner, float damageMulti, int orderInLayer, int jointBreakForce)
    {
        doll = owner;
        partDamageMulti = damageMulti;
        if (partHingeJoint != null)
        {
            float limit = Feedback.dismemberOn ? jointBreakForce : float.PositiveInfinity;
            partHingeJoint.breakForce = limit;
            partHingeJoint.breakTorque = limit;
        }
        foreach (var r in listSprite.Concat(_boneRenderers))
            if (r.gameObject.name != "rrr") r.sortingOrder += orderInLayer;
    }

    /// <summary>Drives the hinge towards an angle (degrees) with a spring of that strength.</summary>
    public void SetSpring(float springForce, float damper, float angle)
    {
        if (partHingeJoint == null || !partHingeJoint.Exists()) return;
        if (!float.IsFinite(springForce) || !float.IsFinite(angle)) return;
        partHingeJoint.spring = new JointSpring(springForce, damper, angle);
        partHingeJoint.useSpring = true;
    }

    /// <summary>Holds the hinge at its current angle.</summary>
    public void SetSpring(float springForce, float damper)
    {
        if (partHingeJoint == null || !partHingeJoint.Exists()) return;
        SetSpring(springForce, damper, partHingeJoint.angle);
    }

    public void IgnoreCollider(Collider c) => doll?.IngnoreCollider(c);

    public void ChangePitch(float pitch)
    {
        hitAudio.SetPitch(pitch);
        boneBreakAudio.SetPitch(pitch);
    }

    /// <summary>The solid things outside the doll this part touches now (ground or not: a crate, a
    /// saw, a vehicle's wreck), kept from the starts and ends of its contacts.</summary>
    private readonly HashSet<Collider> _touching = new();

    /// <summary>True while the part touches something solid that is not its own doll (nor what the
    /// doll carries).</summary>
    public bool touchesSomething
    {
        get
        {
            if (_touching.Count == 0) return false;
            _touching.RemoveWhere(c => !c.Exists() || !c.isActiveAndEnabled);
            return _touching.Count > 0;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        base.OnCollisionExit(collision);
        if (collision.collider != null) _touching.Remove(collision.collider);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other != null && !other.isTrigger && (doll == null || !other.transform.IsChildOf(doll.transform))) _touching.Add(other);
        GroundContactBegin(collision);
        if (doll == null) return;
        float speed = collision.relativeVelocity.Length();
        if (!float.IsFinite(speed)) return;
        int damage = (int)MathF.Min(speed * partDamageMulti, int.MaxValue / 2f);
        Vector2 at = collision.contactCount > 0 ? collision.GetContact(0).point : (Vector2)transform.position.AsVector2();
        Damage(damage, at);
    }

    /// <summary>Applies a hit at a world position (also used by hazards).</summary>
    public void Damage(int damage, Vector2 position)
    {
        if (doll == null) return;
        if (doll.listTearedPart.Contains(name) || damage <= doll.minDamage) return;

        lerping = hitTime;
        foreach (var r in listSprite) if (r.gameObject.name != "rrr") r.color = hitColor;
        if (Feedback.soundOn && doll.allowSound)
        {
            hitAudio.clip = "Hit" + (1 + (host?.CosmeticRandom.Next(0, 3) ?? 0));
            hitAudio.Play(Time.time);
        }

        OnHit?.Invoke(damage, this);

        if (doll.bloodPrefab != null && Feedback.bloodOn)
            Feedback.ShowParticle(doll.bloodPrefab, new Vector3(position, 0f), Vector3.Zero, null, 3f);

        if (damage > doll.partBreakForce)
        {
            ShowBone();
            OnBoneBreak?.Invoke(damage, this);
        }
        else Feedback.Vibrate(40);
    }

    private static readonly HashSet<string> MajorParts = new() { "Head", "Hip", "Spine", "Chest" };

    private void ShowBone()
    {
        if (doll == null) return;
        var play = doll.play;
        if (doll.isPlayer1) play?.OnBoneShown(doll);
        var time = play?.time;
        if (MajorParts.Contains(name) && !doll.listBreakPart.Contains(name) && time.Exists())
            time!.slowTime(boneShowTime);
        if (_boneRoutine != null) StopCoroutine(_boneRoutine);
        _boneRoutine = StartCoroutine(BoneRoutine());
        if (Feedback.soundOn && doll.allowSound && doll.isPlayer1) boneBreakAudio.Play(Time.time);
    }

    private IEnumerator BoneRoutine()
    {
        boneSpite?.SetActive(true);
        Feedback.Vibrate(80);
        yield return new WaitForSeconds(boneShowTime);
        boneSpite?.SetActive(false);
        _boneRoutine = null;
    }

    protected override void Update()
    {
        if (lerping > 0f)
        {
            lerping -= Time.deltaTime;
            float w = hitTime > 0f ? Mathf.Clamp01(lerping / hitTime) : 0f;
            for (int i = 0; i < listSprite.Count && i < colorParts.Length; i++)
                if (listSprite[i].gameObject.name != "rrr") listSprite[i].color = Color.Lerp(colorParts[i], hitColor, w);
        }
    }

    /// <summary>Notices that the part's hinge has gone (the limb is torn off) and says so once.
    /// The doll asks every part after its watch in each physics step: a tear scores and changes
    /// the doll's state, so a frame must not be what times it.</summary>
    internal void CheckTorn()
    {
        if (isDestroyed) return;
        if (!teared && (!partHingeJoint.Exists() || partHingeJoint!.isBroken))
        {
            teared = true;
            OnTear?.Invoke(this);
            if (doll?.bloodTearPrefab != null && connected.Exists() && Feedback.bloodOn)
                Feedback.ShowTearParticle(doll.bloodTearPrefab, connected!);
        }
    }

    /// <summary>The hit colour change: palette entry (2 for larger indices) and blood style.</summary>
    public void ChangeHitColor(int index)
    {
        host?.Log.Info("==========切换颜色============= " + index);
        if (index < 0) index = 0;
        if (index >= colorList.Count) index = Math.Min(2, colorList.Count - 1);
        if (index < 0) return;
        hitColor = colorList[index];
        bloodStyle = index switch { 0 => 1, 1 => 3, _ => 2 };
    }
}

internal static class VecExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
