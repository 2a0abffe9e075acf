using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// One card of the face grid: the no-face card or a slot's. Its touch area (<see cref="eventHolder"/>)
/// takes touches only when the slot can be used or is the one closed slot that can be opened now;
/// the picture, the tick and frame of the current pick, the lock of a closed slot, the plus of an
/// open slot still without a picture and the open-me badge of the slot that can be opened.
/// </summary>
public sealed class CustomFace_Item : Component
{
    public Button? eventHolder;
    public Image? image;
    public GameObject? checkedIcon, selected, addLock, plus, unlock;
    public Text? label;

    /// <summary>The slot (-1 for the no-face card).</summary>
    public int slot = -1;
    public SlotState state { get; private set; }
    public Texture? texture { get; private set; }

    /// <summary>Whether the card shows a picture (the preview follows it).</summary>
    public bool hasPicture => texture != null;

    /// <summary>Shows the slot's state and picture (<paramref name="tex"/> null: none). The first
    /// closed slot shown on a grid is the one that can be opened; a later closed one takes no touches.</summary>
    public void SetItem(SlotState s, Texture? tex, CustomFace_GridItemEvent grid)
    {
        state = s;
        SetPicture(tex);
        switch (s)
        {
            case SlotState.None:
                bool opener = grid.unlockable == null || grid.unlockable == this;
                if (opener) grid.unlockable = this;
                SetTouch(opener);
                addLock?.SetActive(!opener);
                unlock?.SetActive(opener);
                plus?.SetActive(false);
                break;
            case SlotState.JustBought:
                SetTouch(true);
                addLock?.SetActive(false);
                unlock?.SetActive(false);
                // An open slot without a picture asks for one.
                plus?.SetActive(tex == null);
                break;
            default:
                SetTouch(true);
                addLock?.SetActive(false);
                unlock?.SetActive(false);
                plus?.SetActive(false);
                break;
        }
    }

    public void SetPicture(Texture? tex)
    {
        texture = tex;
        if (image == null) return;
        image.sprite = tex != null ? new Sprite(tex) { name = tex.name } : null;
        image.gameObject.SetActive(tex != null);
        if (state == SlotState.JustBought) plus?.SetActive(tex == null);
    }

    /// <summary>Whether the card's touch area takes touches (and the keyboard focus).</summary>
    public bool takesTouches => eventHolder != null && eventHolder.interactable;

    private void SetTouch(bool on)
    {
        if (eventHolder != null) eventHolder.interactable = on;
    }

    /// <summary>Shows or hides the tick and the frame of the current pick.</summary>
    public void ShowPicked(bool on)
    {
        checkedIcon?.SetActive(on);
        selected?.SetActive(on);
    }
}
