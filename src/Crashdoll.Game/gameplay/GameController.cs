using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Runs one offline play in the "gameplay" scene: builds the map, creates the doll, its vehicle and
/// kit, lets the player pose and place props, launches with the power bar's value, watches for the
/// end (the doll's countdown or its 90 s limit) and hands over to the results.
/// </summary>
public partial class GameController : Component, IPlay
{
    /// <summary>The log line of each play's set-up, followed by the free-trial flag (the log file only).</summary>
    public const string FreeTrialMarker = "Is Free Trial: ";

    public static GameController? instance { get => HostSlot.Raw<GameController>(); set => HostSlot.SetRaw(value); }
    private GAMESTATE _state = GAMESTATE.JUST_LOADED;

    public GAMESTATE currentState => _state;

    public GAMESTATE State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            Session.GameSession.Of(H).RaisePlayState(value);
        }
    }

    // ----- play state -----
    public Level? currentLevel;
    public Doll? currentDoll;
    public Vehicle? currentVehicle;
    public Kit? currentKit;
    public readonly Score scoreP1, scoreP2;
    public int lastDollID;
    public int lastVehicleID = -1;
    public int lastKitID = -1;
    public int lastSelectedPose;
    public bool isUsedDuringFree;
    public bool breakHead;
    public bool counting;
    public Coroutine? counter;
    public GAMESTATE prevPause;
    /// <summary>How the last play ended: "countdown", "timeLimit" or, on a custom level, "fellOut" (null while none has ended).</summary>
    public string? lastEndReason;
    /// <summary>Physics time (the steps' clock) of the last launch and of the last end.</summary>
    public float launchTime, endTime;
    /// <summary>The physics state hash (<see cref="Crashdoll.Engine.Physics.PhysicsWorld.StateHash"/>)
    /// taken when the last play ended, inside the step that ended it.</summary>
    public ulong endStateHash;
    /// <summary>Play time (the physics steps' clock) when the play got ready, and when it was launched.</summary>
    public double readyStepTime, launchStepTime;
    /// <summary>Seed of the current play's random stream (the host's seed for its first play).</summary>
    public int playSeed;
    /// <summary>The launch power and the doll's pose at the launch of the current play.</summary>
    public float launchPower;
    public int launchPose;
    /// <summary>Inputs and score sheet of the last play that ended (null before the first end).</summary>
    public PlaySheet? lastSheet;
    public GameFlowData? gFData;

    // ----- scene references -----
    public GameObject? propsButton, useKitButton, ejectButton, resetBtn, pauseBtn, mapBtnBtn, resetPauseBtn, editorPausetn;
    public Text? lbCount;
    /// <summary>What the countdown counts down to ("即将结算"), shown with its numbers.</summary>
    public GameObject? lbCountTitle;
    public GameObject? UIs;
    /// <summary>The persistent coin bar, shown and hidden with <see cref="UIs"/>.</summary>
    public GameObject? coinBar;
    public IngameCamera? iCamera;
    public GameParticlesManager? gameParticles;
    public Transform? hexaLevel1, hexaLevel2, hexaLevel3;

    /// <summary>Physics layers of the player's doll and vehicle.</summary>
    public const string PlayerLayer = "Player1", VehicleLayer = "Vehicle1";

    private static PlayerPersistentData PD => PlayServices.Player;
    private Session.GameSession S => Session.GameSession.Of(H);
    private bool customLevelActive => S.Request<Session.ICustomLevels>().active;

    public GameController()
    {
        scoreP1 = new Score(this);
        scoreP2 = new Score(this);
    }

    protected override void Awake()
    {
        // A controller left over from another host (tests, tools) does not count.
        if (instance != null && instance != this && instance.Exists()) { Destroy(gameObject); return; }
        instance = this;
        IPlay.Register(host, this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        IPlay.Unregister(host, this);
    }

    protected override void Start()
    {
        gFData = GameFlowData.instance;
        TakePlay();
        var loader = LoadUIAsync.instance;
        if (loader != null)
        {
            if (loader.energyBar.Exists()) loader.energyBar!.SetActive(false);
            coinBar ??= loader.coinCounter;
        }
        // Without a chosen map (a bare controller in a tool or test) there is no play to set up.
        if (gFData?.levelPrefab == null && !customLevelActive) { H.Log.Warn("GameController: no map to play"); return; }
        spawnLevel();
        startNewGame();
        if (playRequest != null) StartPose(playRequest.pose);
        _kitFromRequest = playRequest?.kit ?? -1;
        AudioManager.Instance.ChangeVolumeBG(0.25f);
        H.Log.Info(FreeTrialMarker + (gFData?.isFreeTrial ?? false));
        pauseBtn?.SetActive(customLevelActive);
        mapBtnBtn?.SetActive(!customLevelActive);
        MineSDKManager.Instance.ShowNativeLucencyForScene();
    }

    // ----- building the play -----

    /// <summary>The play this scene was opened for, as it was handed over (null when the scene was
    /// built without one: the flow data's map with the default doll, no vehicle and no kit).</summary>
    public PlayRequest? playRequest;

    /// <summary>The requested kit, fitted on the first frame of the play (-1: none or fitted).</summary>
    private int _kitFromRequest = -1;

    /// <summary>True once what the play was opened with is in place (the requested kit is fitted on
    /// the first frame, as a kit chosen on the kit bar would be).</summary>
    public bool requestFitted => _kitFromRequest < 0;

    /// <summary>Fits the requested kit once the scene's start-up is over, as a kit chosen on the
    /// kit bar is: the play's bodies are then made in the same order whichever way the kit came.</summary>
    protected override void Update()
    {
        if (_kitFromRequest < 0) return;
        int kit = _kitFromRequest;
        _kitFromRequest = -1;
        if (_state == GAMESTATE.PREGAME_READY && currentKit == null) createKit(kit);
    }

    /// <summary>How far below its stickman zone a custom level puts the doll.</summary>
    public const float ZoneDrop = 12.5f;
    /// <summary>How far below a custom level's lowest part the doll may fall before the play ends:
    /// a level drawn in open sky has nothing else to stop it, and a fall through empty sky is no play.</summary>
    public const float FallOutDepth = 40f;
    /// <summary>The height under which the doll has fallen out of a custom level (null on a built-in map).</summary>
    private float? _fallOutY;

    private static float LowestPoint(GameObject root, float floor)
    {
        float lowest = floor;
        foreach (var r in root.GetComponentsInChildren<Crashdoll.Engine.Rendering.Renderer>())
            if (r.TryGetWorldBounds(out var b) && (b.Width > 0 || b.Height > 0)) lowest = MathF.Min(lowest, b.Y);
        return lowest;
    }

    /// <summary>Ends a custom level's play once the doll has fallen out of the level.</summary>
    /// <summary>Takes the play handed over to this host: its doll and vehicle start the first play.</summary>
    private void TakePlay()
    {
        playRequest = Navigator.Of(H).TakePlay();
        if (playRequest == null) return;
        lastDollID = playRequest.doll;
        // The menu, the level list and the new-map notice choose a map, not a doll: a play they
        // start with the default doll is played with the doll the player chose last.
        if (playRequest.doll == 0 && playRequest.origin is PlayOrigin.Menu or PlayOrigin.LevelList or PlayOrigin.NewMapNotice)
            lastDollID = PD.chosenSkin;
        lastVehicleID = playRequest.vehicle;
    }

    /// <summary>The requested pose of the doll's pose set (the set is the vehicle's, so it is chosen
    /// once doll and vehicle are there); a pose the set lacks leaves the first one.</summary>
    private void StartPose(int pose)
    {
        var doll = currentDoll;
        if (pose <= 0 || doll == null) return;
        if (doll.anima == null || !doll.anima.checkHasPose(doll.savedPrefix, pose))
        {
            H.Log.Warn($"GameController: the doll has no pose {pose} in '{doll.savedPrefix}'");
            return;
        }
        doll.loadPose(doll.savedPrefix, pose);
        lastSelectedPose = pose;
    }

    public void spawnLevel()
    {
        GameObject go;
        if (customLevelActive && PD.CustomLevel is { } custom)
        {
            // The level in hand is built from its items; the doll starts below its stickman zone.
            currentLevel = custom.Load(null);
            go = currentLevel.gameObject;
            _fallOutY = LowestPoint(go, custom.StickmanZonePosition.Y - ZoneDrop) - FallOutDepth;
        }
        else
        {
            var template = gFData?.levelPrefab;
            if (template == null) { H.Log.Error("spawnLevel: no map chosen"); return; }
            go = GameObject.Instantiate(template);
            go.transform.position = System.Numerics.Vector3.Zero;
            currentLevel = go.GetComponent<Level>();
        }
        if (currentLevel == null) { H.Log.Error("spawnLevel: the map has no Level"); return; }
        if (iCamera != null) currentLevel.exportPropPlacers(iCamera.loadedPropPlacers);
        foreach (var p in currentLevel.placers) p.gameController = this;
        propsButton?.SetActive(currentLevel.hasPlacers);
        // A map that brings its own hexagon groups has them scattered in the empty hexagon slots.
        var groups = go.GetComponentsInChildren<Crashdoll.Game.Items.RandomHexagon>(true);
        if (groups.Length > 0) hexaLevel1 ??= groups[0].transform;
        if (groups.Length > 1) hexaLevel2 ??= groups[1].transform;
        if (groups.Length > 2) hexaLevel3 ??= groups[2].transform;
    }

    public void startNewGame()
    {
        // Every play draws its gameplay randomness from its own stream.
        playSeed = GameHost.PlaySeed(H.Options.seed, H.BeginPlay());
        breakHead = false;
        NormalTime();
        resetBtn?.SetActive(false);
        gameParticles?.ResetParticles();
        currentLevel?.ResetLevel();

        bool keepVehicle = true;
        if (isUsedDuringFree)
        {
            isUsedDuringFree = false;
            keepVehicle = PD.isUsingTicket || PD.hasShopItem(ItemId.Vehicle(lastVehicleID));
        }
        if (keepVehicle) { createDoll(lastDollID, false); createVehicle(lastVehicleID); }
        else { createDoll(lastDollID, true); createVehicle(-1); }

        createKit(-1);
        scoreP1.reset();
        RepositionHexagons();

        var mission = currentLevel?.specialUnlock;
        if (mission != null && mission.amount > 0 && !mission.doneFromStart) S.Request<Session.IMissions>().ShowMissionPanel(mission, 0);

        readyStepTime = H.Time.fixedTime;
        State = GAMESTATE.PREGAME_READY;
    }

    /// <summary>Every play draws from its own stream: the host's seed for the host's first play, a
    /// seed made from it and the play's number after that, so a play is the same whatever ran
    /// before it (the menu, earlier plays) and its seed, logged with its sheet, plays it again.</summary>


    private void RepositionHexagons()
    {
        if (currentLevel == null) return;
        var rnd = H.PlayRandom;
        foreach (var hexa in new[] { hexaLevel1, hexaLevel2, hexaLevel3 })
        {
            if (hexa == null) continue;
            // A hexagon group scatters its own children over the map.
            var group = hexa.GetComponent<Crashdoll.Game.Items.RandomHexagon>();
            if (group != null) { group.Reposition(currentLevel.xBound, currentLevel.yBound); continue; }
            float x = rnd.Range(currentLevel.xBound.X, currentLevel.xBound.Y);
            float y = rnd.Range(currentLevel.yBound.X, currentLevel.yBound.Y);
            hexa.position = new System.Numerics.Vector3(x, y, hexa.position.Z);
        }
    }

    private GameObject? LoadAsset(string path)
    {
        var t = H.Resources.LoadTemplate(path);
        if (t == null) H.Log.Error("LoadAsset: cannot find " + path);
        return t;
    }

    public void createDoll(int id, bool normalize)
    {
        string prefix = "";
        // A kit already chosen rides on the doll: it is taken off the old doll and strapped to
        // the new one (its stock was set aside when it was chosen).
        bool settingUp = _state is GAMESTATE.PREGAME_READY or GAMESTATE.PREGAME_PROPS;
        var kit = settingUp && currentKit.Exists() ? currentKit : null;
        if (kit != null) { kit!.transform.SetParent(null, false); kit.doll = null; }
        if (currentDoll.Exists())
        {
            lastSelectedPose = currentDoll!.currentPose;
            prefix = currentDoll.savedPrefix;
            GameObject.DestroyImmediate(currentDoll.gameObject);
        }
        currentDoll = null;
        var template = LoadAsset(ItemId.Doll(id).TemplatePath);
        if (template == null) return;
        var go = GameObject.Instantiate(template);
        go.name = "Doll";
        SetLayer(go, PlayerLayer);
        currentDoll = go.GetComponent<Doll>() ?? go.GetComponentInChildren<Doll>();
        if (currentDoll != null) currentDoll.play = this;
        createGDLinks(go);
        PlaceDoll(currentVehicle.Exists());
        if (currentDoll != null)
        {
            if (normalize) currentDoll.loadPose("", 0);
            else currentDoll.loadPose(prefix, lastSelectedPose);
            int face = gFData?.customFaceIndex ?? -1;
            if (face != -1) ApplyFace(face);
        }
        if (kit != null)
        {
            if (currentDoll != null) kit.Attach(currentDoll);
            else { GameObject.DestroyImmediate(kit.gameObject); currentKit = null; }
        }
        // New body parts start with the first hit colour: the one the player chose stays.
        if (currentDoll != null && hitColorIndex != 0)
            EventManager.Instance.DispatchClientEvent(ClientEventType.ChangeHitColor, hitColorIndex);
        lastDollID = id;
    }

    private void PlaceDoll(bool withVehicle)
    {
        if (currentDoll == null) return;
        var t = currentDoll.transform;
        var spawn = withVehicle ? currentLevel?.vehicleSpawn : currentLevel?.noVehicleSpawn;
        var zone = CustomZonePosition;
        if (zone != null) t.position = zone.Value - new System.Numerics.Vector3(0, ZoneDrop, 0);
        else if (spawn != null) t.position = spawn.position;
        currentDoll.pushStart?.gameObject.SetActive(!withVehicle);
    }

    /// <summary>The custom level's stick-figure zone, when a custom level is played (the level file code sets it).</summary>
    public System.Numerics.Vector3? CustomZonePosition => customLevelActive ? S.Request<Session.ICustomLevels>().zone : null;

    /// <summary>Puts the player's face picture of <paramref name="slot"/> on the doll, read through
    /// the storage folder's checked paths and the picture reader's limits; a slot without a usable
    /// picture leaves the doll's own face. The picture keeps its own proportions (a face is square).</summary>
    private void ApplyFace(int slot)
    {
        if (currentDoll == null) return;
        var tex = Economy.CustomFaceFiles.Load(H, slot);
        currentDoll.SetFace(tex, tex != null ? (float)tex.width / tex.height : 1f);
    }

    public void createVehicle(int id)
    {
        if (currentVehicle.Exists())
        {
            if (id != lastVehicleID) lastSelectedPose = 0;
            GameObject.DestroyImmediate(currentVehicle!.gameObject);
        }
        currentVehicle = null;
        lastVehicleID = id;
        if (id < 0)
        {
            PlaceDoll(false);
            currentDoll?.loadPose("NoVehicle", lastSelectedPose);
            return;
        }
        var template = LoadAsset(ItemId.Vehicle(id).TemplatePath);
        if (template == null) { PlaceDoll(false); currentDoll?.loadPose("NoVehicle", lastSelectedPose); return; }
        var go = GameObject.Instantiate(template);
        go.name = "Vehicle";
        createGDLinks(go);
        currentVehicle = go.GetComponent<Vehicle>() ?? go.GetComponentInChildren<Vehicle>();
        if (currentVehicle != null) currentVehicle.play = this;
        var zone = CustomZonePosition;
        var spawn = currentLevel?.vehicleSpawn;
        var pos = zone != null ? zone.Value - new System.Numerics.Vector3(0, ZoneDrop, 0) : spawn?.position ?? System.Numerics.Vector3.Zero;
        go.transform.position = pos;
        if (currentDoll != null) { currentDoll.transform.position = pos; currentDoll.pushStart?.gameObject.SetActive(false); }
        SetLayer(go, VehicleLayer);
        currentDoll?.loadPose(currentVehicle?.prefix ?? "NoVehicle", lastSelectedPose);
    }

    public void createKit(int id)
    {
        KitItem.ClearSelection();
        if (currentKit.Exists()) GameObject.DestroyImmediate(currentKit!.gameObject);
        currentKit = null;
        lastKitID = id;
        if (id < 0) return;
        var template = getPrefab(gFData?.kitPoolPrefab, id);
        if (template == null) { H.Log.Error("createKit: no kit " + id); return; }
        var go = GameObject.Instantiate(template);
        currentKit = go.GetComponent<Kit>();
        if (currentKit != null) currentKit.play = this;
        if (currentDoll != null)
        {
            go.transform.SetParent(currentDoll.transform, false);
            // Strapped to the doll, the kit passes through the doll's vehicle as the doll does: on
            // another layer it jammed against the seat it overlaps and stopped the ride at once.
            SetLayer(go, PlayerLayer);
        }
    }

    public GameObject? getPrefab(List<GameObject>? pool, int id)
    {
        if (pool == null) return null;
        foreach (var t in pool) if (t.GetComponent<Kit>()?.id == id) return t;
        return null;
    }

    public void placeProp(int id, PropPlacer propPlacer)
    {
        var t = H.Resources.LoadTemplate(ItemId.Prop(id).TemplatePath);
        propPlacer.SetProp(t == null ? null : GameObject.Instantiate(t), id);
    }

    public void createGDLinks(GameObject root)
    {
        foreach (var d in root.GetComponentsInChildren<GroundDetector>(true))
        {
            var parent = d.transform.parent?.GetComponent<GroundDetector>();
            parent?.AddLink(d);
        }
    }

    private static void SetLayer(GameObject go, string layerName)
    {
        int layer = VehicleLayers.LayerOf(go, layerName);
        if (layer < 0) return;
        SetLayerRecursive(go.transform, layer);
    }

    private static void SetLayerRecursive(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursive(t.GetChild(i), layer);
    }

    // ----- set-up states -----

    public void selectProps()
    {
        if (iCamera != null) iCamera.propsView = true;
        currentLevel?.showPropPlacers();
        State = GAMESTATE.PREGAME_PROPS;
        EventManager.Instance.DispatchClientEvent(ClientEventType.HiddenPropFlag);
    }

    public void readySimulate()
    {
        if (iCamera != null) iCamera.propsView = false;
        currentLevel?.hidePropPlacers();
        State = GAMESTATE.PREGAME_READY;
        // Prop placing hid the lower area (the pose row): back to the set-up, it shows again.
        EventManager.Instance.DispatchClientEvent(ClientEventType.ShowPropFlag);
    }

    // ----- the play -----

    public void startSimulate(float power)
    {
        if (gFData != null) { gFData.lastVehicle = lastVehicleID; gFData.lastPose = lastDollID; }
        PD.AmountPlay = PD.AmountPlay + 1;
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.startFall, 1f);
        currentDoll?.StartSimulate(power, currentVehicle);
        currentKit?.StartSimulate();
        useKitButton?.SetActive(currentKit != null);
        ejectButton?.SetActive(currentVehicle != null);
        launchTime = H.Time.fixedTime;
        launchStepTime = H.Time.fixedTime;
        launchPower = power;
        launchPose = currentDoll?.currentPose ?? 0;
        lastEndReason = null;
        State = GAMESTATE.SIMULATING;
        resetBtn?.SetActive(PD.LevelFinishCount > 0);
    }

    /// <summary>
    /// Launches at a physics step rather than between two frames: at the end of the first step the
    /// play spends ready (<see cref="GAMESTATE.PREGAME_READY"/>), kit <paramref name="kitId"/> is
    /// chosen (-1 none) and <see cref="startSimulate"/> runs with <paramref name="power"/>. A
    /// scripted play (the simulate tool, tests) launches this way, so the launch falls on the same
    /// step whatever the frame rate; may be called before the scene has started.
    /// </summary>
    public Coroutine launchWhenReady(float power, int kitId = -1) => StartCoroutine(LaunchWhenReady(power, kitId));

    private IEnumerator LaunchWhenReady(float power, int kitId)
    {
        do yield return WaitForFixedUpdate.Instance;
        while (_state != GAMESTATE.PREGAME_READY);
        if (kitId >= 0) createKit(kitId);
        startSimulate(power);
    }

    public void startCountEndGame()
    {
        if (counting) return;
        counting = true;
        lbCount?.gameObject.SetActive(true);
        // The play is ending: letting go of the vehicle is no longer on offer while it counts.
        ejectButton?.SetActive(false);
        StopCountdown();
        counter = StartCoroutine(Countdown());
    }

    public void stopCountEndgame()
    {
        bool wasCounting = counting;
        counting = false;
        StopCountdown();
        lbCount?.gameObject.SetActive(false);
        lbCountTitle?.SetActive(false);
        // The doll moves again: a doll still gripping its vehicle may eject once more.
        if (wasCounting && _state == GAMESTATE.SIMULATING && currentVehicle != null && currentDoll != null && currentDoll.holdVehicle)
            ejectButton?.SetActive(true);
    }

    private void StopCountdown()
    {
        if (counter != null) { StopCoroutine(counter); counter = null; }
    }

    // The waits count the physics steps' time, so the play ends in the same step at any frame rate.
    private IEnumerator Countdown()
    {
        if (lbCount != null) { lbCount.transform.KillTweens(); lbCount.text = ""; }
        yield return new WaitForFixedSeconds(1f);
        foreach (var s in new[] { "3", "2", "1" })
        {
            AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.countDown, 1f);
            if (lbCount != null)
            {
                lbCount.transform.localScale = System.Numerics.Vector3.Zero;
                lbCount.transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
                lbCount.text = s;
            }
            lbCountTitle?.SetActive(true);
            yield return new WaitForFixedSeconds(1f);
        }
        lbCount?.gameObject.SetActive(false);
        lbCountTitle?.SetActive(false);
        counter = null;
        EndWith("countdown");
    }

    public void endGame()
    {
        // A play ends once: the countdown and the time limit may both arrive.
        if (_state == GAMESTATE.POSTGAME) return;
        counting = false;
        StopCountdown();
        lbCount?.gameObject.SetActive(false);
        lbCountTitle?.SetActive(false);
        H.Log.Info("游戏结束");
        endTime = H.Time.fixedTime;
        endStateHash = H.Physics.StateHash();
        lastEndReason ??= "countdown";
        showUIs(true);
        lastSheet = SheetNow();
        H.Log.Info(lastSheet.ToJson());
        State = GAMESTATE.POSTGAME;

        var f = gFData;
        if (f != null)
        {
            // The play's achievements are stored together: a crash keeps all of them or none.
            using var batch = H.Prefs.BeginBatch();
            f.UpdateAchievement(0, 1);
            f.UpdateAchievement(1, scoreP1.totalScore);
            f.UpdateAchievement(2, currentDoll?.listBreakPart.Distinct().Count() ?? 0);
            f.UpdateAchievement(3, currentDoll?.listTearedPart.Distinct().Count() ?? 0);
            f.UpdateAchievement(4, (long)Math.Round(currentDoll?.TotalAirTime ?? 0f, MidpointRounding.ToEven));
            f.UpdateAchievement(5, (long)(currentDoll?.TotalFlipCount ?? 0f));
            f.UpdateAchievement(6, currentVehicle?.brokenJointCount ?? 0);
            batch.Commit();
            f.simulateCount++;
        }
    }

    /// <summary>The inputs of the current play and its sums so far.</summary>
    public PlaySheet SheetNow()
    {
        var s = scoreP1;
        return new PlaySheet
        {
            seed = playSeed,
            map = playRequest?.mapId ?? currentLevel?.levelID ?? -1,
            customLevel = playRequest?.customLevel,
            skin = lastDollID,
            pose = launchPose,
            vehicle = lastVehicleID,
            kit = lastKitID,
            power = launchPower,
            launchAt = launchStepTime - readyStepTime,
            totalScore = s.totalScore, damageScore = s.damageScore, airScore = s.airScore, flipScore = s.flipScore,
            boneBreakScore = s.boneBreakScore, vehicleScore = s.vehicleScore, dismemberScore = s.dismemberScore,
            ended = lastEndReason ?? "countdown",
            simulatedSeconds = endTime - launchTime,
        };
    }

    public void showUIs(bool flag)
    {
        UIs?.SetActive(flag);
        coinBar?.SetActive(flag);
    }

    // ----- the map's bounds -----

    /// <summary>How far past the map's ground the doll may go before it has left the map: sideways
    /// beyond either end, or below the lowest ground. Above there is no bound (what goes up comes down).</summary>
    public const float BoundsMargin = 30f;

    private Crashdoll.Engine.Physics.Bounds? _mapBounds;
    private Level? _boundsOf;

    /// <summary>The box around the map's ground (every collider of the map that counts as ground;
    /// every solid one when none does), or null without a map.</summary>
    public Crashdoll.Engine.Physics.Bounds? mapBounds
    {
        get
        {
            if (!currentLevel.Exists()) return null;
            if (_boundsOf == currentLevel) return _mapBounds;
            _boundsOf = currentLevel;
            _mapBounds = null;
            var colliders = currentLevel!.GetComponentsInChildren<Crashdoll.Engine.Physics.Collider>(false)
                .Where(c => !c.isTrigger && (c.attachedRigidbody == null || c.attachedRigidbody.isKinematic)).ToList();
            var ground = colliders.Where(c => c.GetComponent<Ground>() != null).ToList();
            foreach (var c in ground.Count > 0 ? ground : colliders)
            {
                var b = c.bounds;
                if (!float.IsFinite(b.min.X) || !float.IsFinite(b.max.Y)) continue;
                _mapBounds = _mapBounds is { } m ? m.Encapsulate(b) : b;
            }
            return _mapBounds;
        }
    }

    /// <summary>True when <paramref name="p"/> is past the map's ends or below its lowest ground by more than the margin.</summary>
    public bool OutsideMap(System.Numerics.Vector2 p)
    {
        if (mapBounds is not { } b) return false;
        return p.X < b.min.X - BoundsMargin || p.X > b.max.X + BoundsMargin || p.Y < b.min.Y - BoundsMargin;
    }

    // A doll that leaves the map (or falls out of a custom level) ends the play instead of piling up points.
    protected override void FixedUpdate()
    {
        if (_state != GAMESTATE.SIMULATING || !currentDoll.Exists()) return;
        var body = currentDoll!.transformToFollow.position;
        if (_fallOutY != null && body.Y < _fallOutY.Value)
        {
            H.Log.Info("The doll fell out of the level");
            EndWith("fellOut");
            return;
        }
        if (OutsideMap(new System.Numerics.Vector2(body.X, body.Y))) EndWith("leftMap");
    }

    // ----- pause -----

    public void pauseGame()
    {
        if (_state == GAMESTATE.PAUSE) return;
        prevPause = _state;
        H.Time.timeScale = 0f;
        editorPausetn?.SetActive(customLevelActive);
        resetPauseBtn?.SetActive(!customLevelActive);
        State = GAMESTATE.PAUSE;
    }

    public void resumeGame()
    {
        if (_state != GAMESTATE.PAUSE) return;
        State = prevPause;
        NormalTime();
    }

    private void NormalTime()
    {
        if (GameTimeManager.instance.Exists()) GameTimeManager.instance!.normalTime();
        else { H.Time.timeScale = 1f; H.Time.fixedDeltaTime = 1f / 60f; }
    }

    // ----- leaving and retrying -----

    /// <summary>Leaves for the menu's level list (the navigator sets the flow data's level-list flag).</summary>
    public void toLevels()
    {
        H.Log.Info("进入关卡");
        MineSDKManager.Instance.ShowInters();
        NormalTime();
        Navigator.Of(H).OpenLevelList();
    }

    /// <summary>Leaves for the menu (the level-list flag cleared). A custom level's play goes back
    /// to the custom level library it was started from.</summary>
    public void toMenu()
    {
        H.Log.Info("进入菜单");
        NormalTime();
        if (customLevelActive) SharedTool.IsSaveEditorMap = true;
        Navigator.Of(H).OpenMenu();
    }

    /// <summary>Leaves for the level editor (the level-list flag cleared): on the custom level being
    /// played, so that the editor saves it back under its own name, else on the last editor opening's level.</summary>
    public void toEditor()
    {
        H.Log.Info("进入关卡编辑器");
        NormalTime();
        Navigator.Of(H).OpenLevelEditor(customLevelActive ? PD.CustomLevel?.Name : null);
    }

    public void resetSimulate()
    {
        MineSDKManager.Instance.ShowInters();
        ResetSimulateNoAds();
    }

    public void ClickResetSimulate() => resetSimulate();

    public void ResetSimulateNoAds()
    {
        stopCountEndgame();
        startNewGame();
    }

    // ----- what the doll, its vehicle and kit, the map and the power bar ask of the play -----

    GAMESTATE IPlay.state => _state;
    bool IPlay.IsSimulating(Doll doll) => _state == GAMESTATE.SIMULATING;
    Score? IPlay.ScoreOf(Doll doll) => scoreP1;
    void IPlay.EndPlay(Doll doll) => EndWith("timeLimit");

    private void EndWith(string reason)
    {
        if (_state == GAMESTATE.POSTGAME) return;
        lastEndReason = reason;
        endGame();
    }
    void IPlay.SetEndCountdown(Doll doll, bool running) { if (running) startCountEndGame(); else stopCountEndgame(); }
    void IPlay.OnBoneShown(Doll doll) => breakHead = true;
    void IPlay.HideEjectButton(Doll doll) => ejectButton?.SetActive(false);
    void IPlay.HideUseKitButton(Kit kit) => useKitButton?.SetActive(false);
    (System.Numerics.Vector2 xBound, System.Numerics.Vector2 yBound)? IPlay.levelBounds =>
        currentLevel.Exists() ? (currentLevel!.xBound, currentLevel.yBound) : null;
    GameTimeKeeper? IPlay.time => GameTimeManager.instance.Exists() ? GameTimeManager.instance : null;
    void IPlay.ChooseKit(int id) => createKit(id);

    bool IPlay.Launch(float power)
    {
        // The bar is the launch control only while the doll waits to be launched.
        if (_state != GAMESTATE.PREGAME_READY) return false;
        H.Log.Info(Recycled_PowerBar.LaunchMarker);
        EventManager.Instance.DispatchClientEvent(ClientEventType.GuideStartBtnEnd);
        EventManager.Instance.DispatchClientEvent(ClientEventType.EnterGame);
        startSimulate(power);
        return true;
    }

    // ----- buttons -----

    public void nextPose() => currentDoll?.nextPose();
    public void prevPose() => currentDoll?.prevPose();
    public void selectDolls() => S.Request<Session.IPlayShop>().Open("DOLL", false);
    public void selectVehicles() => S.Request<Session.IPlayShop>().Open("VEHICLE", PD.isUsingTicket);

    /// <summary>The hit colour in use (palette index; the body parts start with 0).</summary>
    public int hitColorIndex { get; private set; }

    /// <summary>The colour button: one of the other two colours at random, so that a press always
    /// shows a change.</summary>
    public void ChangeHitColor()
    {
        int index = (hitColorIndex + 1 + H.CosmeticRandom.Next(0, 2)) % 3;
        hitColorIndex = index;
        EventManager.Instance.DispatchClientEvent(ClientEventType.ChangeHitColor, index);
    }

    public void ClearProps() => currentLevel?.clearProps();

    public void Eject()
    {
        H.Log.Info("Call Eject");
        currentDoll?.eject();
    }

    public void UseKit()
    {
        if (currentKit == null) return;
        currentKit.Use();
        useKitButton?.SetActive(currentKit.useCount > 0);
    }

    public void ShowFace(Crashdoll.Engine.Rendering.Texture? texture, float aspectRatio) => currentDoll?.SetFace(texture, aspectRatio);

    /// <summary>The rating prompt: after the 6th play, then every 5th from the 10th, while allowed.</summary>
    public void CheckShowRate()
    {
        int can = PD.CanShowRate, plays = PD.AmountPlay;
        H.Log.Info(can + " va " + plays);
        if (can == 0 && (plays == 6 || (plays > 9 && plays % 5 == 0))) S.Request<Session.IRatePanel>().Show();
    }
}
