using System.Collections;
using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.UI.Missions;

/// <summary>
/// The mission bar on the shared strip: the running kind with its icon, the step's fill and amount,
/// the time left in the period and the step's reward. When a play has moved the mission on it fills
/// up step by step, and each step's rewards fly from the bar to the coin counter or to the kit
/// buttons; a reward is paid when its icon lands. Shown only once more than one play is finished.
/// </summary>
public sealed class MissionProgress : Component
{
    public const float FlightSeconds = 0.5f, FlightHeight = 90f, HintSeconds = 2f, TextStep = 0.02f;
    /// <summary>How long a full step's bar stays before the next step's empty bar replaces it.</summary>
    public const float FullHoldSeconds = 0.7f;
    public const int MixedReward = 4;
    public static readonly Vector2 BarSize = new(600, 150);
    /// <summary>On the menu the bar sits in the top row, left of the energy bar (whose left end is
    /// this far from the right edge, the row's middle this far down), with this gap between them.</summary>
    public const float MenuRowLeft = -640f, MenuRowMiddle = -70f, MenuGap = 16f;
    /// <summary>The bar's size on the menu's screen whatever the interface size, so that it fits
    /// between the settings gear, the left column and the energy bar from 90 % to 150 %.</summary>
    public const float MenuScreenScale = 0.8f;

    private static MissionProgress? _instance { get => HostSlot.Raw<MissionProgress>(); set => HostSlot.SetRaw(value); }
    /// <summary>The running game's bar, or null before the shared strip is built.</summary>
    public static MissionProgress? instance => HostSlot.GetOrFind<MissionProgress>();

    public ScriptableObjectMission? objectMission;
    public Mission? mission;
    /// <summary>The step shown; -1 until the bar has been filled once.</summary>
    public int currentIndexMission = -1;
    /// <summary>The amount shown.</summary>
    public int currentAmountMission;

    public RectTransform ui = null!;
    public Image progress = null!;
    public Text progressTxt = null!, timeCountDownTxt = null!, titleTxt = null!, stepTxt = null!;
    public Image iconTask = null!;
    /// <summary>One drawn picture per kind on the round task icon.</summary>
    public GameObject[] kindIcons = Array.Empty<GameObject>();
    public RectTransform iconBonus = null!;
    /// <summary>One picture per reward type, index 4 for a mixed reward.</summary>
    public GameObject[] bonusIcon = Array.Empty<GameObject>();
    public Text bonusTxt = null!;
    public RectTransform noticeObj = null!;
    public Text taskNoticeObj = null!;
    /// <summary>The bubble's second line: what counts towards the kind.</summary>
    public Text taskDetailTxt = null!;
    /// <summary>One child per reward type, shown in the reward bubble.</summary>
    public GameObject[] taskGiftObj = Array.Empty<GameObject>();
    public GameObject blockObj = null!;
    public RectTransform flightLayer = null!;
    /// <summary>The reward icons in flight.</summary>
    public readonly List<EffectJump> itemClones = new();
    /// <summary>Where kit rewards fly (the play's replay button, the menu's play button); the coin counter when unset.</summary>
    public Func<Vector3?>? kitTarget;

    private readonly Dictionary<long, EffectJump> _inFlight = new();
    private readonly Stack<EffectJump> _pool = new();
    private Coroutine? _countdown, _anim, _text;
    private Tween? _fill, _hintHide;
    private bool _started;

    private MissionBook Book => MissionBook.Of(H);

    /// <summary>Whether the bar is painting a payout (the blocker is up).</summary>
    public bool paying => blockObj.activeSelf;
    public IReadOnlyCollection<long> inFlight => _inFlight.Keys;

    protected override void Awake()
    {
        if (!SingletonCheck.IsLive(_instance, host)) _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        currentIndexMission = -1;
        OnStart();
    }

    /// <summary>The period check, the countdown and the first fill; the bar shows while there is
    /// something left to do and more than one play is finished.</summary>
    public void OnStart()
    {
        objectMission = Book.table;
        Book.PeriodBegan -= OnPeriodBegan;
        Book.PeriodBegan += OnPeriodBegan;
        Book.EnsurePeriod();
        mission = Book.mission;
        RestartCountdown();
        Init();
        if (finished > 1 && !Book.complete) ui.gameObject.SetActive(true);
        else Hide();
    }

