using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// Builds the level list screen of the menu scene: a full screen over the menu with its title, the
/// way back, the coin balance, the window onto the pages with the arrows at its sides and the page
/// dots under it. The screen starts hidden; the menu opens it through <see cref="LevelListUI.PressedPlayBtn"/>
/// (or <see cref="LevelListUI.Open"/>).
/// </summary>
public static class LevelListScreen
{
    /// <summary>The window onto the pages: one page wide, two rows of cards high.</summary>
    public static readonly Vector2 ViewportSize = new(ScrollEvent.PageWidth, 840);
    public static readonly Vector2 ViewportCenter = new(0, -10);
    public const float ArrowX = 650f;

    /// <summary>Builds the screen under <paramref name="parent"/> (the menu's canvas), on top of what is there.</summary>
    public static LevelListUI Build(Transform parent)
    {
        var root = UIBuild.Fill("LevelList", parent);
        UIBuild.Backdrop("Sky", root);
        UIBuild.Box("Ground", root, new Vector2(0, -500), new Vector2(1920, 80), UiTheme.Palette.Ground).raycastTarget = false;
        var scene = root.gameObject.AddComponent<UIScene>();
        var list = root.gameObject.AddComponent<LevelListUI>();
        list.scene = scene;

        UIBuild.Label("Title", root, new Vector2(0, 472), new Vector2(900, 100), LevelTexts.Title, UiTheme.FontSize.PanelTitle + 10, Color.White);
        var back = UIBuild.Button("BackButton", root, new Vector2(-790, 472), new Vector2(240, 96), LevelTexts.Back, UiTheme.Palette.Orange, list.Close);
        scene.backButton = back;
        list.balance = UIBuild.CoinBalance(root, new Vector2(760, 472), new Vector2(320, 84), 60, 34, 46);

        // The window onto the row of pages: clips the other pages and takes the drags.
        var view = UIBuild.Box("Viewport", root, ViewportCenter, ViewportSize, UiTheme.Palette.Clear);
        view.tag = GridItemEvent.HolderTag;
        view.gameObject.AddComponent<RectMask>();
        list.viewport = view.rectTransform;
        list.levelGrid = UIBuild.Rect("LevelGrid", view.transform, Vector2.Zero, ViewportSize);
        list.message = UIBuild.Label("Message", view.transform, Vector2.Zero, new Vector2(900, 120), LevelTexts.NoLevels, UiTheme.FontSize.Message, UiTheme.Palette.Ink);
        list.message.gameObject.SetActive(false);
        var swipe = view.gameObject.AddComponent<WipeList_GridItemEvent>();
        swipe.list = list;
        list.swipe = swipe;

        var backward = UIBuild.Button("BackwardButton", root, new Vector2(-ArrowX, ViewportCenter.Y), UiTheme.ButtonSize.Arrow, "◀", UiTheme.Palette.Blue, () => list.StepPage(-1));
        var forward = UIBuild.Button("ForwardButton", root, new Vector2(ArrowX, ViewportCenter.Y), UiTheme.ButtonSize.Arrow, "▶", UiTheme.Palette.Blue, () => list.StepPage(1));
        list.backwardButton = backward.gameObject;
        list.forwardButton = forward.gameObject;

        var scroller = root.gameObject.AddComponent<ScrollEvent>();
        scroller.baseGrid = list.levelGrid;
        scroller.forwardBtn = forward.gameObject;
        scroller.backwardBtn = backward.gameObject;
        list.scroller = scroller;

        list.dots = UIBuild.Rect("PageDots", root, new Vector2(0, -500), new Vector2(600, 40));

        // Hidden until the menu opens it (the menu scene has no screen list to start it); the maps'
        // pictures are drawn meanwhile, beside it.
        scene.OnStart();
        UIBuild.Rect("LevelIconWarmer", parent, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<LevelIconWarmer>();
        return list;
    }
}
