using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// The notice beside the results of a play that offers a new map: the next map of the catalog the
/// player does not own, to try ("免费试玩"), or a map a mission has just unlocked, to play. It slides
/// in from the left; its play button starts a play on the map (the very first time as a free trial).
/// </summary>
public sealed class NoticeNewMap : Component
{
    public const float HiddenX = -700f, SlideSeconds = 0.5f;
    public const int WatchAdsMission = 6, WatchedVideosAchievement = 8;
    public static readonly Vector2 PanelSize = new(400, 540);
    /// <summary>Where the panel rests: at the left of the screen, above the native ad's corner.</summary>
    public static readonly Vector2 RestCenter = new(-735, 90);
    public static readonly Vector2 IconBox = new(340, 202);

    /// <summary>The sliding panel (its x goes from <see cref="HiddenX"/> to 0 within its holder).</summary>
    public RectTransform panel = null!;
    /// <summary>The trial variant's texts and the unlock variant's.</summary>
    public GameObject trialMap = null!, unlockMap = null!;
    public Image icon = null!;
    public Text mapName = null!, placeholder = null!;
    public Button playButton = null!;
    public Text playCaption = null!;

    /// <summary>The map offered, or -1 before the first showing.</summary>
    public int mapId { get; private set; } = -1;
    public bool isTrial => trialMap.activeSelf;
    public bool isShown => gameObject.activeSelf;

    /// <summary>Shows the notice for <paramref name="idMap"/> (the unlock variant), or with -1 for the
    /// first map of the catalog the player does not own (the trial variant; the last map when every
    /// map is owned). Nothing is shown when the catalog is empty.</summary>
    public void Init(int idMap)
    {
        var entries = MapConfig.Instance._data;
        bool trial = idMap < 0;
        if (trial)
        {
            if (entries.Count == 0) { H.Log.Warn("new-map notice: the map catalog is empty"); return; }
            var pd = PlayServices.Player;
            var pick = entries[^1];
            foreach (var e in entries)
            {
                if (pd.hasShopItem(ItemId.Level(e.ID))) continue;
                pick = e;
                break;
            }
            idMap = pick.ID;
        }
        mapId = idMap;
        trialMap.SetActive(trial);
        unlockMap.SetActive(!trial);
        playCaption.text = trial ? LevelTexts.TrialButton : LevelTexts.UnlockButton;
        var entry = MapConfig.Instance.Find(idMap);
        string name = entry?.name ?? "";
        mapName.text = name;
        var picture = GameManager.Instance.CreateIcon(ItemId.Level(idMap).IconPath);
        icon.sprite = picture;
        icon.gameObject.SetActive(picture != null);
        if (picture != null) Recycled_LevelItemUI.FitIcon(icon, picture, IconBox);
        placeholder.text = picture == null && name.Length > 0 ? name[..1] : "";

        gameObject.SetActive(true);
        panel.KillTweens();
        panel.anchoredPosition = panel.anchoredPosition with { X = HiddenX };
        panel.TweenAnchorPosX(0f, SlideSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>The play button: the very first time the guide runs, a free trial; then a plain play.</summary>
    public void PressedPlay()
    {
        if (mapId < 0) return;
        if (SharedTool.IsFirstGuide()) TrialNewMap();
        else UnlockNewMap();
    }

    /// <summary>A free trial of the map, counted as a watched video for the mission and achievement.</summary>
    public void TrialNewMap()
    {
        if (!LevelListUI.LoadLevel(H, mapId, true, PlayOrigin.NewMapNotice)) return;
        var pd = PlayServices.Player;
        if (pd.MissionProgressType == WatchAdsMission) pd.MissionProgressAmount += 1;
        EventManager.Instance.DispatchClientEvent(ClientEventType.TortoiseInit);
        GameFlowData.instance?.UpdateAchievement(WatchedVideosAchievement, 1);
    }

    /// <summary>A plain play of the map; the notice does not make the map owned.</summary>
    public void UnlockNewMap() => LevelListUI.LoadLevel(H, mapId, false, PlayOrigin.NewMapNotice);

    /// <summary>Hides the notice at once (the results screen calls it before another go).</summary>
    public void Cancel()
    {
        panel.KillTweens();
        panel.anchoredPosition = panel.anchoredPosition with { X = HiddenX };
        gameObject.SetActive(false);
    }

    // ----- building -----

    /// <summary>Builds the notice on a canvas of its own above the play's screens, hidden.</summary>
    public static NoticeNewMap Build()
    {
        var canvas = UIBuild.Canvas("NoticeNewMapCanvas", 20);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var holder = UIBuild.Rect("NoticeNewMap", canvas.transform, RestCenter, PanelSize);
        var box = UIBuild.Box("Panel", holder, new Vector2(HiddenX, 0), PanelSize, UiTheme.Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = UiTheme.Shape.PanelRadius;
        float top = PanelSize.Y / 2;

        var trial = UIBuild.Rect("TrialMap", box.transform, new Vector2(0, top - 70), new Vector2(380, 110));
        UIBuild.Label("Title", trial, new Vector2(0, 18), new Vector2(380, 70), LevelTexts.TrialTitle, UiTheme.FontSize.PanelTitle, UiTheme.Palette.Yellow);
        UIBuild.Label("Hint", trial, new Vector2(0, -38), new Vector2(380, 46), LevelTexts.TrialHint, UiTheme.FontSize.Tiny, Color.White);
        var unlock = UIBuild.Rect("UnlockMap", box.transform, new Vector2(0, top - 70), new Vector2(380, 110));
        UIBuild.Label("Title", unlock, new Vector2(0, 18), new Vector2(380, 70), LevelTexts.UnlockTitle, UiTheme.FontSize.Emphasis, UiTheme.Palette.Green);
        UIBuild.Label("Hint", unlock, new Vector2(0, -38), new Vector2(380, 46), LevelTexts.UnlockHint, UiTheme.FontSize.Tiny, Color.White);

        var stage = UIBuild.Box("Stage", box.transform, new Vector2(0, 10), new Vector2(356, 214), UiTheme.Palette.Sky, ImageShape.RoundedRect);
        stage.cornerRadius = 18f;
        stage.raycastTarget = false;
        var icon = UIBuild.Box("Icon", stage.transform, Vector2.Zero, IconBox, Color.White);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var placeholder = UIBuild.Label("Placeholder", stage.transform, Vector2.Zero, IconBox, "", 96, Color.White);
        var name = UIBuild.Label("MapName", box.transform, new Vector2(0, -130), new Vector2(380, 56), "", UiTheme.FontSize.Row, Color.White);
        NoticeNewMap? built = null;
        var play = UIBuild.Button("PlayButton", box.transform, new Vector2(0, -212), new Vector2(300, 96), LevelTexts.TrialButton, UiTheme.Palette.Green, () => built?.PressedPlay());

        var notice = built = holder.gameObject.AddComponent<NoticeNewMap>();
        notice.panel = box.rectTransform;
        notice.trialMap = trial.gameObject;
        notice.unlockMap = unlock.gameObject;
        notice.icon = icon;
        notice.placeholder = placeholder;
        notice.mapName = name;
        notice.playButton = play;
        notice.playCaption = play.GetComponentInChildren<Text>()!;
        // At creation the notice hides itself until it is shown.
        holder.gameObject.SetActive(false);
        return notice;
    }
}
