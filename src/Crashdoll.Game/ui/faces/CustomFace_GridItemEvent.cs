using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// The touch handler of the face grid. A card's index among the grid's children, less one, is its
/// slot (the no-face card comes first): the no-face card picks no face; a closed slot opens the
/// slot pop-up to open it; an open slot becomes the pick (and one still without a picture opens
/// the pop-up to choose one). The preview of the doll's face shows the pick's picture.
/// </summary>
public sealed class CustomFace_GridItemEvent : GridItemEvent
{
    /// <summary>The cards' parent.</summary>
    public RectTransform? grid;
    public UIScene? addSlotScene;
    public AddSlot_DataLoad? dataLoad;
    /// <summary>The face on the preview doll.</summary>
    public Image? fakeDollImage;
    /// <summary>The preview doll's own drawn head, hidden under a face as in the play.</summary>
    public GameObject? fakeDollHead;
    public Text? currentLabel;
    public CustomFace_Item? currentPicked;
    /// <summary>The closed slot that can be opened now (the first one shown), or none.</summary>
    public CustomFace_Item? unlockable;

    private PlayerPersistentData? PD => PlayerPersistentData.instance;

    /// <summary>The card of a slot (-1: the no-face card), or null.</summary>
    public CustomFace_Item? ItemAt(int slot)
    {
        if (grid == null || slot + 1 < 0 || slot + 1 >= grid.childCount) return null;
        return grid.GetChild(slot + 1).GetComponent<CustomFace_Item>();
    }

    /// <summary>Cards shown for slots (the no-face card not counted).</summary>
    public int slotCount => grid == null ? 0 : Math.Max(0, grid.childCount - 1);

    public override bool ClickAction(PointerEventData eventData, GameObject clicked)
    {
        var item = clicked.GetComponentInParent<CustomFace_Item>();
        if (item == null || grid == null || item.transform.parent != grid) return false;
        int index = item.transform.GetSiblingIndex() - 1;
        var pd = PD;
        if (index < 0)
        {
            if (pd != null) pd.pickedCustomFace = -1;
            VisualSwap(item, -1);
            return true;
        }
        var state = (SlotState)(pd?.CustomFaceSlotState(index) ?? 0);
        H.Log.Info(index + ": " + state);
        if (state == SlotState.None)
        {
            if (!item.takesTouches) return false;
            dataLoad?.NewSlot(index);
            if (addSlotScene != null) PopUpEvent.Instance.OnOpenClick(addSlotScene);
            return true;
        }
        // An open slot without a picture asks for one and becomes the pick (with its tick) only once
        // it has one: a tick on an empty card would say the doll wears a face it does not.
        if (!item.hasPicture)
        {
            dataLoad?.Choose(index);
            if (addSlotScene != null) PopUpEvent.Instance.OnOpenClick(addSlotScene);
            return true;
        }
        if (pd != null) pd.pickedCustomFace = index;
        VisualSwap(item, index);
        return true;
    }

    /// <summary>Makes <paramref name="item"/> the pick: its tick and frame, its picture on the preview
    /// (shown only when it has one), and the face the next play uses.</summary>
    public void VisualSwap(CustomFace_Item item, int index)
    {
        if (item != currentPicked)
        {
            if (currentPicked.Exists())
            {
                currentPicked!.ShowPicked(false);
                if (currentPicked.eventHolder != null) currentPicked.eventHolder.focusFirst = false;
            }
            item.ShowPicked(true);
            // The keyboard's focus starts on the pick when the screen opens.
            if (item.eventHolder != null) item.eventHolder.focusFirst = true;
            currentPicked = item;
        }
        if (fakeDollImage != null)
        {
            fakeDollImage.sprite = item.texture != null ? new Engine.Rendering.Sprite(item.texture) : null;
            fakeDollImage.gameObject.SetActive(item.hasPicture);
        }
        fakeDollHead?.SetActive(!item.hasPicture);
        if (currentLabel != null)
            currentLabel.text = index < 0 ? FaceTexts.CurrentNone : string.Format(FaceTexts.Current, index + 1);
        GameFlowData.GetOrCreate().customFaceIndex = item.hasPicture ? index : -1;
    }
}