    private static int finished => PlayServices.Player.LevelFinishCount;

    private void OnPeriodBegan()
    {
        ui.gameObject.SetActive(true);
        currentIndexMission = -1;
        mission = Book.mission;
        RestartCountdown();
        Init();
    }

    /// <summary>Begins the next period with the next kind.</summary>
    public void ResetMission() => Book.ResetMission();

    private void RestartCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = gameObject.activeInHierarchy ? StartCoroutine(Countdown()) : null;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (!Book.EnsurePeriod()) ShowTimeLeft();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private void ShowTimeLeft() =>
        timeCountDownTxt.text = string.Format(CultureInfo.InvariantCulture, MissionTexts.TimeLeft, TimeProcess.ConvertSecondToDay(Math.Max(0, Book.SecondsLeft())));

    public void Show() { if (finished > 1) ui.gameObject.SetActive(true); }
    public void Hide() { if (finished > 1) ui.gameObject.SetActive(false); }

    // ---- filling ----

    private int Target(int step) => mission?.Step(step).amountTask ?? 1;

    /// <summary>Shows the stored state, or animates from what is shown to it and pays the steps reached.</summary>
    public void Init()
    {
        HideBlocker();
        HideNotice();
        mission = Book.mission;
        if (mission == null) { ui.gameObject.SetActive(false); return; }
        int n = Math.Clamp(Book.step, 0, mission.lastIndex), m = Book.amount;
        if (currentIndexMission < 0)
        {
            ShowKind();
            currentAmountMission = m;
            currentIndexMission = n;
            SetBar(m, n);
            SetInfoMission(n);
            if (n == mission.lastIndex && m >= Target(n)) Hide();
            FlyOwed(null);
            return;
        }
        if (currentIndexMission < n)
        {
            _anim = Restart(_anim, AnimateSteps(currentIndexMission, currentAmountMission, n, m));
            blockObj.SetActive(true);
        }
        else if (currentAmountMission < m)
        {
            _anim = Restart(_anim, AnimateAmount(n, currentAmountMission, m));
        }
        else
        {
            SetBar(m, n);
            SetInfoMission(n);
            FlyOwed(null);
        }
        currentIndexMission = n;
        currentAmountMission = m;
    }

    private Coroutine Restart(Coroutine? running, IEnumerator next)
    {
        if (running != null) StopCoroutine(running);
        return StartCoroutine(next);
    }

    private void StopBar()
    {
        _fill?.Kill();
        _fill = null;
        if (_text != null) { StopCoroutine(_text); _text = null; }
    }

    private IEnumerator AnimateSteps(int i, int a, int n, int m)
    {
        while (true)
        {
            StopBar();
            float t = Target(i);
            float from = Math.Clamp(a / t, 0f, 1f);
            progress.fillAmount = from;
            float seconds = 1f - from;
            _text = StartCoroutine(RunProgressText(a, (int)t, seconds, (int)t));
            yield return FillTo(1f, seconds);
            StopBar();
            progress.fillAmount = 1f;
            progressTxt.text = ((int)t).ToString(CultureInfo.InvariantCulture) + "/" + ((int)t).ToString(CultureInfo.InvariantCulture);
            var audio = AudioManager.Instance;
            audio.PlayAudioEffect(audio.getReward, 1f);
            CollectReward(i);
            // The full bar stays a moment beside its own step while the reward takes off.
            yield return new WaitForSecondsRealtime(FullHoldSeconds);
            i++;
            a = 0;
            SetInfoMission(i);
            SetStepText(i);
            if (i >= n) break;
        }
        yield return AnimateAmount(n, 0, m);
        HideBlocker();
        FlyOwed(null);
    }

    private IEnumerator AnimateAmount(int n, int from, int m)
    {
        StopBar();
        float t = Target(n);
        float a = Math.Clamp(from / t, 0f, 1f), b = Math.Clamp(m / t, 0f, 1f);
        progress.fillAmount = a;
        progressTxt.text = from.ToString(CultureInfo.InvariantCulture) + "/" + ((int)t).ToString(CultureInfo.InvariantCulture);
        _text = StartCoroutine(RunProgressText(from, m, b - a, (int)t));
        yield return FillTo(b, b - a);
        if (mission != null && m >= t)
        {
            CollectReward(n);
            // The last step is done: the bar rests until the next period; any other step full to
            // the brim waits for the next play to move on.
            if (n >= mission.lastIndex) Hide();
        }
    }

