using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The main menu: the play button (the first play, later the level list), the match with its lock,
/// the screens around the menu (daily reward, missions, achievements, ranking, custom faces, custom
/// levels, map editor, packs), the free-coins video and no-ads, and the sound and slow-motion
/// switches. When it starts it takes over the shared coin counter on the first visit of a run,
/// places the mission strip, refreshes the achievement list and, when the player came back for the
/// level list or the level library, opens it.
/// </summary>
public sealed class Recycled_MenuUIController : Component
{
    public const int FreeCoinAmount = 500;
    /// <summary>Achievements advanced by a watched video and by removing the ads.</summary>
    public const int VideoAchievementId = 8, PurchaseAchievementId = 9;
    /// <summary>Mission kinds: watch videos, earn coins.</summary>
    public const int WatchAdsMission = 6, EarnCoinMission = 7;
    /// <summary>Finished levels that unlock the match.</summary>
    public const int PvPUnlockLevels = 3;
    /// <summary>Seconds after the starter pack was taken until it is offered again.</summary>
    public const float StarterPackAgainSeconds = 300f;
    /// <summary>The holiday pack is on offer until this local time.</summary>
    public static readonly DateTime HolidayPackDeadline = new(2032, 11, 11, 0, 0, 0, DateTimeKind.Local);

    private static Recycled_MenuUIController? _instance { get => HostSlot.Raw<Recycled_MenuUIController>(); set => HostSlot.SetRaw(value); }
    /// <summary>The running menu, or null outside the menu.</summary>
    public static Recycled_MenuUIController? instance => SingletonCheck.IsLive(_instance, GameHost.Current) ? _instance : null;

    public GameFlowData? data;
    public PlayerPersistentData? playerData;

    /// <summary>The menu's root: the mission strip is placed under it while the menu is up.</summary>
    public RectTransform? menuUI;
    public Button? playButton;
    public Button? pvpButton;
    /// <summary>The lock over the match button, shown until enough levels are finished.</summary>
    public GameObject? lockPvPBtn;
    /// <summary>The achievement button's picture (yellow, or grey when nothing can be claimed) and its badge.</summary>
    public Image? menuSprButton;
    public GameObject? noticeAchive;
    public GameObject? starterPackButton, halloweenPackButton;
    public Button? noAdsButton;
    /// <summary>The line under the title: a start-up problem, else the welcome.</summary>
    public Text? message;
    /// <summary>The level grid (filled by the level list); <see cref="ClearLevels"/> empties it.</summary>
    public Transform? levelGrid;
    /// <summary>The free-coins video's claim pop-up: its banner, amount and the pop-up itself.</summary>
    public UIScene? claimPopUp;
    public Text? claimBanner, claimAmount;
    public SettingEvent? settings;

    public float startPackTimer;
    public bool isFirstShowCustomFace = true;

    private GameSession S => GameSession.Of(H);
    private LoadUIAsync? Loader => LoadUIAsync.instance;

    protected override void Awake()
    {
        if (SingletonCheck.IsLive(_instance, host) && _instance != this) { Destroy(this); return; }
        _instance = this;
        data = GameFlowData.GetOrCreate();
        playerData = PlayerPersistentData.instance;
        AudioManager.Instance.ChangeVolumeBG(1f);
        if (starterPackButton != null) starterPackButton.SetActive(CanOpenStarterPack());
        if (halloweenPackButton != null) halloweenPackButton.SetActive(CanOpenHalloweenPack());
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        var pd = playerData ??= PlayerPersistentData.instance;
        // 1. The achievement button starts in the shared yellow.
        if (menuSprButton != null) menuSprButton.color = ButtonYellow;
        // 2. The coin counter is the player data's from the first visit of the run on.
        if (pd != null)
        {
            pd.menuVisitCount++;
            if (pd.menuVisitCount == 1) CoinPane.instance?.HandTo(pd);
            else pd.SetCoinTxt(pd.Coin);
        }
        // 3. The mission strip under the menu's root, covering it.
        PlaceMissionBar();
        // 4. The achievement list.
        ShowAchie();
        // 5. The match is locked until enough levels are finished.
        RefreshPvPLock();
        if (noAdsButton != null && pd != null && pd.CanShowAd == 0) ShowNoAdsDone();
        if (message != null) message.text = BootReport.MenuLine ?? MenuTexts.WelcomeLine;
        // 6. Back from a play to the level list: it opens at once.
        if (data != null && data.loadLevelsList) OpenLevelList();
        // 7. Back from the level editor to the level library.
        var flags = S.flags;
        if (flags.IsSaveEditorMap)
        {
            flags.IsSaveEditorMap = false;
            PressedEditorBtn();
        }
        // 8. Back from playing a custom level: its library again, with that level picked.
        else S.Request<ICustomLevelLibrary>().OpenIfReturning();
    }

    protected override void Update()
    {
        var pd = playerData;
        if (pd == null || !pd.hasBoughtStarterPack) return;
        startPackTimer += Time.unscaledDeltaTime;
        if (startPackTimer < StarterPackAgainSeconds) return;
        startPackTimer = 0f;
        pd.hasBoughtStarterPack = false;
        ShowStarterPack();
    }

