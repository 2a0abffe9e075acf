/*
 * Drives the face screen of a headless game with clicks, dropped files and keys, and compares what
 * shows with what is stored. Each test starts its own FaceFixture, whose slot text sets the scene
 * with one digit per slot: 0 is closed, 1 is open without a picture, 2 has a saved picture. A
 * closed card leads to a pop-up that opens the slot for coins or a video, then to choosing a
 * picture, cropping it and saving it. Input takes effect as frames run, so frames must pass
 * between an action and the check of its result.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.UI.Faces;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Faces;

/// <summary>The face screen as the player meets it: opened from the menu, pressed with the pointer.</summary>
public class FaceScreenTests
{
    /// <summary>A picture file: the left half red, the right half blue, a green square in the middle.</summary>
    internal static string WritePicture(string folder, string name, int w, int h, bool jpeg)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // At 600 x 400 the green patch covers x 241 to 359 and y 161 to 239, so a crop
                // near the centre has green in its middle and red at its left.
                bool mid = Math.Abs(x - w / 2) < w / 10 && Math.Abs(y - h / 2) < h / 10;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = mid ? ((byte)0, (byte)200, (byte)0) : x < w / 2 ? ((byte)220, (byte)20, (byte)20) : ((byte)20, (byte)20, (byte)220);
                rgba[i + 3] = 255;
            }
        var path = Path.Combine(folder, name);
        using var s = File.Create(path);
        var writer = new StbImageWriteSharp.ImageWriter();
        // JPEG is lossy even at quality 95, so colours read back from such a file need wide
        // margins, not exact values.
        if (jpeg) writer.WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 95);
        else writer.WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return path;
    }

    [Fact]
    public void With_the_slot_text_00_two_closed_slots_show_and_only_the_first_takes_touches()
    {
        using var f = new FaceFixture(slots: "00");
        f.OpenScreen();
        var grid = f.grid;
        Assert.Equal(2, grid.slotCount);
        var (first, second) = (grid.ItemAt(0)!, grid.ItemAt(1)!);
        Assert.Equal((SlotState.None, SlotState.None), (first.state, second.state));
        // Slots open in order, so of the two closed cards just the first answers. Both are in
        // state None; the unlock and addLock marks are what tells them apart.
        Assert.True(first.takesTouches);
        Assert.True(first.unlock!.activeSelf);
        Assert.False(first.addLock!.activeSelf);
        Assert.False(second.takesTouches);
        Assert.False(second.unlock!.activeSelf);
        Assert.True(second.addLock!.activeSelf);
        // The no-face card is the pick and the preview is off; nothing was stored.
        Assert.Same(grid.ItemAt(-1), grid.currentPicked);
        Assert.False(grid.fakeDollImage!.gameObject.activeSelf);
        // The key must be absent, not stored as -1: showing the default pick does not count as
        // picking it.
        Assert.False(f.host.Prefs.HasKey(PrefKeys.PickedCustomFaceIndex));

        f.Click(second.eventHolder!);
        Assert.False(f.ui.addSlotScene!.gameObject.activeSelf);
        // The arrow keys pass the closed slot by as well.
        f.host.EventSystem.Focus(first.eventHolder);
        f.Tap(Key.Right);
        Assert.NotSame(second.eventHolder, f.host.EventSystem.focused);

        f.Click(first.eventHolder!);
        Assert.True(f.ui.addSlotScene.gameObject.activeSelf);
        Assert.Equal((AddSlot_DataLoad.Step.NewSlot, 0), (f.ui.addSlot!.step, f.ui.addSlot.index));
        // Asking to open a slot changes nothing yet; the digit turns to 1 once the slot is paid
        // for.
        Assert.Equal("00", f.pd.customFaceSlotState);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void A_slot_opens_for_coins_once_or_for_a_video_and_without_the_coins_nothing_changes()
    {
        using var f = new FaceFixture(slots: "00", coins: 2500);
        f.OpenScreen();
        f.Click(f.grid.ItemAt(0)!.eventHolder!);
        f.Click(f.Named("BuyWithCoins"));
        // A slot costs 2000 coins: 2500 - 2000 leaves 500, too few for the second purchase below.
        Assert.Equal(500, f.pd.Coin);
        Assert.Equal("10", f.pd.customFaceSlotState);
        Assert.Equal(AddSlot_DataLoad.Step.Choose, f.ui.addSlot!.step);
        // The opened card asks for a picture; the next closed one is the one to open now.
        var (first, second) = (f.grid.ItemAt(0)!, f.grid.ItemAt(1)!);
        Assert.Equal(SlotState.JustBought, first.state);
        Assert.True(first.plus!.activeSelf);
        Assert.True(second.takesTouches);
        Assert.True(second.unlock!.activeSelf);

        f.Click(f.Named("CloseButton"));
        f.Click(second.eventHolder!);
        f.Click(f.Named("BuyWithCoins"));                 // 500 coins: not enough
        Assert.Equal(500, f.pd.Coin);
        Assert.Equal("10", f.pd.customFaceSlotState);
        // The refusal leaves the pop-up on the same step with the reason in it, so the video can
        // still be chosen from there.
        Assert.Equal(AddSlot_DataLoad.Step.NewSlot, f.ui.addSlot.step);
        Assert.Equal(FaceTexts.NotEnoughCoins, f.ui.addSlot.message!.text);
        // The coin shop opens over the pop-up; closed again, the pop-up is as it was.
        var coinShop = Crashdoll.Game.UI.Shop.ShopCoinUI.instance!;
        Assert.True(coinShop.isOpen);
        f.Click(coinShop.closeButton);
        Assert.False(coinShop.isOpen);

        // The count is compared with its value here, so the check does not depend on what was
        // counted before.
        int videos = f.pd.ShowRewardNum;
        f.Click(f.Named("BuyWithVideo"));
        // The fixture sets the video's reward time to 0, so this short wait is enough for the
        // reward to arrive.
        f.h.Seconds(0.3f);
        Assert.Equal(500, f.pd.Coin);
        Assert.Equal("11", f.pd.customFaceSlotState);
        Assert.Equal(videos + 1, f.pd.ShowRewardNum);
        Assert.Equal(AddSlot_DataLoad.Step.Choose, f.ui.addSlot.step);
        // Every slot of the text is open: one more closed slot is offered.
        Assert.Equal(3, f.grid.slotCount);
        Assert.True(f.grid.ItemAt(2)!.takesTouches);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void Picking_the_no_face_card_stores_minus_one_and_hides_the_preview()
    {
        using var f = new FaceFixture();                   // a first launch: the drawn faces in slots 0 and 1
        f.OpenScreen();
        var grid = f.grid;
        f.Click(grid.ItemAt(1)!.eventHolder!);
        Assert.Equal(1, f.pd.pickedCustomFace);
        Assert.True(grid.fakeDollImage!.gameObject.activeSelf);
        // Same object, not just equal pixels: the preview draws the card's own texture.
        Assert.Same(grid.ItemAt(1)!.texture, grid.fakeDollImage.sprite!.texture);
        Assert.True(grid.ItemAt(1)!.checkedIcon!.activeSelf);
        // The pick lives in the player data and in GameFlowData, and picking a card has to change
        // both.
        Assert.Equal(1, GameFlowData.instance!.customFaceIndex);

        // The no-face card sits at index -1, and that same number is what gets stored as the pick.
        f.Click(grid.ItemAt(-1)!.eventHolder!);
        Assert.Equal(-1, f.pd.pickedCustomFace);
        Assert.False(grid.fakeDollImage.gameObject.activeSelf);
        Assert.False(grid.ItemAt(1)!.checkedIcon!.activeSelf);
        Assert.True(grid.ItemAt(-1)!.checkedIcon!.activeSelf);
        Assert.Equal(-1, GameFlowData.instance.customFaceIndex);
        Assert.Equal(FaceTexts.CurrentNone, grid.currentLabel!.text);
    }

    [Fact]
    public void A_crop_saved_into_slot_1_writes_the_png_marks_it_used_and_picked()
    {
        // Slot 0 has a picture and slot 1 is open but empty. Index 1 goes with the second digit
        // and with the file face1.png.
        using var f = new FaceFixture(slots: "21");
        // This folder is apart from the game's storage, so the pictures reach the screen by being
        // dropped on it, not through the pop-up's own list.
        var pictures = Directory.CreateTempSubdirectory("crashdoll-pictures-").FullName;
        try
        {
            f.OpenScreen();
            // An open slot without a picture: touching it picks it and asks for a picture.
            f.Click(f.grid.ItemAt(1)!.eventHolder!);
            Assert.Equal(AddSlot_DataLoad.Step.Choose, f.ui.addSlot!.step);
            Assert.Equal(1, f.ui.addSlot.index);

            // Not a picture: refused with the reason; then a JPEG photo, 600 x 400.
            var text = Path.Combine(pictures, "notes.txt");
            File.WriteAllText(text, "not a picture");
            f.h.input.Drop(text); f.h.Frame();
            Assert.Equal(FaceProblems.NotPngOrJpeg, f.ui.addSlot.message!.text);
            Assert.False(f.ui.imageCropper!.isOpen);
            f.h.input.Drop(WritePicture(pictures, "photo.jpg", 600, 400, jpeg: true)); f.h.Frame();
            f.h.Seconds(0.6f);
            var cropper = f.ui.imageCropper;
            Assert.True(cropper.isOpen);
            // The pictures were the face screen's: the level library's importer let them be.
            Assert.Equal("", UI.Library.LevelDropImporter.Ensure(f.host)!.lastNotice);
            // The automatic zoom: the short side fills the selection, the picture centred.
            Assert.Equal(ImageCropper.SelectionSide / 400f, cropper.crop!.scale, 3);
            // The spare width is 600 - 400 = 200, half on each side, so the square starts at x 100
            // and its side is the full height.
            Assert.Equal((100f, 0f, 400f), cropper.crop.Source());

            // Drag the picture right by 40 px: the selection shows 40 / scale pixels further left.
            var view = FaceFixture.Center(cropper.viewport!);
            // The pointer rests at the start for a frame before the press, and each 10 px move
            // gets a frame of its own, so the drag adds up to 40 px from a known point.
            f.h.input.pointer = view; f.h.Frame();
            f.h.input.Press(); f.h.Frame();
            for (int i = 1; i <= 4; i++) { f.h.input.pointer = view + new System.Numerics.Vector2(10 * i, 0); f.h.Frame(); }
            f.h.input.Release(); f.h.Frame();
            // The drag is in screen pixels and the square in picture pixels, hence the division by
            // the scale. The square moves against the drag, so x falls below 100.
            Assert.Equal(100f - 40f / cropper.crop.scale, cropper.crop.Source().x, 2);

            f.Click(f.Named("Crop"));
            Assert.False(cropper.isOpen);
            Assert.Equal(AddSlot_DataLoad.Step.AfterChange, f.ui.addSlot.step);
            // The 400 px square is below FaceCrop's output limit, so it keeps its own size and is
            // not scaled down.
            Assert.Equal("图像大小: 400, 400", f.ui.addSlot.croppedImageSize!.text);
            // Cropping only moves the pop-up on; the file must not appear before Save.
            Assert.False(File.Exists(Path.Combine(f.boot.folder, "Custom Face", "face1.png")));

            f.Click(f.Named("Save"));
            Assert.False(f.ui.addSlotScene!.gameObject.activeSelf);
            var saved = PngCodec.Decode(File.ReadAllBytes(Path.Combine(f.boot.folder, "Custom Face", "face1.png")))!;
            Assert.Equal((400, 400), (saved.Width, saved.Height));
            // The centre of the crop still lies in the green patch after the drag. Green was drawn
            // as 200 and red as 0 there; the limits of 150 and 60 leave room for JPEG loss.
            Pixel(saved, 200, 200, out var mid);
            Assert.True(mid.g > 150 && mid.r < 60 && mid.a == 255, $"the green middle, got {mid}");
            // At half height x 40 is well inside the oval, while the corner read next is outside
            // it.
            Pixel(saved, 40, 200, out var left);
            Assert.True(left.r > 150 && left.b < 80, $"red on the left, got {left}");
            Pixel(saved, 2, 2, out var corner);
            Assert.Equal(0, corner.a);                   // outside the oval: clear
            // Saving turns the second digit from 1 to 2 and leaves the first slot alone.
            Assert.Equal("22", f.pd.customFaceSlotState);
            Assert.Equal(1, f.pd.pickedCustomFace);
            Assert.Equal(1, GameFlowData.instance!.customFaceIndex);
            var card = f.grid.ItemAt(1)!;
            Assert.Equal((SlotState.Used, true, false), (card.state, card.hasPicture, card.plus!.activeSelf));
            Assert.Same(card, f.grid.currentPicked);
            Assert.True(f.grid.fakeDollImage!.gameObject.activeSelf);
            Assert.Empty(f.host.HookErrors);
        }
        finally { Directory.Delete(pictures, true); }
    }

    private static void Pixel(Image img, int x, int y, out (int r, int g, int b, int a) c)
    {
        // Pixels are stored row after row, four bytes each in the order red, green, blue, alpha.
        int i = (y * img.Width + x) * 4;
        c = (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }

    [Fact]
    public void A_picture_of_the_storage_folder_can_be_picked_and_Escape_backs_out_of_cropper_pop_up_and_screen()
    {
        using var f = new FaceFixture();
        WritePicture(f.boot.folder, "screenshot-1.png", 300, 300, jpeg: false);
        f.OpenScreen();
        f.Click(f.grid.ItemAt(0)!.eventHolder!);
        // Slot 0 already has a face, so the list of pictures comes only after asking to change the
        // photo.
        f.Click(f.Named("ChangePhoto"));
        Assert.Equal(AddSlot_DataLoad.Step.Choose, f.ui.addSlot!.step);
        // The faces of the first launch are in the Custom Face subfolder of this same folder and
        // must not be listed.
        Assert.Equal(new[] { "screenshot-1.png" }, f.ui.addSlot.pictureNames);
        f.Click(f.Named("Picture0"));
        Assert.True(f.ui.imageCropper!.isOpen);

        // The quit dialog answers to Escape too, so it has to stay shut until the face screen is
        // gone.
        var quit = GameObject.FindObjectOfType<QuitDialog>()!;
        // Each Escape must close just the topmost layer: the cropper, then the pop-up, then the
        // screen. A key press that reached two layers at once would fail the check that the next
        // one is still open.
        f.Tap(Key.Escape); f.h.Seconds(0.5f);
        Assert.False(f.ui.imageCropper.isOpen);
        Assert.True(f.ui.addSlotScene!.gameObject.activeSelf);
        f.Tap(Key.Escape); f.h.Seconds(0.5f);
        Assert.False(f.ui.addSlotScene.gameObject.activeSelf);
        Assert.True(f.ui.isOpen);
        f.Tap(Key.Escape); f.h.Seconds(0.2f);
        Assert.False(f.ui.isOpen);
        Assert.False(quit.isOpen);                       // the menu's quit question stayed shut
        f.Tap(Key.Escape);
        Assert.True(quit.isOpen);                        // and has its key back
        Assert.Empty(f.host.HookErrors);
    }
}