    private IEnumerator FillTo(float to, float seconds)
    {
        if (seconds <= 0f) { progress.fillAmount = to; yield break; }
        _fill = progress.TweenFill(to, seconds).SetEase(Ease.Linear).SetUpdate(true);
        var tween = _fill;
        while (tween.isActive) yield return null;
    }

    /// <summary>Counts the amount text from <paramref name="current"/> to <paramref name="next"/> in
    /// steps of 0.02 s of real time; the last step shows <paramref name="next"/> exactly.</summary>
    public IEnumerator RunProgressText(int current, int next, float time, int amountTask)
    {
        int steps = (int)(time / TextStep) + 1;
        int increase = (next - current) / steps;
        // The steps due by the real time gone, so a slow frame never leaves the text behind the fill.
        double gone = 0;
        int done = 0;
        while (done < steps)
        {
            yield return null;
            gone += Time.unscaledDeltaTime;
            done = Math.Min(steps, (int)(gone / TextStep));
            int value = done >= steps ? next : current + increase * done;
            progressTxt.text = value.ToString(CultureInfo.InvariantCulture) + "/" + amountTask.ToString(CultureInfo.InvariantCulture);
        }
        _text = null;
    }

    private void SetBar(int amount, int step)
    {
        int t = Target(step);
        progress.fillAmount = Math.Clamp(amount / (float)t, 0f, 1f);
        progressTxt.text = amount.ToString(CultureInfo.InvariantCulture) + "/" + t.ToString(CultureInfo.InvariantCulture);
        SetStepText(step);
    }

    private void SetStepText(int step)
    {
        if (mission == null) return;
        stepTxt.text = string.Format(CultureInfo.InvariantCulture, MissionTexts.Step, Math.Min(step, mission.lastIndex) + 1, mission.dataMissions.Count);
    }

    private void ShowKind()
    {
        int k = (int)(mission?.eTypeTaskMissionProgress ?? 0);
        for (int i = 0; i < kindIcons.Length; i++) kindIcons[i].SetActive(i == k);
        iconTask.color = KindColors[k];
        titleTxt.text = MissionTexts.KindHints[k];
        ShowTimeLeft();
    }

    /// <summary>Shows a step's rewards: the type's picture and its amount ("x3" for kits), or the
    /// gift for several rewards.</summary>
    public void SetInfoMission(int step)
    {
        if (mission == null) return;
        var rewards = mission.Step(step).bonusMissions;
        int picture = rewards.Count == 1 ? (int)rewards[0].eTypeBonusMissionProgress : MixedReward;
        for (int i = 0; i < bonusIcon.Length; i++) bonusIcon[i].SetActive(i == picture);
        ShowKitPictures(iconBonus);
        bonusTxt.text = rewards.Count == 1 ? RewardText(rewards[0].eTypeBonusMissionProgress, rewards[0].amountBonus) : "x1";
    }

    /// <summary>What a reward is: coins, or the kit's name.</summary>
    public static string RewardName(eTypeBonusMissionProgress type) =>
        type == eTypeBonusMissionProgress.Coin ? MissionTexts.Coins : KitBar.Kits[(int)type - 1].itemName;

    public static string RewardText(eTypeBonusMissionProgress type, int amount) =>
        (type == eTypeBonusMissionProgress.Coin ? "" : "x") + amount.ToString(CultureInfo.InvariantCulture);

    // ---- paying ----

    /// <summary>Sends off the rewards still owed for a step (every owed reward when null).</summary>
    public void CollectReward(int step) => FlyOwed(step);

    private void FlyOwed(int? step)
    {
        foreach (var r in Book.owed)
        {
            if (step != null && r.step != step) continue;
            // A flight that went with its scene (the layer lives on the bar's canvas) flies again.
            if (_inFlight.TryGetValue(r.id, out var j) && j.Exists() && j.activeJumpCoroutine != null) continue;
            _inFlight.Remove(r.id);
            Fly(r);
        }
    }

