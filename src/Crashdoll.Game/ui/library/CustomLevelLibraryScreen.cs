using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Library;

/// <summary>
/// Builds the custom level library screen into a menu: the full screen with its title, the new
/// level and close buttons, the scrolling list of rows, the new-level and delete pop-ups and the
/// notice line; and, once per game, the watcher that imports level files dropped on the window.
/// The screen starts hidden; <see cref="CustomLevelSelectPanel.Open"/> shows it. Its rows fill the
/// 1920 x 1080 screen around its centre, so it lives on a canvas of its own that keeps 100 % (and
/// only shrinks below it); the top right is left to the shared coin counter at every interface size.
/// </summary>
public static class CustomLevelLibraryScreen
{
    public static readonly Vector2 ViewportSize = new(1800, 830);
    /// <summary>Low enough that the first row clears the shared coin counter at 150 %.</summary>
    public static readonly Vector2 ViewportCenter = new(0, -40);
    public static readonly Vector2 PopUpSize = new(960, 520);
    /// <summary>Over the menu's canvas, under the shared coin bar and the menu's pop-ups.</summary>
    public const int SortingOrder = 5;

    /// <summary>Builds the screen on a canvas of its own, beside <paramref name="menuCanvas"/> (in its scene).</summary>
    public static CustomLevelSelectPanel Build(Transform menuCanvas)
    {
        var canvas = UIBuild.Canvas("LibraryCanvas", SortingOrder);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var root = canvas.transform;
        var rt = UIBuild.Fill("CustomLevelSelectPanel", root);
        var backdrop = rt.gameObject.AddComponent<Image>();
        backdrop.color = UiTheme.Palette.Sky;
        var scene = rt.gameObject.AddComponent<UIScene>();
        var panel = rt.gameObject.AddComponent<CustomLevelSelectPanel>();
        panel.scene = scene;

        UIBuild.Label("Title", rt, new Vector2(0, 470), new Vector2(900, 110), LibraryTexts.Title, UiTheme.FontSize.PanelTitle, UiTheme.Palette.Ink);
        // The way out at the top left (the top right is the coin counter's), the new level beside it.
        panel.closeButton = UIBuild.CloseButton(rt, new Vector2(-870, 470), UiTheme.ButtonSize.Close, 70, panel.Close);
        panel.newButton = UIBuild.Button("NewLevelButton", rt, new Vector2(-600, 470), new Vector2(340, 100), LibraryTexts.NewLevel, UiTheme.Palette.Green, panel.ShowPopupNewName);
        scene.backButton = panel.closeButton;

        // The list: a vertical scroll of three-wide rows.
        var viewImg = UIBuild.Box("Viewport", rt, ViewportCenter, ViewportSize, UiTheme.Palette.Clear);
        var (scroll, content) = UIBuild.ScrollGrid(viewImg, new Vector2(CustomLevelScrollElement.RowWidth, CustomLevelScrollElement.RowHeight),
            new Vector2(40, 40), CustomLevelSelectPanel.Columns, 10, ViewportSize.Y);
        panel._content = content;
        panel.scroll = scroll;

        panel.emptyLabel = UIBuild.Label("Empty", rt, new Vector2(0, 40), new Vector2(1500, 120), LibraryTexts.Empty, UiTheme.FontSize.Message, UiTheme.Palette.Ink);
        panel.emptyLabel.raycastTarget = false;
        var hint = UIBuild.Label("Hint", rt, new Vector2(0, -500), new Vector2(1800, 56), LibraryTexts.Hint, UiTheme.FontSize.Tiny, UiTheme.Palette.Ink);
        hint.raycastTarget = false;

        BuildNewLevelPopUp(rt, panel);
        BuildDeletePopUp(rt, panel);

        var notice = UIBuild.Box("Notice", rt, new Vector2(0, CustomLevelSelectPanel.NoticeY), new Vector2(900, 100), UiTheme.Palette.Red, ImageShape.RoundedRect);
        notice.cornerRadius = 50f;
        notice.raycastTarget = false;
        panel.noticeLabel = UIBuild.Label("Text", notice.transform, Vector2.Zero, new Vector2(880, 90), "", UiTheme.FontSize.Body, Color.White);
        panel.noticeLabel.raycastTarget = false;
        notice.gameObject.SetActive(false);
        panel.noticeBox = notice;

        HostSlot.SetRaw(panel);
        LevelDropImporter.Ensure(root.gameObject.scene?.host ?? GameHost.Current);
        rt.gameObject.SetActive(false);
        return panel;
    }

    private static void BuildNewLevelPopUp(RectTransform rt, CustomLevelSelectPanel panel)
    {
        var box = PopUp(rt, "NewLevelPopUp", LibraryTexts.NewLevel, out var go);
        panel.newLevelName = UIBuild.Label("LevelName", box, new Vector2(0, 40), new Vector2(880, 80), "", UiTheme.FontSize.Body, Color.White);
        panel.createButton = UIBuild.Button("CreateButton", box, new Vector2(-180, -150), new Vector2(300, 100), LibraryTexts.Create, UiTheme.Palette.Green, panel.NewNameDialog);
        panel.cancelCreateButton = UIBuild.Button("CancelButton", box, new Vector2(180, -150), new Vector2(300, 100), LibraryTexts.Cancel, UiTheme.Palette.Red, panel.HidePopupNewName);
        panel.panelCreateMap = go;
        panel.popupCreateMap = box;
    }

    private static void BuildDeletePopUp(RectTransform rt, CustomLevelSelectPanel panel)
    {
        var box = PopUp(rt, "DeletePopUp", LibraryTexts.DeleteTitle, out var go);
        panel.deleteQuestion = UIBuild.Label("Question", box, new Vector2(0, 30), new Vector2(880, 150), "", UiTheme.FontSize.Body, Color.White);
        panel.confirmDeleteButton = UIBuild.Button("ConfirmButton", box, new Vector2(-180, -150), new Vector2(300, 100), LibraryTexts.Delete, UiTheme.Palette.Red, panel.ConfirmDelete);
        panel.cancelDeleteButton = UIBuild.Button("CancelButton", box, new Vector2(180, -150), new Vector2(300, 100), LibraryTexts.Cancel, UiTheme.Palette.Blue, panel.CancelDelete);
        panel.panelDelete = go;
        panel.popupDelete = box;
    }

    /// <summary>A pop-up of the library: a dark mask over the screen and its box, hidden.</summary>
    private static RectTransform PopUp(RectTransform parent, string name, string title, out GameObject root)
    {
        var mask = UIBuild.Fill(name, parent);
        var img = mask.gameObject.AddComponent<Image>();
        img.color = UiTheme.Palette.Mask;
        mask.gameObject.AddComponent<CanvasGroup>();
        var box = UIBuild.Box("Box", mask, Vector2.Zero, PopUpSize, UiTheme.Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = UiTheme.Shape.PanelRadius;
        UIBuild.Label("Title", box.transform, new Vector2(0, PopUpSize.Y / 2 - 70), new Vector2(PopUpSize.X - 80, 90), title, UiTheme.FontSize.PanelTitle, Color.White);
        root = mask.gameObject;
        root.SetActive(false);
        return box.rectTransform;
    }
}
