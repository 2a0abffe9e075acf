/*
 * Assembles the custom-face UI in code and wires each widget to the component that drives it
 * afterwards. Build creates the CustomFaceUI first, because button handlers are methods of that
 * object, then fills in its references while laying out the preview pane and the grid. The grid
 * must be stored on it before BuildSlotPopUp runs, since the pop-up hands its scene and data
 * component to the grid's touch handler. MakeItem serves both for the no-face card made here and,
 * through a delegate, for cards the UI adds later. Later siblings lie over earlier ones, so
 * creation order is also drawing order.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// Builds the face screen on a canvas of its own over the menu: the top bar (back, title, balance),
/// the preview doll on the left, the face cards on the right, the "换照片" button and the hint
/// line; over it the slot pop-up and the cropper. Everything starts hidden.
/// </summary>
public static class FaceScreen
{
    /// <summary>Over the menu's own canvas, under the loader's cover and the ad panels.</summary>
    public const int SortingOrder = 20;
    public static readonly Vector2 CardSize = new(200, 200);
    public const int Columns = 4;
    /// <summary>
    /// Four cards and three gaps take 4 * 200 + 3 * 36 = 908 pixels, which fits the 1000-wide grid;
    /// check that sum when changing the card size, column count or gap.
    /// </summary>
    public const float CardGap = 36f;
    /// <summary>The preview doll's head, canvas pixels across (the face takes 1.1 of the head's 1.24, as in the play).</summary>
    public const float PreviewHead = 300f;
    /// <summary>The slot pop-up's picture buttons.</summary>
    public const int PictureButtons = 6;

    /// <summary>
    /// Returns the UI with its panel still hidden; CustomFaces.Open calls PressedFaceCustomBtn on
    /// the result to show it. Each call creates another canvas, so callers look for an existing
    /// screen first.
    /// </summary>
    public static CustomFaceUI Build(Transform? parent = null)
    {
        var canvas = UIBuild.Canvas("FaceCanvas", SortingOrder, parent);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var root = canvas.transform;
        var ui = canvas.gameObject.AddComponent<CustomFaceUI>();

        // The panel is a child of the canvas rather than the canvas itself, so hiding it leaves
        // the CustomFaceUI object, the pop-up and the cropper, its siblings, unaffected.
        var screen = UIBuild.Fill("FaceCustomPanel", root);
        ui.faceCustomPanel = screen.gameObject;
        ui.screenScene = screen.gameObject.AddComponent<UIScene>();
        UIBuild.Backdrop("Sky", screen);
        UIBuild.Box("Ground", screen, new Vector2(0, -490), new Vector2(1920, 100), Palette.Ground);

        // top bar
        UIBuild.Button("BackButton", screen, new Vector2(-790, 470), new Vector2(240, 96), FaceTexts.Back, Palette.Orange, ui.Close);
        UIBuild.Label("Title", screen, new Vector2(0, 470), new Vector2(900, 110), FaceTexts.Title, FontSize.PanelTitle + 10, Color.White);
        ui.balance = UIBuild.CoinBalance(screen, new Vector2(760, 470), new Vector2(320, 84), 58, 32, 44);

        // the preview doll
        var left = UIBuild.Box("PreviewPane", screen, new Vector2(-560, 12), new Vector2(600, 740), Palette.Panel, ImageShape.RoundedRect);
        left.cornerRadius = Shape.PanelRadius;
        UIBuild.Label("PreviewTitle", left.transform, new Vector2(0, 310), new Vector2(500, 70), FaceTexts.Preview, FontSize.Emphasis, Color.White);
        // The outline is a dark shape with a smaller white one inside: 120 against 108 wide leaves
        // a rim of 6 pixels. Each radius is half its shape's width, which makes the ends half
        // circles.
        var body = UIBuild.Box("Body", left.transform, new Vector2(0, -150), new Vector2(120, 230), Color.FromBytes(26, 26, 26), ImageShape.RoundedRect);
        body.cornerRadius = 60f;
        UIBuild.Box("BodySkin", body.transform, Vector2.Zero, new Vector2(108, 218), Color.White, ImageShape.RoundedRect).cornerRadius = 54f;
        // An empty holder keeps the drawn head and the face picture as siblings, so VisualSwap can
        // hide one and show the other; nesting the face in the head would hide both.
        var head = UIBuild.Rect("HeadHolder", left.transform, new Vector2(0, 90), new Vector2(PreviewHead, PreviewHead));
        var drawn = UIBuild.Box("Head", head, Vector2.Zero, new Vector2(PreviewHead, PreviewHead), Color.FromBytes(26, 26, 26), ImageShape.Circle);
        UIBuild.Box("HeadSkin", drawn.transform, Vector2.Zero, new Vector2(PreviewHead - 14, PreviewHead - 14), Color.White, ImageShape.Circle);
        // With a 300-pixel head this gives 300 * 1.1 / 1.24, about 266 pixels.
        float faceSide = PreviewHead * 1.1f / 1.24f;
        var face = UIBuild.Box("FakeDollImage", head, Vector2.Zero, new Vector2(faceSide, faceSide), Color.White);
        face.preserveAspect = true;
        face.raycastTarget = false;
        // Hidden until VisualSwap gets a card with a picture; the drawn head stands in until then.
        face.gameObject.SetActive(false);
        var current = UIBuild.Label("Current", left.transform, new Vector2(0, -310), new Vector2(540, 70), FaceTexts.CurrentNone, FontSize.Body, Palette.Yellow);

        // the cards
        var right = UIBuild.Box("GridPane", screen, new Vector2(330, 12), new Vector2(1060, 740), Palette.Panel, ImageShape.RoundedRect);
        right.cornerRadius = Shape.PanelRadius;
        var gridRt = UIBuild.Rect("Grid", right.transform, new Vector2(0, 20), new Vector2(1000, 680));
        var layout = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = CardSize;
        layout.spacing = new Vector2(CardGap, CardGap);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = Columns;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.padding = new RectOffset(0, 0, 10, 10);
        var grid = gridRt.gameObject.AddComponent<CustomFace_GridItemEvent>();
        grid.grid = gridRt;
        grid.fakeDollImage = face;
        grid.fakeDollHead = drawn.gameObject;
        grid.currentLabel = current;
        ui.customFace_GridItemEvent = grid;
        // Lets the UI create slot cards with the same structure without depending on this builder.
        ui.makeItem = MakeItem;
        // This card must be the grid's first child: ClickAction takes the sibling index less one
        // as the slot, so index 0 becomes -1, meaning no face. A card inserted before it would
        // shift every slot by one.
        var noFace = MakeItem(gridRt);
        if (noFace.label != null) noFace.label.text = FaceTexts.NoFace;
        Cross(noFace.transform);
        // MakeItem attaches no click handler, so the card is wired here. The host is read when the
        // click happens, not while building, so it has to be set on the UI by then.
        noFace.eventHolder!.onClick.AddListener(() => grid.ClickAction(ui.host!.EventSystem.pointer, noFace.gameObject));

        ui.changePhoto = UIBuild.Button("ChangePhoto", right.transform, new Vector2(330, -305), new Vector2(300, 90), FaceTexts.ChangePhoto, Palette.Blue, ui.ChangePhoto);
        ui.hint = UIBuild.Label("Hint", screen, new Vector2(0, -402), new Vector2(1700, 56), FaceTexts.Hint, FontSize.Small, Palette.Ink);

        // Runs after the grid is assigned, because it writes to ui.customFace_GridItemEvent, and
        // before addSlotScene is used below.
        BuildSlotPopUp(ui, root);
        ui.imageCropper = ImageCropper.Build(root);
        ui.imageCropper.scene!.OnStart();
        ui.addSlotScene!.OnStart();
        screen.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>A face card: its frame (the pick's), the card with the touch area, the picture, the
    /// slot's name, the lock, the plus, the open-me badge and the tick.</summary>
    public static CustomFace_Item MakeItem(Transform grid)
    {
        var cell = GameObject.CreateUI("FaceItem", grid);
        var item = cell.AddComponent<CustomFace_Item>();
        // Twenty pixels larger than the card and created before it, so the frame shows as a
        // 10-pixel border around the card, within the 36-pixel gap to its neighbour.
        var frame = UIBuild.Box("Selected", cell.transform, Vector2.Zero, CardSize + new Vector2(20, 20), Palette.Yellow, ImageShape.RoundedRect);
        frame.cornerRadius = 30f;
        frame.raycastTarget = false;
        frame.gameObject.SetActive(false);
        item.selected = frame.gameObject;
        var card = UIBuild.Box("EventHolder", cell.transform, Vector2.Zero, CardSize, Palette.Card, ImageShape.RoundedRect);
        card.cornerRadius = 24f;
        // This button is the card's touch area: SetItem switches its interactable flag, and
        // ClickAction refuses a closed slot while the flag is off. The pictures and shapes laid
        // over it have raycastTarget off so that touches reach it.
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        item.eventHolder = button;
        var pic = UIBuild.Box("Image", card.transform, new Vector2(0, 14), new Vector2(150, 150), Color.White);
        pic.preserveAspect = true;
        pic.raycastTarget = false;
        pic.gameObject.SetActive(false);
        item.image = pic;
        item.label = UIBuild.Label("Name", card.transform, new Vector2(0, -80), new Vector2(190, 40), "", FontSize.Tiny - 4, Color.White);

        // The lock: a shackle over a body.
        var lk = UIBuild.Rect("AddLock", card.transform, new Vector2(0, 14), new Vector2(100, 110));
        var shackle = UIBuild.Box("Shackle", lk, new Vector2(0, 22), new Vector2(64, 64), Palette.Gray, ImageShape.Circle);
        shackle.raycastTarget = false;
        // A card-coloured disc over the grey one turns it into a ring 12 pixels thick, (64 - 40) /
        // 2. It has to match the card's colour or the hole becomes visible as a disc.
        UIBuild.Box("Hole", shackle.transform, Vector2.Zero, new Vector2(40, 40), Palette.Card, ImageShape.Circle).raycastTarget = false;
        var lockBody = UIBuild.Box("Body", lk, new Vector2(0, -20), new Vector2(90, 64), Palette.Gray, ImageShape.RoundedRect);
        lockBody.cornerRadius = 10f;
        lockBody.raycastTarget = false;
        item.addLock = lk.gameObject;

        var plus = UIBuild.Label("Plus", card.transform, new Vector2(0, 18), new Vector2(150, 150), FaceTexts.Add, 120, Color.White);
        item.plus = plus.gameObject;
        plus.gameObject.SetActive(false);

        var badge = UIBuild.Box("Unlock", card.transform, new Vector2(0, 14), new Vector2(150, 64), Palette.Red, ImageShape.RoundedRect);
        badge.cornerRadius = 32f;
        badge.raycastTarget = false;
        UIBuild.Label("Text", badge.transform, Vector2.Zero, new Vector2(140, 56), FaceTexts.OpenBadge, FontSize.Small, Color.White);
        badge.gameObject.SetActive(false);
        item.unlock = badge.gameObject;

        // Attached to the cell after the card, so it lies on top; centred at 78 with a half-width
        // of 29 it reaches 107, 7 pixels past the card's edge at 100.
        var tick = UIBuild.Box("CheckedIcon", cell.transform, new Vector2(78, 78), new Vector2(58, 58), Palette.Green, ImageShape.Circle);
        tick.raycastTarget = false;
        UIBuild.Rect("Mark", tick.transform, Vector2.Zero, new Vector2(58, 58)).gameObject.AddComponent<TickMark>().color = Color.White;
        tick.gameObject.SetActive(false);
        item.checkedIcon = tick.gameObject;
        // All state marks start hidden, which is the look the no-face card keeps; slot cards get
        // theirs from SetItem.
        lk.gameObject.SetActive(false);
        return item;
    }

    // The no-face card's picture: a struck-through circle.
    private static void Cross(Transform item)
    {
        // Looked up by the name MakeItem gives the card, so the two strings must stay the same.
        var card = item.Find("EventHolder")!;
        var ring = UIBuild.Box("NoFaceRing", card, new Vector2(0, 14), new Vector2(110, 110), Palette.Gray, ImageShape.Circle);
        ring.raycastTarget = false;
        UIBuild.Box("Hole", ring.transform, Vector2.Zero, new Vector2(86, 86), Palette.Card, ImageShape.Circle).raycastTarget = false;
        // As long as the ring is wide, and created after the hole so that the hole does not cover
        // it.
        var bar = UIBuild.Box("Bar", ring.transform, Vector2.Zero, new Vector2(110, 14), Palette.Gray);
        bar.raycastTarget = false;
        bar.rectTransform.localRotationZ = 45f;
    }

    /// <summary>
    /// Builds one pop-up with three alternative groups of widgets, collected in buttonList1 to
    /// buttonList3. The groups overlap on the panel, for example the coins and choose-again buttons
    /// share one position, so no two should be shown together.
    /// </summary>
    private static void BuildSlotPopUp(CustomFaceUI ui, Transform root)
    {
        var size = new Vector2(1200, 860);
        var scene = UIBuild.PopUp("AddSlot", root, size, "", 60, 900, out var panel, out var title);
        ui.addSlotScene = scene;
        var data = scene.gameObject.AddComponent<AddSlot_DataLoad>();
        ui.addSlot = data;
        ui.customFace_GridItemEvent!.addSlotScene = scene;
        ui.customFace_GridItemEvent.dataLoad = data;
        data.title = title;
        // Half the panel size less 70 puts the button's centre at (530, 360), inside the top right
        // corner.
        var close = UIBuild.CloseButton(panel, new Vector2(size.X / 2 - 70, size.Y / 2 - 70), ButtonSize.Close, 70, () => PopUpEvent.Instance.OnExitClick(scene));
        scene.backButton = close;
        data.text = UIBuild.Label("Text", panel, new Vector2(0, 262), new Vector2(1080, 112), "", FontSize.Row, Color.White);
        // A slot still to open shows an empty face with a plus, or its picture when it has one.
        var empty = UIBuild.Box("EmptyFace", panel, new Vector2(0, 40), new Vector2(260, 260), Palette.Card, ImageShape.Circle);
        empty.raycastTarget = false;
        UIBuild.Label("Plus", empty.transform, new Vector2(0, 8), new Vector2(200, 200), FaceTexts.Add, 150, Palette.Gray);
        // Same place and size as the empty face, and created later so it covers it. It goes to
        // data.image rather than into a group list.
        var img = UIBuild.Box("Image", panel, new Vector2(0, 40), new Vector2(260, 260), Color.White);
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        data.image = img;
        data.message = UIBuild.Label("Message", panel, new Vector2(0, -250), new Vector2(1080, 60), "", FontSize.Small, Palette.Red);
        data.message.gameObject.SetActive(false);

        // group 1: open the slot
        var coins = UIBuild.Button("BuyWithCoins", panel, new Vector2(-250, -340), ButtonSize.Wide, string.Format(FaceTexts.BuyWithCoins, CustomFaceUI.FaceSlotPrice), Palette.Yellow, ui.OpenWithCoins);
        coins.focusFirst = true;
        var video = UIBuild.Button("BuyWithVideo", panel, new Vector2(250, -340), ButtonSize.Wide, FaceTexts.BuyWithVideo, Palette.Blue, ui.PressedCustomFaceSlotAds);
        data.buttonList1.Add(empty.gameObject);
        data.buttonList1.Add(coins.gameObject);
        data.buttonList1.Add(video.gameObject);

        // group 2: keep the crop
        var crop = UIBuild.Box("CroppedImageHolder", panel, new Vector2(0, 30), new Vector2(400, 400), Color.White);
        crop.raycastTarget = false;
        data.croppedImageHolder = crop;
        data.croppedImageSize = UIBuild.Label("CroppedImageSize", panel, new Vector2(0, -210), new Vector2(600, 50), "", FontSize.Small, Color.White);
        var save = UIBuild.Button("Save", panel, new Vector2(250, -340), ButtonSize.Wide, FaceTexts.Save, Palette.Green, ui.SaveCustomFaceAtCurrentSlot);
        save.focusFirst = true;
        var again = UIBuild.Button("ChooseAgain", panel, new Vector2(-250, -340), ButtonSize.Wide, FaceTexts.ChooseAgain, Palette.Blue, ui.ChooseAgain);
        data.buttonList2.AddRange(new[] { crop.gameObject, data.croppedImageSize.gameObject, save.gameObject, again.gameObject });

        // group 3: the storage folder's pictures
        var list = UIBuild.Rect("PictureList", panel, new Vector2(0, 10), new Vector2(1080, 380));
        for (int i = 0; i < PictureButtons; i++)
        {
            // A copy per pass, because the click handler captures the variable: with i itself,
            // every button would pass the loop's final value, 6, to PickStoragePicture.
            int k = i;
            // Even indices go left and odd ones right, with a new row every two: index 3 lands at
            // (265, 130 - 1 * 120) = (265, 10). Integer division of i by 2 gives the row.
            float x = i % 2 == 0 ? -265 : 265, y = 130 - (i / 2) * 120;
            var b = UIBuild.Button("Picture" + i, list, new Vector2(x, y), new Vector2(510, 96), "", Palette.Card, () => ui.PickStoragePicture(k));
            b.focusFirst = i == 0;
            var label = b.GetComponentInChildren<Text>()!;
            label.fontSize = FontSize.Tiny;
            // Keeps a caption on one line; best fit may shrink it, down to size 18, to suit the
            // 480-pixel label.
            label.wrap = false;
            label.bestFit = true;
            label.minFontSize = 18;
            label.maxFontSize = FontSize.Tiny;
            label.rectTransform.sizeDelta = new Vector2(480, 80);
            // Added in loop order, so a button's position in this list equals the index its
            // handler passes.
            data.pictureButtons.Add(b);
        }
        // A child of the list, like the picture buttons, so adding the list to group 3 covers them
        // all; the folder line sits on the panel and is added separately.
        data.noPictures = UIBuild.Label("NoPictures", list, new Vector2(0, 70), new Vector2(1000, 60), FaceTexts.NoPictures, FontSize.Body, Palette.Gray);
        data.folderLine = UIBuild.Label("FolderLine", panel, new Vector2(0, -330), new Vector2(1100, 90), "", FontSize.Tiny - 6, Color.FromBytes(200, 210, 225));
        data.buttonList3.Add(list.gameObject);
        data.buttonList3.Add(data.folderLine.gameObject);
        // Called after the three lists are filled, so the pop-up starts with no group chosen.
        data.ButtonShow(false, false, false);
    }
}
