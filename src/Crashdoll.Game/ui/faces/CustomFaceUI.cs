using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using StorageImage = Crashdoll.Engine.Storage.Image;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// The face screen of the menu: the no-face card and one card per face slot, the preview of the
/// doll's face, opening a slot with coins or a video, and making a face from a picture (dropped on
/// the window or picked from the storage folder) through the cropper. The grid is filled the first
/// time the screen opens in a menu scene. Escape backs out: of the cropper, then the pop-up, then
/// the screen.
/// </summary>
public sealed class CustomFaceUI : Component
{
    /// <summary>Coins that open one face slot.</summary>
    public const int FaceSlotPrice = 2000;
    /// <summary>Most face slots the screen offers; while fewer are open it shows one more to open.</summary>
    public const int MaxSlots = 8;
    /// <summary>Mission and achievement of a watched video.</summary>
    public const int WatchAdsMission = 6, WatchedVideosAchievement = 8;

    public GameObject? faceCustomPanel;
    /// <summary>The face screen as a full screen of the menu (the menu's Escape leaves it alone while it is up).</summary>
    public UIScene? screenScene;
    public CustomFace_GridItemEvent? customFace_GridItemEvent;
    public AddSlot_DataLoad? addSlot;
    public UIScene? addSlotScene;
    public ImageCropper? imageCropper;
    public Text? balance, hint;
    public Button? changePhoto;
    /// <summary>Makes a face card under the grid (the builder's template).</summary>
    public Func<Transform, CustomFace_Item>? makeItem;

    public bool isFirstShowCustomFace = true;
    public bool isOpen => faceCustomPanel != null && faceCustomPanel.activeSelf;

    /// <summary>The crop waiting to be kept, or none.</summary>
    public Texture? pendingCrop { get; private set; }

    private float _hintLeft;

    private PlayerPersistentData? PD => PlayerPersistentData.instance;
    private CustomFace_GridItemEvent Grid => customFace_GridItemEvent!;

    // ----- the screen -----

    /// <summary>The menu's face button: fills the grid the first time, then shows the screen as a
    /// full screen over the menu.</summary>
    public void PressedFaceCustomBtn()
    {
        if (isFirstShowCustomFace)
        {
            ShowCustomFace();
            isFirstShowCustomFace = false;
        }
        if (!isOpen)
        {
            if (screenScene != null) UISceneEvent.Instance.OnOpenClick(screenScene);
            else faceCustomPanel?.SetActive(true);
        }
        RefreshBalance();
        ShowHint(FaceTexts.Hint, 0f);
    }

    public void Close()
    {
        if (imageCropper != null && imageCropper.isOpen) imageCropper.Cancel();
        if (addSlotScene != null && addSlotScene.gameObject.activeSelf) PopUpEvent.Instance.OnExitClick(addSlotScene);
        if (!isOpen) return;
        if (screenScene != null) UISceneEvent.Instance.OnExitClick(screenScene);
        else faceCustomPanel?.SetActive(false);
        // Back on the menu: the energy bar the menu put away for this screen comes back.
        var energy = Startup.LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(true);
    }

