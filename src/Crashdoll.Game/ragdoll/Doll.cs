using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Gameplay;

using Crashdoll.Game.Items;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// The rag-doll character: rigid body parts joined by hinges, posed before the play and left to
/// the physics afterwards. It wires up its parts when created, launches (a push, or a ride gripped
/// to a vehicle), watches every physics step of the play (the 90 s limit, the end-of-play speed
/// test, grounding, air time, flips, distance) and sets the joint springs from its state.
/// </summary>
public sealed class Doll : InstantiateObject
{
    public const float STICK_AIR_SCORE = 100f;
    public const float STICK_FLIP_SCORE = 200f;

    public static readonly string[] PartNames =
    {
        "Head", "Chest", "Spine", "Hip", "LeftArm", "LeftHand", "RightArm", "RightHand",
        "LeftLeg", "LeftKnee", "LeftFoot", "RightLeg", "RightKnee", "RightFoot",
    };


    public bool isPlayer1 = true;
    public DollAnima? anima;
    public Dictionary<string, DollPart> parts = new();
    public int partBreakForce = 45;
    public int partJointBreakForce = 6000;
    public int minDamage = 4;
    public float pushForce = 100f;
    public float minPitch = 0.75f, maxPitch = 1f;
    public List<string> listTearedPart = new();
    public List<string> listBreakPart = new();
    public DollPart? hip;
    public Transform? pushStart, pushEnd;
    public Transform[] Holders = Array.Empty<Transform>();
    public DollSound scream = new("Scream", 1.6f);
    public DollSound ouch = new("Ouch", 0.5f);
    public float startAirTime;
    public int airCount;
    public float rotation;
    public float maxVelocity;
    public float TotalAirTime;
    public float TotalFlipCount;
    public float TotalDistance;
    public bool isGrounded;
    public bool onVehicle;
    public List<Joint> holderJoints = new();
    public List<GroundDetector> checkGD = new();
    public float relaxVelocity = 6f;
    public bool flyingDown;
    public float flyDownPhase;
    public float flyDownPhaseTime = 0.8f;
    public float springForce = 400f;
    public DOLL_SIMULATE_STATE state = DOLL_SIMULATE_STATE.RELAX;
    public int currentPose;
    public int groundLayer = LayerMask.Everything;
    public float holderBreakForce = 4000f;
    public float startSimulateTime;
    public IDollVehicle? holdingVehicle;
    public GameObject? bloodPrefab, bloodTearPrefab;
    public string ouchClip = "Ouch", screamClip = "Scream";
    public bool allowSound = true;
    public int stateDollOnline;
    public string savedPrefix = "NoVehicle";
    public GameObject? dollCustomFace;
    public SpriteRenderer? dollFace;

    private GameTimeKeeper? _timeKeeper;
    private bool _wired;
    private IPlay? _play;

    /// <summary>The play this doll takes part in: the one that created it, else the play its host
    /// runs, else none (the menu's showcase: no watch, no points).</summary>
    public IPlay? play { get => IPlay.Live(_play) ?? IPlay.Of(host); set => _play = value; }

    private IPlayFeedback Feedback => PlayFeedback.Of(host);

    /// <summary>True while at least one grip joint still holds.</summary>
    public bool holdVehicle
    {
        get
        {
            foreach (var j in holderJoints) if (j.Exists() && !j.isBroken) return true;
            return false;
        }
    }

    /// <summary>What the camera follows: the spine while it is part of the doll's body (the
    /// heaviest group of parts still joined together), else the hip, else the body's heaviest part:
    /// never a limb torn off and flying away.</summary>
    public Transform transformToFollow
    {
        get
        {
            parts.TryGetValue("Spine", out var spine);
            var body = MainBody();
            if (body.Count == 0) return (spine ?? hip)?.transform ?? transform;
            if (spine != null && body.Contains(spine)) return spine.transform;
            if (hip != null && body.Contains(hip)) return hip.transform;
            return body.OrderByDescending(p => p.rigidbody?.mass ?? 0f).First().transform;
        }
    }

    /// <summary>
    /// The part the watch reads (speed, spin, grounding, the state's velocity): the hip while it is
    /// part of the doll's body, else the top of the body's hierarchy. A hip torn off and flying
    /// away is a fragment: measured instead of the body, it kept a play going to the 90 s limit
    /// and spun up a FLIP score without end.
    /// </summary>
    public DollPart? core => CoreOf(MainBody());