    private void PlaceMissionBar()
    {
        var strip = Loader?.missionStrip;
        if (strip == null || !strip.gameObject.Exists() || menuUI == null) return;
        strip.SetParent(menuUI, false);
        strip.localScale = Vector3.One;
        strip.localPosition = Vector3.Zero;
        if (strip is RectTransform rt) { rt.Stretch(); rt.offsetMin = Vector2.Zero; rt.offsetMax = Vector2.Zero; }
        // Its flights still listed come back; kit rewards fly to the play button here.
        var play = playButton;
        S.Request<IMissions>().PlaceOnMenu(() => play.Exists() ? play!.transform.position : null);
    }

    public void RefreshPvPLock()
    {
        int finished = playerData?.LevelFinishCount ?? 0;
        lockPvPBtn?.SetActive(finished < PvPUnlockLevels);
    }

    /// <summary>The shared button colours (the colour store's, else the theme's).</summary>
    public static Color ButtonYellow => ColorStorage.Instance?.YellowButtonColor ?? UiTheme.Palette.Yellow;
    public static Color ButtonGray => ColorStorage.Instance?.GrayButtonColor ?? UiTheme.Palette.Gray;

    /// <summary>Whether the screen behind a request is built (its null form only shows a notice).</summary>
    private bool Built<T>() where T : class => S.Request<T>() is not INullService;

    // ---- the buttons ----

    /// <summary>The play button: a new player (no finished level) goes straight into the first map;
    /// later the level list opens and the energy bar steps aside.</summary>
    public void PressedPlayBtn()
    {
        var pd = playerData;
        if (pd == null || pd.LevelFinishCount == 0)
        {
            OwnFreeMaps();
            Navigator.Of(H).StartPlay(PlayRequest.Map(0, PlayOrigin.Menu));
            return;
        }
        H.Log.Info("=======关卡完成次数大于2========");
        OpenLevelList();
    }

    private void OpenLevelList()
    {
        if (Built<ILevelList>()) HideEnergyBar();
        S.Request<ILevelList>().Open();   // the level list's screen: src/Crashdoll.Game/ui/levels/
    }