    private void RefreshBalance()
    {
        if (balance != null && PD != null) balance.text = PD.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the grid: the no-face card picked (without storing it), then a card per slot
    /// of the stored slot text with its picture, the stored pick picked; and, while no slot is left to
    /// open and fewer than <see cref="MaxSlots"/> exist, one closed slot more.</summary>
    public void ShowCustomFace()
    {
        var grid = Grid;
        var pd = PD;
        string slots = pd?.customFaceSlotState ?? PlayerPersistentData.DefaultFaceSlots;
        int picked = pd?.pickedCustomFace ?? -1;
        if (grid.grid != null)
            for (int i = grid.grid.childCount - 1; i >= 1; i--) GameObject.DestroyImmediate(grid.grid.GetChild(i).gameObject);
        grid.unlockable = null;
        var none = grid.ItemAt(-1);
        if (none != null) grid.VisualSwap(none, -1);
        int count = Math.Min(slots.Length, MaxSlots);
        bool anyClosed = false;
        for (int i = 0; i < count; i++)
        {
            var state = (SlotState)(pd?.CustomFaceSlotState(i) ?? 0);
            anyClosed |= state == SlotState.None;
            var item = AddItem(i, state);
            // A picked slot whose picture is gone shows no tick: the doll plays without a face.
            if (i == picked && item.hasPicture) grid.VisualSwap(item, i);
        }
        if (!anyClosed && count < MaxSlots) AddItem(count, SlotState.None);
        UpdateChangePhoto();
    }

    private CustomFace_Item AddItem(int slot, SlotState state)
    {
        var item = makeItem!(Grid.grid!);
        item.slot = slot;
        if (item.label != null) item.label.text = string.Format(FaceTexts.SlotName, slot + 1);
        // A closed slot has no picture of its own yet.
        item.SetItem(state, state == SlotState.None ? null : CustomFaceFiles.Load(H, slot), Grid);
        item.eventHolder?.onClick.AddListener(() => { Grid.ClickAction(H.EventSystem.pointer, item.gameObject); UpdateChangePhoto(); });
        return item;
    }

    private void UpdateChangePhoto()
    {
        if (changePhoto != null) changePhoto.interactable = Grid.currentPicked != null && Grid.currentPicked.slot >= 0;
    }

    /// <summary>"换照片": choose a new picture for the picked slot.</summary>
    public void ChangePhoto()
    {
        var item = Grid.currentPicked;
        if (item == null || item.slot < 0 || addSlot == null || addSlotScene == null) return;
        addSlot.Choose(item.slot);
        PopUpEvent.Instance.OnOpenClick(addSlotScene);
    }

    // ----- opening a slot -----

    /// <summary>Opens the pop-up's slot for <paramref name="price"/> coins; without enough coins the
    /// coin shop opens and nothing else happens.</summary>
    public void OpenCustomFaceSlot(int price)
    {
        var pd = PD;
        if (pd == null || addSlot == null) return;
        int slot = addSlot.index;
        switch (pd.TryOpenFaceSlot(slot, price))
        {
            case BuyResult.Bought:
                RefreshBalance();
                AfterOpenFaceSlot();
                break;
            case BuyResult.TooFewCoins:
                addSlot.ShowMessage(FaceTexts.NotEnoughCoins);
                GameSession.Of(H).Request<ICoinShop>().OpenCoinPanel();
                break;
            case BuyResult.AlreadyOwned:
                AfterOpenFaceSlot();
                break;
            default:
                addSlot.ShowMessage(FaceTexts.SaveFailed);
                break;
        }
    }

    public void OpenWithCoins() => OpenCustomFaceSlot(FaceSlotPrice);

    /// <summary>Opens the pop-up's slot for a watched video (the watched-video mission and achievement count it).</summary>
    public void PressedCustomFaceSlotAds()
    {
        if (addSlot == null) return;
        int slot = addSlot.index;
        MineSDKManager.Instance.ShowReward(() =>
        {
            var pd = PD;
            if (pd == null) return;
            bool wasClosed = pd.CustomFaceSlotState(slot) == (int)SlotState.None;
            pd.SetSlotState(slot, SlotState.JustBought);
            if (pd.MissionProgressType == WatchAdsMission) pd.MissionProgressAmount = pd.MissionProgressAmount + 1;
            GameSession.Of(H).Request<IAchievements>().Update(WatchedVideosAchievement, 1);
            if (wasClosed || addSlot.step == AddSlot_DataLoad.Step.NewSlot) AfterOpenFaceSlot();
        });
    }

    /// <summary>The slot is open: the pop-up asks for its picture; the card turns open and the next
    /// card becomes the one to open (a new one is added while there is room).</summary>
    public void AfterOpenFaceSlot()
    {
        if (addSlot == null) return;
        int slot = addSlot.index;
        addSlot.Choose(slot);
        var grid = Grid;
        var u = grid.unlockable;
        if (u != null && u.transform.GetSiblingIndex() == slot + 1)
        {
            grid.unlockable = null;
            u.SetItem(SlotState.JustBought, null, grid);
            var next = grid.ItemAt(slot + 1);
            if (next != null) next.SetItem(SlotState.None, null, grid);
            else if (grid.slotCount < MaxSlots) AddItem(grid.slotCount, SlotState.None);
        }
    }

    // ----- the picture -----

    /// <summary>A picture for the pop-up's slot: the cropper opens on it.</summary>
    public void StartCrop(StorageImage picture)
    {
        if (addSlot == null || imageCropper == null) return;
        addSlot.HideMessage();
        imageCropper.Open(picture, crop =>
        {
            pendingCrop = crop;
            addSlot.ShowCrop(crop);
            addSlot.AfterChange();
        }, () =>
        {
            // Given up: back to choosing, no crop shown.
            pendingCrop = null;
            if (addSlot.step == AddSlot_DataLoad.Step.AfterChange) addSlot.Choose();
        });
    }

    /// <summary>One of the storage folder's pictures on the pop-up's list.</summary>
    public void PickStoragePicture(int button)
    {
        if (addSlot == null || button < 0 || button >= addSlot.pictureNames.Count) return;
        var problem = CustomFaceFiles.ReadStoragePicture(H, addSlot.pictureNames[button], out var img);
        if (problem != null || img == null) { addSlot.ShowMessage(problem ?? FaceProblems.Unreadable); return; }
        StartCrop(img);
    }

    /// <summary>"重新选择": back to choosing a picture.</summary>
    public void ChooseAgain()
    {
        pendingCrop = null;
        addSlot?.Choose();
    }

    /// <summary>"保存": the crop becomes the slot's face, the slot is used and picked.</summary>
    public void SaveCustomFaceAtCurrentSlot()
    {
        if (pendingCrop == null || addSlot == null) return;
        int slot = addSlot.index;
        var copy = new Texture(pendingCrop.width, pendingCrop.height, (byte[])pendingCrop.rgba.Clone()) { name = "face" + slot };
        if (!SaveCustomFace(copy, slot)) { addSlot.ShowMessage(FaceTexts.SaveFailed); return; }
        var pd = PD;
        pd?.SetSlotState(slot, SlotState.Used);
        var item = Grid.ItemAt(slot);
        if (item != null)
        {
            item.SetItem(SlotState.Used, copy, Grid);
            if (pd != null) pd.pickedCustomFace = slot;
            Grid.VisualSwap(item, slot);
        }
        pendingCrop = null;
        UpdateChangePhoto();
        if (addSlotScene != null) PopUpEvent.Instance.OnExitClick(addSlotScene);
    }

    /// <summary>Writes <paramref name="texture"/> as the face of slot <paramref name="index"/>.</summary>
    public bool SaveCustomFace(Texture texture, int index) => CustomFaceFiles.SaveCustomFace(H, texture, index);

    // ----- keys and dropped files -----

    protected override void Update()
    {
        var input = H.Input;
        if (!isOpen) return;
        RefreshBalance();
        if (_hintLeft > 0f)
        {
            _hintLeft -= Time.unscaledDeltaTime;
            if (_hintLeft <= 0f) ShowHint(FaceTexts.Hint, 0f);
        }
        if (input.droppedFiles.Count > 0)
        {
            // Level files dropped here go to the custom level library, which takes them from any screen.
            var pictures = input.droppedFiles.Where(f => !f.EndsWith(".lvl", StringComparison.OrdinalIgnoreCase)).ToList();
            if (pictures.Count > 0) Dropped(pictures);
        }
    }

    // After the frame's updates: the menu's own Escape (the quit question) still sees the screen up.
    protected override void LateUpdate()
    {
        // A rewarded video (a slot bought with one) or a shop pop-up over the screen takes Escape first.
        if (isOpen && H.Input.GetKeyDown(Key.Escape) && !Shop.ShopModals.Consumes(H)) Back();
    }

    private void Back()
    {
        if (imageCropper != null && imageCropper.isOpen) imageCropper.Cancel();
        else if (addSlotScene != null && addSlotScene.gameObject.activeSelf) PopUpEvent.Instance.OnExitClick(addSlotScene);
        else Close();
    }

    /// <summary>Files dropped on the window: the first picture becomes the face of the slot in hand
    /// (the pop-up's, else the picked one).</summary>
    public void Dropped(IReadOnlyList<string> files)
    {
        if (addSlot == null || addSlotScene == null || files.Count == 0) return;
        bool popUp = addSlotScene.gameObject.activeSelf;
        int slot;
        if (popUp)
        {
            if (addSlot.step == AddSlot_DataLoad.Step.NewSlot) { addSlot.ShowMessage(FaceTexts.OpenFirst); return; }
            slot = addSlot.index;
        }
        else
        {
            var item = Grid.currentPicked;
            if (item == null || item.slot < 0) { ShowHint(FaceTexts.PickSlotFirst, 4f); return; }
            slot = item.slot;
        }
        string? problem = null;
        StorageImage? img = null;
        foreach (var f in files)
        {
            problem = CustomFaceFiles.ReadDroppedPicture(H, f, out img);
            if (img != null) break;
        }
        if (img == null)
        {
            if (popUp) addSlot.ShowMessage(problem ?? FaceProblems.Unreadable);
            else ShowHint(problem ?? FaceProblems.Unreadable, 4f);
            return;
        }
        if (!popUp)
        {
            addSlot.Choose(slot);
            PopUpEvent.Instance.OnOpenClick(addSlotScene);
        }
        StartCrop(img);
    }

    private void ShowHint(string line, float seconds)
    {
        if (hint == null) return;
        hint.text = line;
        hint.color = seconds > 0f ? UiTheme.Palette.Red : UiTheme.Palette.Ink;
        _hintLeft = seconds;
    }
}
