using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Achievements;

/// <summary>
/// One entry of the achievement list: the description with the target, the progress (green once
/// reached, red while counting), the coin reward and the claim button, which is green and live
/// only while the reward waits; a claimed entry shows "已领取" instead.
/// </summary>
public sealed class Recycled_AchievementItem : Component
{
    public const float Width = 1220f, Height = 124f;
    /// <summary>The progress colours: reached (#05D206), still counting (a red that reads on the entry).</summary>
    public static readonly Color Reached = Color.FromBytes(0x05, 0xD2, 0x06), Counting = Color.FromBytes(255, 120, 105);
    /// <summary>"已领取", quieter than the buttons but readable on the entry.</summary>
    public static readonly Color ClaimedText = Color.FromBytes(175, 186, 200);
    /// <summary>Where the description sits: over its progress line, or alone in the middle once claimed.</summary>
    public const float DescY = 18f;
    /// <summary>The progress bar along the top edge: its width and height in the entry.</summary>
    public const float BarWidth = Width - 60, BarY = Height / 2 - 10;

    public int id;
    public int prize;
    /// <summary>The plain description.</summary>
    public string desc = "";
    public Text descLabel = null!, progressLabel = null!, prizeLabel = null!, lbClaimed = null!;
    public Button achiButton = null!;
    public Image buttonImage = null!;
    /// <summary>Where the keyboard focus rests on a claimed entry (its "已领取").</summary>
    public Button claimedMark = null!;
    /// <summary>What the keyboard focus rests on in this entry: the claim button, or "已领取".</summary>
    public Selectable focusStop => state == GameAchievement.Claimed ? claimedMark : achiButton;
    public RectTransform decoBar = null!;
    /// <summary>The progress bar's fill, as wide as the share of the target reached.</summary>
    public Image progressFill = null!;
    /// <summary>The share of the bar filled, 0 to 1.</summary>
    public float fill { get; private set; }
    public Color green = UiTheme.Palette.Green, gray = UiTheme.Palette.Gray;
    /// <summary>The achievement shown.</summary>
    public GameAchievement? achievement { get; private set; }
    public int state { get; private set; }

    public static Recycled_AchievementItem Create(Transform parent, AchievementListPanel panel)
    {
        var frame = UIBuild.Box("Achievement", parent, Vector2.Zero, new Vector2(Width, Height), UiTheme.Palette.Card, ImageShape.RoundedRect);
        frame.cornerRadius = 24f;
        frame.raycastTarget = false;
        var item = frame.gameObject.AddComponent<Recycled_AchievementItem>();

        // The bar along the top edge (successive entries mirror it) is the track of the progress
        // bar; the fill lies over it, outside the mirrored part, so it always grows from the left.
        var deco = UIBuild.Rect("DecoBar", frame.transform, new Vector2(0, BarY), new Vector2(BarWidth, 8));
        var line = UIBuild.Box("Line", deco, Vector2.Zero, new Vector2(BarWidth, 6), new Color(1f, 1f, 1f, 0.18f), ImageShape.RoundedRect);
        line.raycastTarget = false;
        item.decoBar = deco;
        var bar = UIBuild.Rect("ProgressBar", frame.transform, new Vector2(0, BarY), new Vector2(BarWidth, 8));
        item.progressFill = UIBuild.Box("Fill", bar, Vector2.Zero, Vector2.Zero, UiTheme.Palette.Yellow, ImageShape.RoundedRect);
        item.progressFill.raycastTarget = false;
        item.progressFill.rectTransform.Stretch();
        item.ShowFill(0f, UiTheme.Palette.Yellow);

        item.descLabel = UIBuild.Label("Description", frame.transform, new Vector2(-270, DescY), new Vector2(620, 56), "", UiTheme.FontSize.Body, Color.White, TextAlign.MiddleLeft);
        item.progressLabel = UIBuild.Label("Progress", frame.transform, new Vector2(-270, -34), new Vector2(620, 44), "", UiTheme.FontSize.Small, Counting, TextAlign.MiddleLeft);
        var coin = UIBuild.Box("Coin", frame.transform, new Vector2(130, 0), new Vector2(52, 52), UiTheme.Palette.Yellow, ImageShape.Circle);
        coin.raycastTarget = false;
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(26, 26), UiTheme.Palette.CoinMark, ImageShape.Circle).raycastTarget = false;
        item.prizeLabel = UIBuild.Label("Prize", frame.transform, new Vector2(260, 0), new Vector2(190, 60), "", UiTheme.FontSize.Body, UiTheme.Palette.Yellow, TextAlign.MiddleLeft);