    /// <summary>Free maps are owned once the player goes to play them (as the level list's cards
    /// make them owned), so plays on map 0 offer a replay rather than an unlock.</summary>
    internal static void OwnFreeMaps()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        // Each map and its count together: a crash never leaves one without the other.
        using var grant = pd.BeginBatch();
        foreach (var e in MapConfig.Instance._data)
        {
            var map = ItemId.Level(e.ID);
            if (e.price != 0 || pd.hasShopItem(map)) continue;
            pd.unlockItem(map);
            pd.AmountUnlock += 1;
        }
        grant.Commit();
    }

    /// <summary>The custom level library; the energy bar steps aside while it is open.</summary>
    public void PressedEditorBtn()
    {
        if (Built<ICustomLevelLibrary>()) HideEnergyBar();
        S.Request<ICustomLevelLibrary>().Open();   // the custom level library: src/Crashdoll.Game/ui/library/
    }

    /// <summary>The custom face screen as a full screen; the energy bar steps aside.</summary>
    public void PressedFaceCustomBtn()
    {
        if (!Built<ICustomFaces>()) { S.Request<ICustomFaces>().Open(); return; }
        isFirstShowCustomFace = false;
        HideEnergyBar();
        S.Request<ICustomFaces>().Open();
    }

    public void PressedRankingBtn() => S.Request<IRanking>().Open();

    /// <summary>The match: from the third finished level on, the energy pop-up when no energy is
    /// left, else the match search; before that a notice says how many levels are still needed.</summary>
    public void PressedPvPBtn()
    {
        var pd = playerData;
        int finished = pd?.LevelFinishCount ?? 0;
        if (finished > PvPUnlockLevels - 1)
        {
            if ((pd?.Energy ?? 0) <= 0) S.Request<IEnergyShop>().OpenEnergyPopup();
            else S.Request<IMatchSearch>().Open();
            return;
        }
        NoticePanel.ShowNotice(string.Format(CultureInfo.InvariantCulture, MenuTexts.PvPLockNotice, PvPUnlockLevels - finished));
    }

    public void PressedDailyRewardBtn() => S.Request<IDailyReward>().Open();
    public void PressedMissionBtn() => S.Request<IMissionBoard>().Open();
    public void PressedAchievementBtn() => S.Request<IAchievementList>().Open();
    public void PressedMapEditorBtn() => S.Request<IMapEditorList>().Open();
    public void PressedOfferPacksBtn() => S.Request<IPacks>().OpenOfferPacks();

    /// <summary>Flips the stored sound setting; the menu music plays when it is now on, stops otherwise.</summary>
    public void Sound()
    {
        var pd = playerData;
        if (pd == null) return;
        pd.Sound = !pd.Sound;
        var audio = AudioManager.Instance;
        if (pd.Sound) audio.PlayBGAudioSource(audio.homeBG, true);
        else audio.StopBGAudioSource();
    }

    /// <summary>Flips the stored slow-motion setting.</summary>
    public void Slow()
    {
        var pd = playerData;
        if (pd != null) pd.Slow = !pd.Slow;
    }

    /// <summary>The free-coins video: once watched, 500 coins, shown on the claim pop-up.</summary>
    public void WatchAdsFreeCoin()
    {
        MineSDKManager.Instance.ShowReward(() =>
        {
            var pd = playerData ?? PlayerPersistentData.instance;
            if (pd == null) return;
            AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.getReward);
            // The coins, the mission and the achievement are stored as one.
            using (var batch = pd.BeginBatch())
            {
                pd.Coin += FreeCoinAmount;
                if (pd.MissionProgressType == EarnCoinMission) pd.MissionProgressAmount += FreeCoinAmount;
                else if (pd.MissionProgressType == WatchAdsMission) pd.MissionProgressAmount += 1;
                data?.UpdateAchievement(VideoAchievementId, 1);
                batch.Commit();
            }
            ShowClaim(MenuTexts.FreeCoinsBanner, FreeCoinAmount);
        });
    }

    /// <summary>Removes the ads for good (nothing is paid for on the desktop).</summary>
    public void PurchaseNoAds()
    {
        var pd = playerData;
        if (pd == null || pd.CanShowAd == 0) return;
        using (var batch = pd.BeginBatch())
        {
            pd.CanShowAd = 0;
            data?.UpdateAchievement(PurchaseAchievementId, 1);
            batch.Commit();
        }
        ShowNoAdsDone();
        NoticePanel.ShowNotice(MenuTexts.NoAdsNotice);
    }

    private void ShowNoAdsDone()
    {
        if (noAdsButton == null) return;
        noAdsButton.interactable = false;
        if (noAdsButton.targetGraphic != null) noAdsButton.targetGraphic.color = UiTheme.Palette.Gray;
        var label = noAdsButton.GetComponentInChildren<Text>();
        if (label != null) label.text = MenuTexts.NoAdsDone;
    }

    private void ShowClaim(string banner, int amount)
    {
        if (claimPopUp == null) return;
        if (claimBanner != null) claimBanner.text = banner;
        if (claimAmount != null) claimAmount.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        PopUpEvent.Instance.OnOpenClick(claimPopUp);
    }

    public void CloseClaim() { if (claimPopUp != null) PopUpEvent.Instance.OnExitClick(claimPopUp); }

    // ---- packs ----

    public bool CanOpenStarterPack() => playerData != null && !playerData.hasBoughtStarterPack;
    public bool CanOpenHalloweenPack() => playerData != null && !playerData.hasBoughtHalloween && H.Dates.Now < HolidayPackDeadline;
    public void ShowStarterPack() => starterPackButton?.SetActive(CanOpenStarterPack());
    public void ShowHalloweenPack() => halloweenPackButton?.SetActive(CanOpenHalloweenPack());

    public void OpenStarterPack()
    {
        if (Built<IPacks>()) HideEnergyBar();
        S.Request<IPacks>().OpenStarterPack();
    }

    public void OpenHalloweenPack()
    {
        if (Built<IPacks>()) HideEnergyBar();
        S.Request<IPacks>().OpenHalloweenPack();
    }

    // ---- the shared bars ----

    public void ShowEnergyBar() => SetShown(Loader?.energyBar, true);
    public void HideEnergyBar() => SetShown(Loader?.energyBar, false);
    public void ShowMissionBar() => SetShown(Loader?.missionStrip?.gameObject, true);
    public void HideMissionBar() => SetShown(Loader?.missionStrip?.gameObject, false);

    private static void SetShown(GameObject? go, bool on) { if (go.Exists()) go!.SetActive(on); }

    // ---- the achievement list ----

    /// <summary>Builds the list the first time, refreshes it after; the button turns yellow with its
    /// badge when an achievement can be claimed, grey without it otherwise.</summary>
    public void ShowAchie()
    {
        bool claimable;
        try { claimable = S.Request<IAchievementList>().Refresh(); }
        catch (Exception e) { H.Log.Error("ShowAchie: " + e.Message); claimable = false; }
        noticeAchive?.SetActive(claimable);
        if (menuSprButton != null && Built<IAchievementList>()) menuSprButton.color = claimable ? ButtonYellow : ButtonGray;
    }

    // ---- the rest ----

    /// <summary>Empties the level grid (before the level list is built again).</summary>
    public void ClearLevels()
    {
        if (levelGrid == null) return;
        for (int i = levelGrid.childCount - 1; i >= 0; i--) Destroy(levelGrid.GetChild(i).gameObject);
    }

    public bool HasInternet() => H.Device.IsNetworkReachable;

    public void Share() { }
    public void HideLevels() { }
    public void HideConfirmUnlock() { }
    public void HideAchie() { }

    /// <summary>Closes the menu's own pop-ups, the topmost first; false when none was open.</summary>
    public bool CloseTopmost()
    {
        if (claimPopUp != null && claimPopUp.gameObject.activeSelf) { CloseClaim(); return true; }
        if (settings != null && settings.CloseIfOpen()) return true;
        return UI.Missions.MissionProgress.instance?.CloseNoticeIfOpen() == true;
    }
}