    private void Fly(OwedReward r)
    {
        if (!gameObject.activeInHierarchy) return; // flies the next time the bar is up
        RaiseFlightLayer();
        var jump = TakeIcon();
        ShowPicture(jump.gameObject, (int)r.type);
        itemClones.Add(jump);
        _inFlight[r.id] = jump;
        Vector3 start = iconBonus.position;
        Vector3? dest = r.type == eTypeBonusMissionProgress.Coin ? CoinTarget() : kitTarget?.Invoke() ?? CoinTarget();
        float spread = H.CosmeticRandom.Range(10f, 20f) * 8f;
        long id = r.id;
        jump.Jump(-1, start, dest, spread, FlightHeight, FlightSeconds, () => Land(id));
    }

    /// <summary>The flights go over everything of the canvas the bar is on (the results' panel, the
    /// menu's screens), so an icon is seen all the way to where it lands.</summary>
    private void RaiseFlightLayer()
    {
        var canvas = ui.gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        if (flightLayer == null || !flightLayer.gameObject.Exists())
        {
            flightLayer = UIBuild.Fill("Flights", canvas.transform);
            _pool.Clear();
        }
        else if (flightLayer.parent != canvas.transform)
        {
            flightLayer.SetParent(canvas.transform, false);
            flightLayer.Stretch();
            flightLayer.offsetMin = flightLayer.offsetMax = Vector2.Zero;
        }
        flightLayer.localScale = Vector3.One;
        flightLayer.SetAsLastSibling();
    }

    private static Vector3? CoinTarget()
    {
        var coin = CoinPane.instance?.coinIcon;
        return coin.Exists() ? coin!.transform.position : null;
    }

    private void Land(long id)
    {
        _inFlight.Remove(id);
        var owed = Book.owed.FirstOrDefault(r => r.id == id);
        if (!Book.Pay(id)) return;
        if (owed.type != eTypeBonusMissionProgress.Coin)
        {
            var cells = GameController.instance?.kitItems;
            if (cells != null) foreach (var c in cells) if (c.Exists()) c.SetInfo();
        }
    }

    private EffectJump TakeIcon()
    {
        while (_pool.Count > 0)
        {
            var j = _pool.Pop();
            if (j.Exists()) return j;
        }
        var built = BuildIcon(flightLayer);
        built.handBack = RecycleItemClone;
        return built;
    }

    /// <summary>Takes one landed icon off the list and back to the pool.</summary>
    public void RecycleItemClone(EffectJump obj)
    {
        itemClones.Remove(obj);
        foreach (var kv in _inFlight.Where(kv => kv.Value == obj).ToList()) _inFlight.Remove(kv.Key);
        if (!obj.Exists()) return;
        obj.gameObject.SetActive(false);
        _pool.Push(obj);
    }

    /// <summary>Every icon still in flight back to the pool (the menu's start): what they carried
    /// stays owed and flies again.</summary>
    public void RecycleAllItemClone()
    {
        foreach (var j in itemClones.ToList())
        {
            if (j.Exists() && j.activeJumpCoroutine != null) j.StopCoroutine(j.activeJumpCoroutine);
            if (j.Exists()) { j.activeJumpCoroutine = null; j.gameObject.SetActive(false); _pool.Push(j); }
        }
        itemClones.Clear();
        _inFlight.Clear();
    }

