using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Achievements;

/// <summary>
/// Builds the achievement list into a menu: the full screen with its title and close button, the
/// scrolling list of entries, the hint line and the reward pop-up. It fits a 1280 x 720 screen (the
/// interface at its largest) and the list grows with the screen's height. It starts hidden;
/// <see cref="AchievementListPanel.Open"/> shows it.
/// </summary>
public static class AchievementListScreen
{
    // The list shows part of an entry at its bottom edge at every interface size, so it reads as one that scrolls.
    public const float ListWidth = Recycled_AchievementItem.Width + 20, ListTop = 130, ListBottom = 190;
    public static readonly Vector2 ClaimSize = new(760, 520);

    /// <summary>Builds the list into <paramref name="root"/> and its reward pop-up into
    /// <paramref name="popUps"/> (over the shared coin bar, as the menu's other pop-ups), or into the
    /// list itself without one.</summary>
    public static AchievementListPanel Build(Transform root, Transform? popUps = null)
    {
        var rt = UIBuild.Fill("AchievementList", root);
        rt.gameObject.AddComponent<Image>().color = UiTheme.Palette.Sky;
        var scene = rt.gameObject.AddComponent<UIScene>();
        var panel = rt.gameObject.AddComponent<AchievementListPanel>();
        panel.scene = scene;

        UIBuild.Label("Title", rt, Vector2.Zero, new Vector2(600, 100), AchievementTexts.Title, UiTheme.FontSize.PanelTitle, UiTheme.Palette.Ink).Pin(Anchors.Top, new Vector2(0, -62));
        panel.closeButton = UIBuild.CloseButton(rt, Vector2.Zero, UiTheme.ButtonSize.Close, 70, panel.Close).Pin(Anchors.TopLeft, new Vector2(70, -62));
        scene.backButton = panel.closeButton;

        // The list: as wide as an entry, from under the title to above the hint line.
        var view = UIBuild.Box("Viewport", rt, Vector2.Zero, Vector2.Zero, UiTheme.Palette.Clear);
        view.rectTransform.anchorMin = new Vector2(0.5f, 0);
        view.rectTransform.anchorMax = new Vector2(0.5f, 1);
        view.rectTransform.offsetMin = new Vector2(-ListWidth / 2, ListBottom);
        view.rectTransform.offsetMax = new Vector2(ListWidth / 2, -ListTop);
        var (scroll, content) = UIBuild.ScrollGrid(view, new Vector2(Recycled_AchievementItem.Width, Recycled_AchievementItem.Height),
            new Vector2(0, 18), 1, 6, 400);
        panel.content = content;
        panel.scroll = scroll;

        panel.emptyLabel = UIBuild.Label("Empty", rt, Vector2.Zero, new Vector2(1100, 120), AchievementTexts.Empty, UiTheme.FontSize.Message, UiTheme.Palette.Ink);
        panel.emptyLabel.raycastTarget = false;
        panel.emptyLabel.gameObject.SetActive(false);
        var hint = UIBuild.Label("Hint", rt, Vector2.Zero, new Vector2(1200, 56), AchievementTexts.Hint, UiTheme.FontSize.Tiny, UiTheme.Palette.Ink).Pin(Anchors.Bottom, new Vector2(0, 80));
        hint.raycastTarget = false;

        BuildClaim(popUps ?? rt, panel);
        HostSlot.SetRaw(panel);
        root.gameObject.AddComponent<AchievementWatch>().panel = panel;
        rt.gameObject.SetActive(false);
        return panel;
    }

    // The reward pop-up: the banner, the coins and the claim button.
    private static void BuildClaim(Transform rt, AchievementListPanel panel)
    {
        var claim = UIBuild.PopUp("ClaimPopUp", rt, ClaimSize, AchievementTexts.ClaimBanner, 70, 680, out var box, out _);
        var coin = UIBuild.Box("Coin", box, new Vector2(-150, 10), new Vector2(96, 96), UiTheme.Palette.Yellow, ImageShape.Circle);
        coin.raycastTarget = false;
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(48, 48), UiTheme.Palette.CoinMark, ImageShape.Circle).raycastTarget = false;
        panel.claimAmount = UIBuild.Label("Amount", box, new Vector2(60, 10), new Vector2(320, 110), "", 72, UiTheme.Palette.Yellow, TextAlign.MiddleLeft);
        panel.claimButton = UIBuild.Button("ClaimButton", box, new Vector2(0, -170), new Vector2(320, 100), AchievementTexts.Claim, UiTheme.Palette.Green, panel.TakePrize);
        UIBuild.CloseButton(box, new Vector2(ClaimSize.X / 2 - 40, ClaimSize.Y / 2 - 40), new Vector2(72, 72), 52, panel.CloseClaim);
        claim.gameObject.SetActive(false);
        panel.claimPopUp = claim;
    }
}