    private DollPart? CoreOf(HashSet<DollPart> body)
    {
        if (hip != null && body.Contains(hip)) return hip;
        foreach (var p in body)
            if (!Holds(p) || p.connected == null || !body.Contains(p.connected)) return p;
        return hip;
    }

    /// <summary>The heaviest group of parts still joined together by holding hinges.</summary>
    public HashSet<DollPart> MainBody()
    {
        var best = new HashSet<DollPart>();
        float bestMass = -1f;
        var seen = new HashSet<DollPart>();
        foreach (var p in parts.Values)
        {
            if (seen.Contains(p) || !p.Exists()) continue;
            var group = BodyOf(p);
            seen.UnionWith(group);
            float m = group.Sum(q => q.rigidbody?.mass ?? 0f);
            if (m > bestMass) { best = group; bestMass = m; }
        }
        return best;
    }

    private GameHost Host => host ?? GameHost.Current!;
    /// <summary>The play's clock: the physics steps' time, the same at the same step at any frame rate.</summary>
    private float Now => Host.Time.fixedTime;

    // ----- creation -----

    protected override void Awake()
    {
        Wire();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        var physics = host?.Physics;
        short group = physics?.NewCollisionGroup() ?? 0;
        var sweep = new DontGoThroughThings.Sweep();
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            rb.collisionGroup = group;
            if (rb.gameObject.tag == "Cloak") continue;
            var part = rb.GetComponent<DollPart>() ?? rb.gameObject.AddComponent<DollPart>();
            part.OnHit += OnPartHit;
            part.OnBoneBreak += OnPartBreak;
            part.OnTear += OnPartTear;
            part.hitAudio = part.hitAudio.Copy();
            part.hitAudio.source = rb.gameObject.AddComponent<AudioSource>();
            part.boneBreakAudio = part.boneBreakAudio.Copy();
            part.boneBreakAudio.source = rb.gameObject.AddComponent<AudioSource>();
            var probe = rb.GetComponent<DontGoThroughThings>() ?? rb.gameObject.AddComponent<DontGoThroughThings>();
            probe.layerMask = groundLayer;
            sweep.probes.Add(probe);
            probe.sweep = sweep;
            if (!parts.TryAdd(rb.gameObject.name, part)) host?.Log.Error($"Doll '{name}': two parts are named '{rb.gameObject.name}'");
        }
        if (!parts.TryGetValue("Hip", out hip)) host?.Log.Error($"Doll '{name}' has no part named 'Hip'");
        GroundDetector.LinkHierarchy(gameObject);
        anima = GetComponent<DollAnima>() ?? gameObject.AddComponent<DollAnima>();
        ouch = ouch.Copy();
        scream = scream.Copy();
        ouch.clip = ouchClip;
        scream.clip = screamClip;
        ouch.source = gameObject.AddComponent<AudioSource>();
        scream.source = gameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        isGrounded = true;
        onVehicle = false;
        state = DOLL_SIMULATE_STATE.RELAX;
        foreach (var (partName, part) in parts)
        {
            float multi = partName is "Head" or "Hip" or "Spine" or "Chest" ? 1.25f : partName.Contains("Foot") ? 0.75f : 1f;
            int order = partName.Contains("Left") ? 0 : partName.Contains("Right") ? 10 : 5;
            part.setPart(this, multi, order, partJointBreakForce);
        }
        _timeKeeper = play?.time;
        if (_timeKeeper.Exists()) _timeKeeper!.OnGameTimeChange += ChangePitch;
    }

    protected override void OnDestroy()
    {
        if (_timeKeeper != null) _timeKeeper.OnGameTimeChange -= ChangePitch;
        foreach (var part in parts.Values)
        {
            part.OnHit -= OnPartHit;
            part.OnBoneBreak -= OnPartBreak;
            part.OnTear -= OnPartTear;
        }
    }

    private void ChangePitch(float pitch)
    {
        scream.SetPitch(pitch);
        ouch.SetPitch(pitch);
        foreach (var p in parts.Values) p.ChangePitch(pitch);
    }

    // ----- queries -----

    /// <summary>The part of that name; a missing name is logged and gives null.</summary>
    public DollPart? getPart(string partName)
    {
        if (parts.TryGetValue(partName, out var p)) return p;
        Host.Log.Error($"Doll '{name}' has no part named '{partName}'");
        return null;
    }

    /// <summary>Every part of this doll stops colliding with <paramref name="c"/>.</summary>
    public void IngnoreCollider(Collider c)
    {
        if (c == null) return;
        foreach (var p in parts.Values)
            if (p.rigidbody != null)
                foreach (var pc in p.rigidbody.attachedColliders) Host.Physics.IgnoreCollision(pc, c);
    }

    public void NoVelocity()
    {
        foreach (var p in parts.Values)
            if (p.rigidbody != null) { p.rigidbody.velocity = Vector2.Zero; p.rigidbody.angularVelocity = 0f; }
    }

    private bool IsOwnPart(Collider c) =>
        c.attachedRigidbody?.GetComponent<DollPart>() is { } p && parts.TryGetValue(p.name, out var mine) && mine == p;

    private static bool IsAnyDollPart(Collider c) =>
        c.GetComponent<DollPart>() != null || c.attachedRigidbody?.GetComponent<DollPart>() != null;

    // ----- launch -----

    /// <summary>Launches with power <paramref name="amount"/>, on a vehicle or with a push.</summary>
    public void StartSimulate(float amount, IDollVehicle? v)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        anima?.disable();
        foreach (var p in parts.Values)
        {
            if (p.transform.parent != transform) p.transform.SetParent(transform, true);
            if (p.rigidbody != null) p.rigidbody.isKinematic = false;
        }
        holdingVehicle = v;
        if (v != null)
        {
            Grip(v);
            v.StartEngine(amount, this);
            onVehicle = true;
        }
        else
        {
            Push(amount);
            startAirTime = Now;
        }
        startSimulateTime = Now;
        _track.Clear();
    }

    private void Grip(IDollVehicle v)
    {
        foreach (var holder in Holders)
        {
            if (holder == null || holder.parent == null) continue;
            var at = new Vector2(holder.position.X, holder.position.Y);
            Collider? found = null;
            // A kit strapped to the doll rides in its own hierarchy and is no ride: the hands
            // that took the bomb on the chest held on to it and let the vehicle go without them.
            foreach (var c in Host.Physics.OverlapCircleAll(at, 2f))
                if (!IsAnyDollPart(c) && !c.transform.IsChildOf(transform)) { found = c; break; }
            var body = found?.attachedRigidbody;
            if (body == null) continue;
            var joint = holder.parent.gameObject.AddComponent<FixedJoint>();
            joint.anchor = new Vector2(holder.localPosition.X, holder.localPosition.Y);
            joint.connectedBody = body;
            float limit = holderBreakForce * v.holdMultiple;
            joint.breakForce = limit;
            joint.breakTorque = limit;
            holderJoints.Add(joint);
            onVehicle = true;
        }
    }

    private void Push(float amount)
    {
        if (pushStart == null || pushEnd == null) return;
        var from = new Vector2(pushStart.position.X, pushStart.position.Y);
        var to = new Vector2(pushEnd.position.X, pushEnd.position.Y);
        var hits = Host.Physics.OverlapCircleAll(from, 2f);
        if (hits.Length == 0) return;
        float f = Host.PlayRandom.Range(0.9f, 1.1f);
        var impulse = f * pushForce * amount * 0.25f * (to - from);
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y)) return;
        var pushed = new HashSet<Rigidbody>();
        foreach (var c in hits)
            if (IsOwnPart(c)) pushed.Add(c.attachedRigidbody!);
        // Every part near the start gets the push, at the start; given to those parts alone, the
        // light arms left at three times the speed of the feet and a leg tore off in open air.
        // Taken by the doll as one body, it leaves whole with the same momentum and the same spin.
        if (pushed.Count > 0) PushAsWhole(pushed.Count * impulse, from);
        pushStart.gameObject.SetActive(false);
    }

    /// <summary>Lets go of the vehicle with a hop.</summary>
    public void eject()
    {
        foreach (var j in holderJoints) if (j.Exists()) Destroy(j);
        // The hop is the hip's, taken by the body it still holds on to: given to the hip alone it
        // flew off and tore every limb.
        var hb = hip?.rigidbody;
        if (hb != null) PushAsWhole(new Vector2(0f, EjectImpulse), hb.worldCenterOfMass, BodyOf(hip!));
    }

    /// <summary>The upward impulse of the eject hop.</summary>
    public const float EjectImpulse = 450f;

    /// <summary>
    /// Gives the parts (all of them, or <paramref name="body"/>) the motion an impulse at a world
    /// point gives one rigid body of their mass and inertia: the same change of momentum, the same
    /// spin, and no part moving against the others, so no joint is torn by it.
    /// </summary>
    public void PushAsWhole(Vector2 impulse, Vector2 at, IReadOnlyCollection<DollPart>? body = null)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y) || !float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        // Bodies just let go by the pose must be dynamic in the world before their speeds are set.
        Host.Physics.Sync();
        var rbs = (body ?? (IReadOnlyCollection<DollPart>)parts.Values).Select(p => p.rigidbody)
            .Where(rb => rb.Exists() && !rb!.isKinematic).Select(rb => rb!).ToList();
        float mass = 0f;
        var centre = Vector2.Zero;
        foreach (var rb in rbs) { mass += rb.mass; centre += rb.mass * rb.worldCenterOfMass; }
        if (mass <= 0f) return;
        centre /= mass;
        float inertia = 0f;
        foreach (var rb in rbs) inertia += rb.inertia + rb.mass * (rb.worldCenterOfMass - centre).LengthSquared();
        var dv = impulse / mass;
        var arm = at - centre;
        float dw = inertia > 0f ? (arm.X * impulse.Y - arm.Y * impulse.X) / inertia : 0f;   // radians per second
        foreach (var rb in rbs)
        {
            var r = rb.worldCenterOfMass - centre;
            rb.velocity += dv + dw * new Vector2(-r.Y, r.X);
            rb.angularVelocity += dw * Mathf.Rad2Deg;
        }
    }

    /// <summary>The parts still joined to <paramref name="part"/> through hinges that hold, itself included.</summary>
    public HashSet<DollPart> BodyOf(DollPart part)
    {
        var body = new HashSet<DollPart> { part };
        var queue = new Queue<DollPart>();
        queue.Enqueue(part);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var q in parts.Values)
            {
                if (body.Contains(q)) continue;
                bool joined = (Holds(q) && q.connected == p) || (Holds(p) && p.connected == q);
                if (joined) { body.Add(q); queue.Enqueue(q); }
            }
        }
        return body;
    }

    private static bool Holds(DollPart p) => p.partHingeJoint != null && p.partHingeJoint.Exists() && !p.partHingeJoint.isBroken;

    // ----- the watch -----

    protected override void FixedUpdate()
    {
        Watch();
        foreach (var p in parts.Values) p.CheckTorn();
    }

    private void Watch()
    {
        var play = this.play;
        if (play == null || !play.IsSimulating(this) || hip?.rigidbody == null) return;
        FlyDownCycle();
        CheckGrip(play);
        var body = MainBody();
        var watched = CoreOf(body) ?? hip;
        var hb = watched.rigidbody ?? hip.rigidbody;
        float now = Now;
        float dt = Host.Time.fixedDeltaTime;

        if (now - startSimulateTime > 90f) { play.EndPlay(this); return; }

        var hipVelocity = SafeVelocity(hb);
        float speed = hipVelocity.Length();
        bool settled = now - startSimulateTime > 1f;
        bool slow = speed < 7f;
        bool stuck = GoingNowhere(now, body);
        if (settled) play.SetEndCountdown(this, slow || stuck);

        checkGD.Clear();
        bool wasGrounded = isGrounded;
        // Lying still on something that is not ground (a crate, a saw, a wreck) is no flight either.
        isGrounded = watched.CheckForGrounded(checkGD) || GroundedThroughGrips(checkGD)
            || (settled && slow && body.Any(p => p.touchesSomething));
        if (wasGrounded && !isGrounded) { startAirTime = now; airCount = 0; }

        var score = play.ScoreOf(this);
        if (!isGrounded)
        {
            if (now - startAirTime > 0.5f)
            {
                startAirTime = now;
                score?.addScore(ScoreTable.Air(airCount, isPlayer1), SCORE_TYPE.AIR);
                airCount++;
                if (airCount == Host.CosmeticRandom.Next(2, 4)) Scream();
            }
            TotalAirTime += dt;
        }

        float w = hb.angularVelocity * Mathf.Deg2Rad;
        if (float.IsFinite(w)) rotation += w;
        if (MathF.Abs(rotation) > 360f)
        {
            rotation = 0f;
            score?.addScore(ScoreTable.Flip(TotalFlipCount, isPlayer1), SCORE_TYPE.FLIP);
            TotalFlipCount += 1;
        }

        TotalDistance += speed * dt;
        maxVelocity = MathF.Max(maxVelocity, speed);

        UpdateState(play, watched);
    }

    /// <summary>How far the doll's body may wander and still be going nowhere, over
    /// <see cref="StillSeconds"/> of play: about its own width sideways, and up and down as far as a
    /// steam jet tosses it.</summary>
    public const float StillWidth = 8f, StillHeight = 50f;
    public const float StillSeconds = 5f;
    private readonly Queue<(float time, Vector2 at)> _track = new();

    /// <summary>
    /// True when the body's centre of mass has kept inside a column <see cref="StillWidth"/> wide and
    /// <see cref="StillHeight"/> high for the last <see cref="StillSeconds"/>: whatever its speed, the
    /// doll gets nowhere any more (tossed up and down in an upright steam jet, a part twitching
    /// against the weld of an arrow, spun in place). The end countdown runs for it as for a doll at
    /// rest; read by speed alone, such a play ran to the 90 s limit.
    /// </summary>
    private bool GoingNowhere(float now, HashSet<DollPart> body)
    {
        float mass = 0f;
        var centre = Vector2.Zero;
        foreach (var p in body)
        {
            var rb = p.rigidbody;
            if (rb == null || !rb.Exists()) continue;
            var c = rb.position;
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y)) continue;
            mass += rb.mass;
            centre += rb.mass * c;
        }
        if (mass <= 0f) return false;
        centre /= mass;
        _track.Enqueue((now, centre));
        while (_track.Count > 1 && now - _track.Peek().time > StillSeconds) _track.Dequeue();
        if (now - startSimulateTime <= StillSeconds || now - _track.Peek().time < StillSeconds - 0.05f) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (_, at) in _track)
        {
            minX = MathF.Min(minX, at.X); maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y); maxY = MathF.Max(maxY, at.Y);
        }
        return maxX - minX <= StillWidth && maxY - minY <= StillHeight;
    }

    /// <summary>
    /// A doll riding its vehicle touches none of it (the two pass through each other; the grips
    /// hold the doll on), so its grips stand for the touch: a grip that still holds leads to the
    /// vehicle's detectors, and the doll is grounded when the vehicle stands on the ground.
    /// </summary>
    private bool GroundedThroughGrips(List<GroundDetector> visited)
    {
        foreach (var j in holderJoints)
        {
            if (!j.Exists() || j.isBroken || !j.connectedBody.Exists()) continue;
            var gd = j.connectedBody!.GetComponent<GroundDetector>();
            // Up to the vehicle's core through the joints that still hold: its links reach every part.
            for (int guard = 0; gd is IVehiclePart { heldOn: { } up } && guard < 64; guard++) gd = up;
            if (gd != null && gd.CheckForGrounded(visited)) return true;
        }
        return false;
    }

    private static Vector2 SafeVelocity(Rigidbody rb)
    {
        var v = rb.velocity;
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
    }

    /// <summary>Chooses the simulation state by the rules (first match wins) and applies a change.</summary>
    public void UpdateState(IPlay? play = null, DollPart? watched = null)
    {
        play ??= this.play;
        if (play == null || !play.IsSimulating(this) || hip?.rigidbody == null) return;
        var next = ChooseState(watched);
        if (next != state)
        {
            state = next;
            ApplyState(next);
        }
    }

    /// <summary>The state the rules give now (the hip's velocity read from <paramref name="watched"/>, the body's core).</summary>
    public DOLL_SIMULATE_STATE ChooseState(DollPart? watched = null)
    {
        var physics = Host.Physics;
        var hipPart = watched?.rigidbody != null ? watched : hip!;
        var hipPos = hipPart.rigidbody!.position;
        if (onVehicle)
        {
            if (!physics.OverlapCircleAny(hipPos, 5f, IsVehiclePart)) onVehicle = false;
        }

        if (listBreakPart.Contains("Head") || listTearedPart.Contains("Head") || listTearedPart.Contains("Chest") || listTearedPart.Contains("Spine"))
            return DOLL_SIMULATE_STATE.RELAX;
        if (onVehicle && holderJoints.Count > 0) return DOLL_SIMULATE_STATE.ON_VEHICLE;

        var hipVelocity = SafeVelocity(hipPart.rigidbody!);
        var head = parts.TryGetValue("Head", out var h) ? h : hip!;
        var probe = new Vector2(head.transform.position.X, head.transform.position.Y) + 0.5f * hipVelocity;
        bool nearGround = isGrounded;
        if (!nearGround) nearGround = physics.OverlapCircleAny(probe, 3.2f, IsGround);
        if (nearGround) return hipVelocity.Length() > relaxVelocity ? DOLL_SIMULATE_STATE.GROUND_DEFEND : DOLL_SIMULATE_STATE.RELAX;
        return hipVelocity.Y > 3f ? DOLL_SIMULATE_STATE.FLY_UP : DOLL_SIMULATE_STATE.FLY_DOWN;
    }

    private static readonly Func<Collider, bool> IsVehiclePart = c =>
        c.GetComponent<IVehiclePart>() != null || c.transform.parent?.GetComponent<IVehiclePart>() != null
        || c.attachedRigidbody?.GetComponent<IVehiclePart>() != null;

    private static readonly Func<Collider, bool> IsGround = c =>
        c.GetComponent<Ground>() != null || c.attachedRigidbody?.GetComponent<Ground>() != null;

    // Spring targets (degrees) of each state; FLY_DOWN has a first and a second half of its cycle.
    private static readonly string[] SpringParts =
        { "Spine", "Chest", "Head", "RightArm", "RightHand", "LeftArm", "LeftHand", "RightLeg", "RightKnee", "LeftLeg", "LeftKnee", "LeftFoot", "RightFoot" };
    private static readonly float[] GroundDefend = { -25, -25, -25, 100, 30, 140, 60, 120, -90, 120, -90, 0, 0 };
    private static readonly float[] FlyUp = { 10, 10, 15, 140, 60, 100, 30, -5, -15, -20, -15, 0, 0 };
    private static readonly float[] FlyDownA = { -5, -5, -10, 130, 45, 100, 55, 15, -10, 75, -10, -15, -15 };
    private static readonly float[] FlyDownB = { -5, -5, -10, 100, 55, 130, 45, 75, -10, 15, -10, -15, -15 };

    /// <summary>The spring target of a part in a state (FLY_DOWN: the half of the cycle), or null.</summary>
    public static float? SpringTarget(DOLL_SIMULATE_STATE s, string partName, bool secondHalf = false)
    {
        int i = Array.IndexOf(SpringParts, partName);
        if (i < 0) return null;
        return s switch
        {
            DOLL_SIMULATE_STATE.GROUND_DEFEND => GroundDefend[i],
            DOLL_SIMULATE_STATE.FLY_UP => FlyUp[i],
            DOLL_SIMULATE_STATE.FLY_DOWN => secondHalf ? FlyDownB[i] : FlyDownA[i],
            DOLL_SIMULATE_STATE.RELAX => 0f,
            _ => null,
        };
    }

    private void ApplyState(DOLL_SIMULATE_STATE s)
    {
        flyingDown = false;
        switch (s)
        {
            case DOLL_SIMULATE_STATE.GROUND_DEFEND: SetTable(GroundDefend, springForce); break;
            case DOLL_SIMULATE_STATE.FLY_UP: SetTable(FlyUp, springForce); break;
            case DOLL_SIMULATE_STATE.ON_VEHICLE:
                foreach (var p in parts.Values) p.SetSpring(2f * springForce, 0f);
                break;
            case DOLL_SIMULATE_STATE.RELAX:
                foreach (var p in parts.Values) p.SetSpring(0.75f * springForce, 0f, 0f);
                break;
            case DOLL_SIMULATE_STATE.FLY_DOWN:
                flyingDown = true;
                flyDownPhase = 0f;
                break;
        }
    }

    private void SetTable(float[] targets, float strength)
    {
        for (int i = 0; i < SpringParts.Length; i++)
        {
            if (!parts.TryGetValue(SpringParts[i], out var p))
            {
                Host.Log.Error($"Doll '{name}' has no part named '{SpringParts[i]}'");
                continue;
            }
            p.SetSpring(strength, 0f, targets[i]);
        }
    }

    // Both run at the start of each step of the play (they change springs and motors, so a
    // frame must not be what times them), on what the last step's watch decided.

    /// <summary>The flapping of FLY_DOWN: the springs swap between the two halves of the cycle.</summary>
    private void FlyDownCycle()
    {
        if (!flyingDown) return;
        flyDownPhase += Host.Time.fixedDeltaTime;
        if (flyDownPhase > flyDownPhaseTime) flyDownPhase = 0f;
        SetTable(flyDownPhase < 0.5f * flyDownPhaseTime ? FlyDownA : FlyDownB, springForce);
    }

    /// <summary>Once no grip holds any more, the eject button goes and the vehicle's engine stops.</summary>
    private void CheckGrip(IPlay play)
    {
        if (holdVehicle) return;
        play.HideEjectButton(this);
        holdingVehicle?.StopEngine();
    }

    // ----- the parts' events -----

    private void OnPartHit(int damage, DollPart part)
    {
        play?.ScoreOf(this)?.addScore(ScoreTable.Damage(damage, isPlayer1), SCORE_TYPE.DAMAGE);
        if ((part.name == "Head" || part.name == "Chest") && Feedback.soundOn && allowSound) ouch.Play(Now);
    }

    private void OnPartBreak(int damage, DollPart part)
    {
        play?.ScoreOf(this)?.addScore(ScoreTable.Damage(damage, isPlayer1), SCORE_TYPE.BONEBREAK);
        if (!listBreakPart.Contains(part.name)) listBreakPart.Add(part.name);
    }

    private void OnPartTear(DollPart part)
    {
        if (!listTearedPart.Contains(part.name)) listTearedPart.Add(part.name);
        play?.ScoreOf(this)?.addScore(ScoreTable.Dismember(part.partDamageMulti, listTearedPart.Count, isPlayer1), SCORE_TYPE.DISMEMBER);
        if (part.name == "Head") scream.Stop();
    }

    /// <summary>Screams unless muted, already screaming or headless.</summary>
    public void Scream()
    {
        if (!allowSound || !Feedback.soundOn || scream.isPlaying(Now) || listTearedPart.Contains("Head")) return;
        scream.Play(Now);
    }

    // ----- poses -----

    /// <summary>Shows pose <paramref name="index"/> of a family (a new family starts at pose 0).</summary>
    public void loadPose(string prefix, int index)
    {
        if (prefix != savedPrefix) index = 0;
        savedPrefix = prefix;
        currentPose = index;
        // The empty family is the doll's default set before its ride is known: the ride's family
        // follows at once and plays the pose, so there is nothing to show (and nothing missing).
        if (!string.IsNullOrEmpty(prefix)) anima?.playPose(prefix, index);
    }

    public void nextPose()
    {
        currentPose++;
        if (anima == null || !anima.checkHasPose(savedPrefix, currentPose)) currentPose = 0;
        anima?.playPose(savedPrefix, currentPose);
    }

    public void prevPose()
    {
        currentPose--;
        if (currentPose < 0) currentPose = Math.Max(0, (anima?.getMaxPose(savedPrefix) ?? 1) - 1);
        anima?.playPose(savedPrefix, currentPose);
    }

    // ----- face -----

    /// <summary>The parts of the head that draw its face (the eye, the mouth, a face accessory):
    /// a face picture takes their place.</summary>
    public static readonly string[] DrawnFaceParts = { "Eye", "Mouth", "Acc" };

    /// <summary>Shows the player's face picture over the drawn face, or the drawn face without one.
    /// The picture fills the head's circle (the frame of 1.1 units when the head is no circle) and keeps
    /// its proportions by <paramref name="aspectRatio"/> (width over height).</summary>
    public void SetFace(Texture? image, float aspectRatio)
    {
        if (dollCustomFace == null) return;
        dollCustomFace.SetActive(image != null);
        var skin = dollCustomFace.transform.parent;
        var drawn = skin?.GetComponent<Renderer>();
        if (drawn != null) drawn.enabled = image == null;
        var head = skin?.parent;
        if (head != null)
            for (int i = 0; i < head.childCount; i++)
            {
                var part = head.GetChild(i);
                if (Array.IndexOf(DrawnFaceParts, part.gameObject.name) >= 0 && part.GetComponent<Renderer>() is { } r) r.enabled = image == null;
            }
        if (image != null && dollFace != null)
        {
            dollFace.sprite = new Sprite(image, null, Vector2.Zero);
            float ar = float.IsFinite(aspectRatio) && aspectRatio > 0 ? aspectRatio : 1f;
            float side = drawn is ShapeRenderer { shape: DrawShape.Circle } circle ? 2f * circle.radius : 1.1f;
            dollFace.size = new Vector2(side * ar, side);
            dollFace.transform.localPosition = new Vector3(-0.5f * side * ar, -0.5f * side, dollFace.transform.localPosition.Z);
        }
    }
}
