namespace Crashdoll.Game.UI.Faces;

/// <summary>Every text the face screen, its slot pop-up and the cropper show, in one place.</summary>
public static class FaceTexts
{
    public const string Title = "自定义脸";
    public const string Back = "返回";
    public const string Preview = "预览";
    public const string NoFace = "不用脸";
    /// <summary>{0}: the slot's number as the player counts (from 1).</summary>
    public const string SlotName = "脸 {0}";
    public const string CurrentNone = "现在：不用脸";
    public const string Current = "现在：脸 {0}";
    public const string ChangePhoto = "换照片";
    public const string Hint = "把 PNG 或 JPEG 图片拖到窗口上，就能做成娃娃的脸";
    public const string OpenBadge = "解锁";
    public const string Add = "+";

    // the slot pop-up
    public const string SlotTitle = "脸位 {0}";
    /// <summary>des1: a closed slot.</summary>
    public const string Des1 = "解锁这个脸位，放上你自己的照片";
    /// <summary>des2: a crop made, to keep or not.</summary>
    public const string Des2 = "用这张脸吗？";
    /// <summary>des3: choose the picture.</summary>
    public const string Des3 = "把 PNG 或 JPEG 图片拖到窗口上，或在下面选一张：";
    /// <summary>{0}: the price in coins.</summary>
    public const string BuyWithCoins = "{0} 金币解锁";
    public const string BuyWithVideo = "看视频解锁";
    public const string Save = "保存";
    public const string ChooseAgain = "重新选择";
    public const string NoPictures = "存储文件夹里还没有图片";
    /// <summary>{0}: the storage folder.</summary>
    public const string FolderLine = "存储文件夹：{0}";
    public const string ImageSize = "图像大小: ";
    public const string NotEnoughCoins = "金币不足";
    public const string SaveFailed = "保存失败：无法写入存储文件夹";
    public const string OpenFirst = "先解锁这个脸位，再放照片";
    public const string PickSlotFirst = "先点一个已解锁的脸位，再拖入图片";

    // the cropper
    public const string CropTitle = "拖动图片移动位置，滚轮缩放";
    public const string ZoomIn = "放大";
    public const string ZoomOut = "缩小";
    public const string Cancel = "取消";
    public const string Crop = "裁剪";
}
