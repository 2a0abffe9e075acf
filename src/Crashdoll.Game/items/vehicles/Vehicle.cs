using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A ride for the doll: rigid-body parts joined by breakable joints around a core body, with
/// motorised wheels (or a launch of its own in the special kinds). Parts are found when the vehicle
/// is created (the first one is the part a launch pushes); wheels are collected when the engine
/// starts. Broken joints score VEHICLE points; losing a core part stops the engine.
/// Life: created (parts and engine sound) → before the first frame (joint limits, pitch hook) →
/// <see cref="startEngine"/> at launch → running (motors, move force, rising engine pitch) →
/// <see cref="stopEngine"/> when the doll lets go or a core part breaks off.
/// </summary>
public class Vehicle : InstantiateObject, IDollVehicle
{
    /// <summary>False for the online opponent's vehicle.</summary>
    public bool isPlayer1 = true;
    /// <summary>Every part in hierarchy order; the first is the one launches push.</summary>
    public List<VehiclePart> parts = new();
    /// <summary>The wheels, collected at engine start.</summary>
    public List<VehicleWheel> wheels = new();
    /// <summary>Optional body pushed every physics step while running, with <see cref="_moveBodyForce"/> in its own axes.</summary>
    public Rigidbody? _moveBody;
    public Vector2 _moveBodyForce;
    /// <summary>The engine sound: the first part's audio source.</summary>
    public AudioSource? engineAudio;
    /// <summary>Break force and torque given to every part's joint.</summary>
    public float breakForce = float.PositiveInfinity, breakTorque = float.PositiveInfinity;
    /// <summary>Wheel motor speed (degrees per second; negative turns clockwise, which drives to the right) and torque at full power.</summary>
    public float targetVelocity, force;
    /// <summary>Pose family of the doll on this vehicle.</summary>
    public string prefix = "NoVehicle";
    /// <summary>Joints broken so far.</summary>
    public int totalBreaks;
    /// <summary>Multiplier of the doll's grip joint strength.</summary>
    public int holdMultiple = 1;
    /// <summary>Launch power given at engine start.</summary>
    public float dismountPower;
    /// <summary>Engine sound clip; when unset the clip named <see cref="vehicleEngineName"/> is used.</summary>
    public AudioClip? vehicleEngine;
    public string vehicleEngineName = "EngineLoop";
    /// <summary>Per-part sound object (child 0 the hit sound, child 1 the crash sound); a default pair is made when unset.</summary>
    public GameObject? vehicleAudioPrefab;
    public bool running;
    /// <summary>Seconds the engine has run; drives the pitch.</summary>
    public float timeRun;
    /// <summary>False in the menu's physics showcase.</summary>
    public bool allowSound = true;

    /// <summary>The doll that started the engine (whose score sheet gets the points), or none yet.</summary>
    public Doll? driver;

    private GameTimeKeeper? _timeKeeper;
    private bool _created;
    private IPlay? _play;

    /// <summary>The play this vehicle takes part in: the one that created it, else the play its host
    /// runs, else none (the menu's showcase).</summary>
    public IPlay? play { get => IPlay.Live(_play) ?? IPlay.Of(host); set => _play = value; }

    private protected IPlayFeedback Feedback => PlayFeedback.Of(host);

    /// <summary>The part that launches push: the first entry of <see cref="parts"/>.</summary>
    public VehiclePart? PartToPush => parts.Count > 0 ? parts[0] : null;

    /// <summary>Older name of <see cref="totalBreaks"/> used by the end-of-play statistics.</summary>
    public int brokenJointCount => totalBreaks;

    /// <summary>The engine pitch now (1 at start, 5 after 4 s of running).</summary>
    public float enginePitch => Mathf.Clamp(timeRun + 1f, 0f, 5f);

    string IDollVehicle.prefix => prefix;
    float IDollVehicle.holdMultiple => holdMultiple;
    void IDollVehicle.StartEngine(float amount, Doll doll) => startEngine(amount, doll);
    void IDollVehicle.StopEngine() => stopEngine();

    // ----- creation -----

    protected override void Awake() => CreateParts();