    protected override void OnDisable()
    {
        // Flights stop with the bar (a scene change): their rewards stay owed and fly next time.
        RecycleAllItemClone();
        _countdown = null;
        _anim = null;
        _text = null;
        _fill?.Kill();
        _fill = null;
        if (blockObj.Exists()) blockObj.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_started) { RestartCountdown(); Init(); }
    }

    private void HideBlocker() => blockObj.SetActive(false);

    // ---- the hint bubble ----

    public void PressedTaskIcon()
    {
        if (mission == null) return;
        _hintHide?.Kill();
        noticeObj.gameObject.SetActive(true);
        noticeObj.anchoredPosition = NoticePlace(iconTask.rectTransform.anchoredPosition.X + 90);
        taskNoticeObj.gameObject.SetActive(true);
        int kind = (int)mission.eTypeTaskMissionProgress;
        taskNoticeObj.text = MissionTexts.KindHints[kind];
        taskDetailTxt.text = MissionTexts.KindDetails[kind];
        foreach (var g in taskGiftObj) g.SetActive(false);
        HideNoticeLater();
    }

    /// <summary>The reward bubble: every reward of the shown step with its amount.</summary>
    public void PressGiftBoxIcon()
    {
        _hintHide?.Kill();
        if (mission == null) return;
        var rewards = mission.Step(Math.Max(0, currentIndexMission)).bonusMissions;
        noticeObj.gameObject.SetActive(true);
        noticeObj.anchoredPosition = NoticePlace(iconBonus.anchoredPosition.X - 90);
        taskNoticeObj.gameObject.SetActive(false);
        foreach (var g in taskGiftObj) g.SetActive(false);
        int shown = 0;
        foreach (var r in rewards)
        {
            var g = taskGiftObj[(int)r.eTypeBonusMissionProgress];
            g.SetActive(true);
            var labels = g.GetComponentsInChildren<Text>(true);
            labels[0].text = RewardName(r.eTypeBonusMissionProgress);
            labels[1].text = RewardText(r.eTypeBonusMissionProgress, r.amountBonus);
            shown++;
        }
        ShowKitPictures(noticeObj);
        // Laid out left to right in type order.
        int at = 0;
        foreach (var g in taskGiftObj)
            if (g.activeSelf) ((RectTransform)g.transform).anchoredPosition = new Vector2((at++ - (shown - 1) / 2f) * 115, 0);
        HideNoticeLater();
    }

    /// <summary>Where a bubble goes: under the bar beside the results; on the menu over the bar itself
    /// (kept inside it), where it covers none of the menu's buttons or texts.</summary>
    private Vector2 NoticePlace(float x)
    {
        if (!onMenu) return new Vector2(x, -BarSize.Y / 2 - 50);
        float room = (BarSize.X - noticeObj.sizeDelta.X) / 2;
        return new Vector2(Math.Clamp(x, -room, room), 0);
    }

    private void HideNoticeLater() => _hintHide = Tween.Wait(this, HintSeconds).SetUpdate(true).OnComplete(HideNotice);

    /// <summary>Escape on the menu: a bubble that is up goes first. True when one was closed.</summary>
    public bool CloseNoticeIfOpen()
    {
        if (noticeObj == null || !noticeObj.gameObject.Exists() || !noticeObj.gameObject.activeInHierarchy) return false;
        HideNotice();
        return true;
    }

    public void HideNotice()
    {
        _hintHide?.Kill();
        _hintHide = null;
        noticeObj.gameObject.SetActive(false);
    }

    // ---- building ----

    private static readonly Color[] KindColors =
    {
        UiTheme.Palette.Green, UiTheme.Palette.Yellow, UiTheme.Palette.Red, UiTheme.Palette.Blue,
        UiTheme.Palette.Orange, UiTheme.Palette.Gray, UiTheme.Palette.Blue, UiTheme.Palette.Yellow,
    };

    /// <summary>Builds the bar in the shared strip, placed for the menu.</summary>
    public static MissionProgress Build(RectTransform strip)
    {
        var bar = strip.gameObject.AddComponent<MissionProgress>();
        var blocker = UIBuild.Fill("Blocker", strip).gameObject.AddComponent<Image>();
        blocker.color = UiTheme.Palette.Clear;
        bar.blockObj = blocker.gameObject;
        blocker.gameObject.SetActive(false);

        var panel = UIBuild.Box("MissionBar", strip, Vector2.Zero, BarSize, UiTheme.Palette.Pane, ImageShape.RoundedRect);
        panel.cornerRadius = 30f;
        bar.ui = panel.rectTransform;
        var ui = panel.rectTransform;

        var task = UIBuild.Button("TaskIcon", ui, new Vector2(-240, 0), new Vector2(104, 104), "", UiTheme.Palette.Green, bar.PressedTaskIcon);
        var taskImg = (Image)task.targetGraphic!;
        taskImg.shape = ImageShape.Circle;
        bar.iconTask = taskImg;
        bar.kindIcons = new GameObject[KindColors.Length];
        for (int k = 0; k < bar.kindIcons.Length; k++)
        {
            var holder = UIBuild.Rect("Kind" + k, task.transform, Vector2.Zero, new Vector2(72, 72));
            DrawKind(holder, k, KindColors[k]);
            foreach (var g in holder.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
            holder.gameObject.SetActive(false);
            bar.kindIcons[k] = holder.gameObject;
        }

        // The kind's name has the top line left of the step; a long one ("Vehicle wrecks") shrinks to fit.
        bar.titleTxt = UIBuild.Label("Title", ui, new Vector2(-88, 44), new Vector2(174, 44), "", UiTheme.FontSize.Tiny, Color.White, TextAlign.MiddleLeft);
        bar.titleTxt.wrap = false;
        bar.titleTxt.bestFit = true;
        bar.titleTxt.minFontSize = 18f;
        bar.titleTxt.maxFontSize = UiTheme.FontSize.Tiny;
        bar.stepTxt = UIBuild.Label("Step", ui, new Vector2(60, 44), new Vector2(110, 44), "", 28, UiTheme.Palette.Yellow, TextAlign.MiddleRight);
        var track = UIBuild.Box("Track", ui, new Vector2(-30, -2), new Vector2(290, 42), UiTheme.Palette.Ink, ImageShape.RoundedRect);
        track.cornerRadius = 21f;
        var fill = UIBuild.Box("Fill", track.transform, Vector2.Zero, new Vector2(290, 42), UiTheme.Palette.Green, ImageShape.RoundedRect);
        fill.cornerRadius = 21f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        bar.progress = fill;
        bar.progressTxt = UIBuild.Label("Amount", track.transform, Vector2.Zero, new Vector2(290, 42), "", 28, Color.White);
        bar.timeCountDownTxt = UIBuild.Label("TimeLeft", ui, new Vector2(-30, -50), new Vector2(290, 40), "", 32, UiTheme.Palette.Dimmed, TextAlign.MiddleLeft);

        var reward = UIBuild.Button("RewardIcon", ui, new Vector2(225, 14), new Vector2(110, 96), "", UiTheme.Palette.Card, bar.PressGiftBoxIcon);
        ((Image)reward.targetGraphic!).shape = ImageShape.RoundedRect;
        ((Image)reward.targetGraphic!).cornerRadius = 20f;
        bar.iconBonus = (RectTransform)reward.transform;
        bar.bonusIcon = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var holder = UIBuild.Rect("Picture" + i, reward.transform, Vector2.Zero, new Vector2(80, 80));
            DrawPicture(holder, i);
            bar.bonusIcon[i] = holder.gameObject;
        }
        bar.bonusTxt = UIBuild.Label("RewardAmount", ui, new Vector2(225, -52), new Vector2(150, 34), "", 28, UiTheme.Palette.Yellow);

        var notice = UIBuild.Box("Notice", ui, new Vector2(0, -130), new Vector2(360, 130), UiTheme.Palette.Panel, ImageShape.RoundedRect);
        notice.cornerRadius = 24f;
        bar.noticeObj = notice.rectTransform;
        bar.taskNoticeObj = UIBuild.Label("Hint", notice.transform, new Vector2(0, 20), new Vector2(340, 44), "", UiTheme.FontSize.Tiny, UiTheme.Palette.Yellow);
        bar.taskDetailTxt = UIBuild.Label("Detail", bar.taskNoticeObj.transform, new Vector2(0, -40), new Vector2(340, 36), "", 26, Color.White);
        bar.taskGiftObj = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var g = UIBuild.Rect("Gift" + i, notice.transform, Vector2.Zero, new Vector2(110, 126));
            UIBuild.Label("Name", g, new Vector2(0, 44), new Vector2(110, 32), "", 24, Color.White);
            DrawPicture(UIBuild.Rect("Picture", g, new Vector2(0, 2), new Vector2(60, 60)), i);
            UIBuild.Label("Amount", g, new Vector2(0, -44), new Vector2(110, 32), "", 26, UiTheme.Palette.Yellow);
            g.gameObject.SetActive(false);
            bar.taskGiftObj[i] = g.gameObject;
        }
        notice.gameObject.SetActive(false);

        bar.flightLayer = UIBuild.Fill("Flights", strip);
        return bar;
    }

    /// <summary>Places the bar for the menu (in the top row, left of the energy and coins) or in the middle of its area (the results).</summary>
    public void PlaceFor(bool menu)
    {
        onMenu = menu;
        _placedFactor = -1f;
        Place();
    }

    /// <summary>Whether the bar is placed for the menu.</summary>
    public bool onMenu { get; private set; } = true;

    /// <summary>The bar's own scale where it is placed now (the menu's depends on the interface size).</summary>
    public float baseScale { get; private set; } = 1f;

    private float _placedFactor = -1f;

    private void Place()
    {
        var panel = ui.gameObject.GetComponent<Image>()!;
        if (onMenu)
        {
            // The menu's canvas grows with the interface size; the bar keeps its size on the screen.
            float factor = ui.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
            if (factor <= 0f) factor = 1f;
            _placedFactor = factor;
            baseScale = MenuScreenScale / factor;
            panel.Pin(Anchors.TopRight, new Vector2(MenuRowLeft - MenuGap - BarSize.X / 2 * baseScale, MenuRowMiddle));
        }
        else
        {
            baseScale = ResultsScale;
            panel.Pin(Anchors.Center, Vector2.Zero);
        }
        ui.KillTweens();
        ui.localScale = new Vector3(baseScale, baseScale, 1f);
    }

    // The interface size can change while the menu shows (its settings): the bar follows at once.
    protected override void LateUpdate()
    {
        if (!onMenu) return;
        float factor = ui.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        if (factor != _placedFactor) Place();
    }

    /// <summary>The bar's size beside the results panel, where the room is narrower.</summary>
    public const float ResultsScale = 0.72f;

    /// <summary>A kind's picture in white on its round icon: a play arrow (plays), a star (score), a
    /// bone (bone breaks), an arrow up (air), a turning ring (flips), a car (vehicle wrecks), a screen
    /// with a play arrow (videos), a coin (coins).</summary>
    private static void DrawKind(RectTransform holder, int kind, Color back)
    {
        var white = Color.White;
        Text Glyph(string g, float size, Vector2 at) => UIBuild.Label("Glyph", holder, at, new Vector2(72, 72), g, size, white);
        switch (kind)
        {
            case 0: Glyph(PlayGlyph, 56, new Vector2(4, 2)); break;
            case 1: Glyph(StarGlyph, 62, new Vector2(0, 2)); break;
            case 2:
            {
                var bone = UIBuild.Rect("Bone", holder, Vector2.Zero, new Vector2(72, 72));
                bone.localRotationZ = 35f;
                UIBuild.Box("Shaft", bone, Vector2.Zero, new Vector2(44, 14), white);
                foreach (var (x, y) in new[] { (-24f, 8f), (-24f, -8f), (24f, 8f), (24f, -8f) })
                    UIBuild.Box("Knob", bone, new Vector2(x, y), new Vector2(18, 18), white, ImageShape.Circle);
                break;
            }
            case 3: Glyph(UpGlyph, 62, new Vector2(0, 2)); break;
            case 4:
                UIBuild.Box("Ring", holder, Vector2.Zero, new Vector2(56, 56), white, ImageShape.Circle);
                UIBuild.Box("Hole", holder, Vector2.Zero, new Vector2(34, 34), back, ImageShape.Circle);
                UIBuild.Box("Gap", holder, new Vector2(14, 14), new Vector2(20, 20), back);
                Glyph(PlayGlyph, 26, new Vector2(14, 24));
                break;
            case 5:
                UIBuild.Box("Body", holder, new Vector2(0, 4), new Vector2(56, 20), white, ImageShape.RoundedRect).cornerRadius = 6f;
                UIBuild.Box("Cab", holder, new Vector2(-4, 18), new Vector2(30, 16), white, ImageShape.RoundedRect).cornerRadius = 6f;
                UIBuild.Box("Wheel", holder, new Vector2(-16, -10), new Vector2(18, 18), white, ImageShape.Circle);
                UIBuild.Box("Wheel", holder, new Vector2(16, -10), new Vector2(18, 18), white, ImageShape.Circle);
                break;
            case 6:
                UIBuild.Box("Screen", holder, Vector2.Zero, new Vector2(58, 42), white, ImageShape.RoundedRect).cornerRadius = 8f;
                UIBuild.Label("Glyph", holder, new Vector2(3, 1), new Vector2(72, 72), PlayGlyph, 30, back);
                break;
            default:
                UIBuild.Box("Coin", holder, Vector2.Zero, new Vector2(56, 56), white, ImageShape.Circle);
                UIBuild.Box("Mark", holder, Vector2.Zero, new Vector2(26, 26), UiTheme.Palette.CoinMark, ImageShape.Circle);
                break;
        }
    }

    // Symbols, not words: the same in every language.
    private const string PlayGlyph = "\u25B6", StarGlyph = "\u2605", UpGlyph = "\u2191";

    private static EffectJump BuildIcon(RectTransform layer)
    {
        var rt = UIBuild.Rect("RewardFlight", layer, Vector2.Zero, new Vector2(70, 70));
        for (int i = 0; i < 4; i++) DrawPicture(UIBuild.Rect("Picture" + i, rt, Vector2.Zero, new Vector2(70, 70)), i);
        return rt.gameObject.AddComponent<EffectJump>();
    }

    private const string KitIconName = "KitIcon";
    private const float KitZoom = 1.7f;

    /// <summary>Puts the kits' own pictures into the kit tiles under <paramref name="root"/> that
    /// have none yet (a kit without a picture keeps its plain tile).</summary>
    private static void ShowKitPictures(Transform root)
    {
        foreach (var img in root.GetComponentsInChildren<Image>(true))
        {
            if (img.sprite != null || !img.gameObject.name.StartsWith(KitIconName, StringComparison.Ordinal)) continue;
            if (!int.TryParse(img.gameObject.name.AsSpan(KitIconName.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int kit)) continue;
            var sprite = ItemIcons.Get(ItemId.Kit(kit).TemplatePath);
            if (sprite == null) continue;
            img.sprite = sprite;
            img.gameObject.SetActive(true);
        }
    }

    private static void ShowPicture(GameObject icon, int type)
    {
        ShowKitPictures(icon.transform);
        for (int i = 0; i < icon.transform.childCount; i++) icon.transform.GetChild(i).gameObject.SetActive(i == type);
    }

    /// <summary>A reward's picture: a coin, a kit's tile, or a gift box for several rewards.</summary>
    private static void DrawPicture(RectTransform holder, int type)
    {
        var size = holder.sizeDelta;
        if (type == 0)
        {
            var coin = UIBuild.Box("Coin", holder, Vector2.Zero, size * 0.8f, UiTheme.Palette.Yellow, ImageShape.Circle);
            UIBuild.Box("Mark", coin.transform, Vector2.Zero, size * 0.38f, UiTheme.Palette.CoinMark, ImageShape.Circle);
        }
        else if (type <= 3)
        {
            // The kit's own picture (as on its cell) on the cell's sky, put in the first time it is
            // shown: the picture is drawn from the kit's model, which must be awake by then.
            var tile = UIBuild.Box("Kit", holder, Vector2.Zero, size * 0.95f, UiTheme.Palette.Sky, ImageShape.RoundedRect);
            tile.cornerRadius = size.X * 0.18f;
            // The picture is wider than tall with the kit in its middle: shown larger, cut to the tile.
            tile.gameObject.AddComponent<RectMask>();
            float w = size.X * KitZoom;
            var icon = UIBuild.Box(KitIconName + type, tile.transform, Vector2.Zero, new Vector2(w, w * ItemIcons.Height / ItemIcons.Width), Color.White);
            icon.gameObject.SetActive(false);
        }
        else
        {
            var box = UIBuild.Box("Gift", holder, new Vector2(0, -size.Y * 0.08f), size * 0.8f, UiTheme.Palette.Red, ImageShape.RoundedRect);
            box.cornerRadius = size.X * 0.1f;
            UIBuild.Box("RibbonV", box.transform, Vector2.Zero, new Vector2(size.X * 0.16f, size.Y * 0.8f), UiTheme.Palette.Yellow);
            UIBuild.Box("RibbonH", box.transform, Vector2.Zero, new Vector2(size.X * 0.8f, size.Y * 0.14f), UiTheme.Palette.Yellow);
        }
        foreach (var g in holder.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
    }
}
