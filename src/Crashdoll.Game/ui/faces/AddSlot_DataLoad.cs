using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// The face slot pop-up, in three steps: a closed slot offers to open it (coins or a video, button
/// group 1), an open slot asks for a picture (dropped on the window, or one of the storage folder's,
/// listed in group 3), and a crop made asks whether to keep it (group 2, with the crop and its size).
/// </summary>
public sealed class AddSlot_DataLoad : Component
{
    public enum Step { NewSlot, Choose, AfterChange }

    public Text? text, title, message;
    /// <summary>The slot's present picture (shown while it is opened).</summary>
    public Image? image;
    public string des1 = FaceTexts.Des1, des2 = FaceTexts.Des2, des3 = FaceTexts.Des3;
    public List<GameObject> buttonList1 = new(), buttonList2 = new(), buttonList3 = new();
    /// <summary>The crop to keep, at most 400 on its longer side.</summary>
    public Image? croppedImageHolder;
    public Text? croppedImageSize;
    /// <summary>The storage folder's pictures, one button each.</summary>
    public List<Button> pictureButtons = new();
    public Text? noPictures, folderLine;

    /// <summary>The slot being handled.</summary>
    public int index;
    public Step step { get; private set; }
    /// <summary>The storage folder's pictures on the buttons, in their order.</summary>
    public readonly List<string> pictureNames = new();

    private float _messageLeft;

    /// <summary>Opens the pop-up on slot <paramref name="slot"/>: its picture, then the open-me step.</summary>
    public void NewSlot(int slot)
    {
        index = slot;
        var tex = CustomFaceFiles.Load(H, slot);
        if (image != null)
        {
            image.enabled = true;
            image.sprite = tex != null ? new Sprite(tex) : null;
            image.gameObject.SetActive(tex != null);
        }
        NewSlot();
    }

    public void NewSlot()
    {
        SetTitle();
        step = Step.NewSlot;
        if (text != null) text.text = des1;
        ButtonShow(true, false, false);
    }

    /// <summary>A crop is made: ask whether to keep it.</summary>
    public void AfterChange()
    {
        step = Step.AfterChange;
        if (text != null) text.text = des2;
        ButtonShow(false, true, false);
    }

    /// <summary>Asks for the picture of slot <paramref name="slot"/>.</summary>
    public void Choose(int slot)
    {
        index = slot;
        if (image != null) image.gameObject.SetActive(false);
        Choose();
    }

    public void Choose()
    {
        SetTitle();
        step = Step.Choose;
        if (text != null) text.text = des3;
        FillPictureList();
        ButtonShow(false, false, true);
    }

    public void ButtonShow(bool isShow1, bool isShow2, bool isShow3)
    {
        foreach (var g in buttonList1) g?.SetActive(isShow1);
        foreach (var g in buttonList2) g?.SetActive(isShow2);
        foreach (var g in buttonList3) g?.SetActive(isShow3);
        if (isShow3)
        {
            for (int i = 0; i < pictureButtons.Count; i++) pictureButtons[i].gameObject.SetActive(i < pictureNames.Count);
            noPictures?.gameObject.SetActive(pictureNames.Count == 0);
        }
    }

    /// <summary>Shows the crop, its longer side 400, and its size.</summary>
    public void ShowCrop(Texture crop)
    {
        if (croppedImageHolder != null)
        {
            croppedImageHolder.sprite = new Sprite(crop);
            float k = 400f / Math.Max(crop.width, crop.height);
            croppedImageHolder.rectTransform.sizeDelta = new System.Numerics.Vector2(crop.width * k, crop.height * k);
        }
        if (croppedImageSize != null) croppedImageSize.text = FaceTexts.ImageSize + crop.width + ", " + crop.height;
    }

    private void SetTitle()
    {
        if (title != null) title.text = string.Format(FaceTexts.SlotTitle, index + 1);
        HideMessage();
    }

    /// <summary>The newest pictures of the storage folder on the buttons (as many as there are buttons).</summary>
    public void FillPictureList()
    {
        pictureNames.Clear();
        var all = CustomFaceFiles.ListStoragePictures(H);
        for (int i = all.Count - 1; i >= 0 && pictureNames.Count < pictureButtons.Count; i--) pictureNames.Add(all[i]);
        for (int i = 0; i < pictureButtons.Count; i++)
        {
            var label = pictureButtons[i].GetComponentInChildren<Text>(true);
            if (label != null) label.text = i < pictureNames.Count ? pictureNames[i] : "";
        }
        if (folderLine != null) folderLine.text = string.Format(FaceTexts.FolderLine, H.Options.storageFolder ?? "");
    }

    /// <summary>A line in red over the buttons for a few seconds.</summary>
    public void ShowMessage(string line)
    {
        if (message == null) return;
        message.text = line;
        message.gameObject.SetActive(true);
        _messageLeft = 4f;
    }

    public void HideMessage()
    {
        _messageLeft = 0f;
        message?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_messageLeft <= 0f) return;
        _messageLeft -= Time.unscaledDeltaTime;
        if (_messageLeft <= 0f) HideMessage();
    }
}