    private void CreateParts()
    {
        if (_created) return;
        _created = true;
        var h = host ?? GameHost.Current;
        VehicleLayers.Ensure(h?.Physics);
        // The parts of one vehicle never collide with each other: wheels sit in their arches and
        // panels overlap the body they are fixed to.
        short group = h?.Physics.NewCollisionGroup() ?? 0;
        parts.Clear();
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            if (rb.gameObject.tag == "CustomItem") continue;
            var go = rb.gameObject;
            var part = go.GetComponent<VehiclePart>();
            if (part == null) part = go.name.Contains("Wheel") ? go.AddComponent<VehicleWheel>() : go.AddComponent<VehiclePart>();
            part.vehicle = this;
            rb.collisionGroup = group;
            parts.Add(part);
            var sounds = vehicleAudioPrefab != null ? GameObject.Instantiate(vehicleAudioPrefab, go.transform) : DefaultSounds(go.transform);
            sounds.name = "VehicleAudio";
            sounds.transform.localPosition = Vector3.Zero;
            sounds.SetActive(true);
            part.TakeSounds(sounds);
        }
        if (parts.Count == 0 || !allowSound) return;
        var first = parts[0].gameObject;
        engineAudio = first.GetComponent<AudioSource>() ?? first.AddComponent<AudioSource>();
        var clip = vehicleEngine ?? (host ?? GameHost.Current)?.Audio.GetClip(vehicleEngineName);
        if (clip == null) return;
        engineAudio.clip = clip;
        engineAudio.loop = true;
        engineAudio.pitch = 1f;
        if (Feedback.soundOn && isPlayer1) engineAudio.Play();
    }

    private static GameObject DefaultSounds(Transform parent)
    {
        var audio = GameHost.Current?.Audio;
        var root = new GameObject("VehicleAudio");
        root.transform.SetParent(parent, false);
        foreach (var clipName in new[] { "Hit2", "Hit3" })
        {
            var child = new GameObject(clipName);
            child.transform.SetParent(root.transform, false);
            var src = child.AddComponent<AudioSource>();
            src.clip = audio?.GetClip(clipName);
        }
        return root;
    }

    protected override void Start()
    {
        foreach (var p in parts) p.setPart(this, breakForce, breakTorque);
        // The owner may have made this the opponent's or the showcase's vehicle after creation.
        if (engineAudio != null && (!isPlayer1 || !allowSound) && engineAudio.isPlaying) engineAudio.Stop();
        _timeKeeper = play?.time;
        if (_timeKeeper != null) _timeKeeper.OnGameTimeChange += ChangePitch;
    }

    protected override void OnDestroy()
    {
        if (_timeKeeper != null) _timeKeeper.OnGameTimeChange -= ChangePitch;
        _timeKeeper = null;
    }

    private void ChangePitch(float pitch)
    {
        foreach (var p in parts) if (p.Exists()) p.ChangePitch(pitch);
    }

    // ----- engine -----

    /// <summary>Starts the engine with the launch power; the doll calls it at launch.</summary>
    public virtual void startEngine(float amount, Doll d)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        driver = d;
        dismountPower = amount;
        ReleaseParts(collectWheels: true);
        foreach (var w in wheels) w.StartMotor(targetVelocity * amount, force * amount, freeSpin: true);
        running = true;
    }

    /// <summary>Re-parents every part directly under the vehicle's root and lets the physics move it.</summary>
    protected void ReleaseParts(bool collectWheels)
    {
        if (collectWheels) wheels.Clear();
        foreach (var p in parts)
        {
            if (!p.Exists()) continue;
            if (p.transform.parent != transform) p.transform.SetParent(transform, true);
            if (p.rigidbody != null) p.rigidbody.isKinematic = false;
            if (collectWheels && p is VehicleWheel w) wheels.Add(w);
        }
        // Hand the new body types to the physics now, so a push given right after the release
        // moves the parts (a still-kinematic body ignores impulses).
        (host ?? GameHost.Current)?.Physics.Sync();
    }

    /// <summary>Stops the motors and the engine sound.</summary>
    public virtual void stopEngine()
    {
        foreach (var w in wheels) if (w.Exists()) w.StopMotor();
        engineAudio?.Stop();
        running = false;
    }

    protected override void FixedUpdate()
    {
        if (!running || _moveBody == null || !_moveBody.Exists()) return;
        var local = dismountPower * _moveBodyForce;
        _moveBody.AddForce(Mathf.Rotate(local, _moveBody.rotation), ForceMode.Force);
    }

    protected override void Update()
    {
        if (!running) return;
        timeRun += Time.deltaTime;
        if (engineAudio != null) engineAudio.pitch = enginePitch;
    }

    // ----- breaks -----

    /// <summary>A part's joint broke with that force: the engine stops for a core part, and the break scores.</summary>
    internal void OnPartBreak(VehiclePart part, float brokenForce)
    {
        if (part.corePart) stopEngine();
        Feedback.Vibrate(80);
        totalBreaks++;
        Feedback.ShowGearBurst(part.transform.position);
        float mass = part.rigidbody != null ? part.rigidbody.mass : 0f;
        long points = ScoreTable.Vehicle(brokenForce, mass, isPlayer1);
        var d = driver;
        if (d != null && d.Exists()) play?.ScoreOf(d)?.addScore(points, SCORE_TYPE.VEHICLE);
        if (SoundAllowed) part.crashAudio?.Play();
    }

    /// <summary>True when this vehicle's sounds may play now.</summary>
    internal bool SoundAllowed => allowSound && isPlayer1 && Feedback.soundOn;
}