        item.achiButton = UIBuild.Button("ClaimButton", frame.transform, new Vector2(490, 0), new Vector2(200, 88), AchievementTexts.Claim, UiTheme.Palette.Green, () => panel.Touch(item));
        item.buttonImage = (Image)item.achiButton.targetGraphic!;
        // A greyed button still takes the keyboard focus, so the arrow keys and Tab walk (and scroll)
        // the whole list; Enter there does nothing.
        item.achiButton.focusableWhenDisabled = true;
        item.lbClaimed = UIBuild.Label("Claimed", frame.transform, new Vector2(490, 0), new Vector2(200, 88), AchievementTexts.Claimed, UiTheme.FontSize.Body, ClaimedText);
        item.lbClaimed.gameObject.SetActive(false);
        foreach (var t in frame.GetComponentsInChildren<Text>(true)) if (t.transform.parent == frame.transform) t.raycastTarget = false;
        // "已领取" holds the focus in the button's place, so the claimed entries at the end of the
        // list scroll into view too; it presses nothing.
        item.lbClaimed.raycastTarget = true;
        item.claimedMark = item.lbClaimed.gameObject.AddComponent<Button>();
        item.claimedMark.transition = Transition.None;
        item.claimedMark.interactable = false;
        item.claimedMark.focusableWhenDisabled = true;
        return item;
    }

    /// <summary>Shows an achievement as it stands in the store.</summary>
    public void SetItem(GameAchievement a)
    {
        achievement = a;
        id = a.achieID;
        prize = a.achieReward;
        desc = a.detailDesc;
        state = a.currentState;
        descLabel.text = desc;
        prizeLabel.text = string.Format(CultureInfo.InvariantCulture, AchievementTexts.Reward, prize);
        bool claimed = state == GameAchievement.Claimed;
        progressLabel.gameObject.SetActive(!claimed);
        descLabel.rectTransform.anchoredPosition = descLabel.rectTransform.anchoredPosition with { Y = claimed ? 0 : DescY };
        // Spending counts against the earn-coins achievement, so its progress can be below zero;
        // the player sees nothing earned yet instead.
        long shown = Math.Max(0L, a.currentPlayingAmount);
        if (!claimed)
        {
            progressLabel.text = string.Format(CultureInfo.InvariantCulture, AchievementTexts.Progress, shown, a.achieAmount);
            progressLabel.color = state == GameAchievement.Complete ? Reached : Counting;
        }
        ShowFill(state == GameAchievement.InProgress ? Share(shown, a.achieAmount) : 1f, state == GameAchievement.InProgress ? UiTheme.Palette.Yellow : Reached);
        achiButton.gameObject.SetActive(!claimed);
        lbClaimed.gameObject.SetActive(claimed);
        bool claimable = state == GameAchievement.Complete;
        buttonImage.color = claimable ? green : gray;
        achiButton.interactable = claimable;
    }

    /// <summary>The share of a target reached, 0 to 1.</summary>
    public static float Share(long progress, long target) =>
        target <= 0 ? 1f : progress <= 0 ? 0f : progress >= target ? 1f : (float)((double)progress / target);

    private void ShowFill(float share, Color color)
    {
        fill = Math.Clamp(share, 0f, 1f);
        var rt = progressFill.rectTransform;
        rt.anchorMax = rt.anchorMax with { X = fill };
        progressFill.color = color;
        // An empty bar shows only its track.
        progressFill.gameObject.SetActive(fill > 0f);
    }

    /// <summary>Mirrors the decorative bar (entries of one group alternate).</summary>
    public void Mirror(bool mirrored) => decoBar.localScale = new Vector3(mirrored ? -1 : 1, 1, 1);
}
