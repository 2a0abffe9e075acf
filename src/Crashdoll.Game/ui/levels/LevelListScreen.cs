using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// Builds the level list screen of the menu scene: a full screen over the menu with its title, the
/// way back, the window onto the pages with the arrows at its sides and the page dots under it.
/// The balance is the shared coin counter's, which stays over the screen at the top right: the
/// pages leave that corner free at every interface size. The pages fill the 1920 x 1080 screen
/// around its centre, so the screen lives on a canvas of its own that keeps 100 % (and only
/// shrinks below it). The screen starts hidden; the menu opens it through
/// <see cref="LevelListUI.PressedPlayBtn"/> (or <see cref="LevelListUI.Open"/>).
/// </summary>
public static class LevelListScreen
{
    /// <summary>The window onto the pages: one page wide, two rows of cards high.</summary>
    public static readonly Vector2 ViewportSize = new(ScrollEvent.PageWidth, 840);
    /// <summary>Low enough that the top row of cards clears the shared coin counter at 150 %.</summary>
    public static readonly Vector2 ViewportCenter = new(0, -40);
    public const float ArrowX = 650f;
    /// <summary>Over the menu's canvas, under the shared coin bar and the menu's pop-ups.</summary>
    public const int SortingOrder = 5;

    /// <summary>Builds the screen on a canvas of its own, beside <paramref name="menuCanvas"/> (in its scene).</summary>
    public static LevelListUI Build(Transform menuCanvas)
    {
        var canvas = UIBuild.Canvas("LevelListCanvas", SortingOrder);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var root = UIBuild.Fill("LevelList", canvas.transform);
        UIBuild.Backdrop("Sky", root);
        UIBuild.Box("Ground", root, new Vector2(0, -500), new Vector2(1920, 80), UiTheme.Palette.Ground).raycastTarget = false;
        var scene = root.gameObject.AddComponent<UIScene>();
        var list = root.gameObject.AddComponent<LevelListUI>();
        list.scene = scene;

        UIBuild.Label("Title", root, new Vector2(0, 472), new Vector2(900, 100), LevelTexts.Title, UiTheme.FontSize.PanelTitle + 10, Color.White);
        var back = UIBuild.Button("BackButton", root, new Vector2(-790, 472), new Vector2(240, 96), LevelTexts.Back, UiTheme.Palette.Orange, list.Close);
        scene.backButton = back;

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
        UIBuild.Rect("LevelIconWarmer", menuCanvas, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<LevelIconWarmer>();
        return list;
    }
}
