using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Picker;

/// <summary>
/// Adds the doll and vehicle picker to a built play scene: the "娃娃" and "载具" buttons above the
/// props button, the pop-up itself on top of the HUD's other screens, and the controller's shop hook.
/// </summary>
public static class PickerScreen
{
    public static readonly Vector2 PanelSize = new(1560, 880);

    /// <summary>The picker of the scene built last (tools and tests).</summary>
    public static ItemPicker? last { get => Startup.HostSlot.Raw<ItemPicker>(); set => Startup.HostSlot.SetRaw(value); }

    public static ItemPicker Build(GameplayScene.Parts p)
    {
        var gc = p.controller;
        var root = p.endgame.transform.parent!;

        var scene = UIBuild.PopUp("ItemPicker", root, PanelSize, "", 70, 700, out var panel, out var title);
        var rt = (RectTransform)scene.transform;
        float top = PanelSize.Y / 2;

        var balance = UIBuild.CoinBalance(panel, new Vector2(-PanelSize.X / 2 + 200, top - 70), new Vector2(300, 76), 54, 30, 42);
        var close = UIBuild.CloseButton(panel, new Vector2(PanelSize.X / 2 - 80, top - 70), UiTheme.ButtonSize.Close, 70, () => { });

        // The list: a vertical scroll of four-wide rows.
        var viewImg = UIBuild.Box("Viewport", panel, new Vector2(0, -50), new Vector2(1460, 700), UiTheme.Palette.Clear);
        var (scroll, content) = UIBuild.ScrollGrid(viewImg, new Vector2(PickerCard.CardWidth, PickerCard.CardHeight),
            new Vector2(40, 40), 4, 10, 700);

        // The message strip sits above the panel where the shop's banner does: between the score
        // panel and the coin counter, never over a card or a button.
        var size = UI.Shop.ShopCoinUI.BannerSize;
        var msg = UIBuild.Box("Message", panel, UI.Shop.ShopCoinUI.BannerCenter, size, UiTheme.Palette.Red, ImageShape.RoundedRect);
        msg.rectTransform.anchorMin = msg.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        msg.cornerRadius = 42f;
        msg.raycastTarget = false;
        var msgLabel = UIBuild.Label("Text", msg.transform, Vector2.Zero, size - new Vector2(24, 4), "", UiTheme.FontSize.Small, Color.White);
        msgLabel.raycastTarget = false;
        msgLabel.bestFit = true;
        msgLabel.minFontSize = 20f;
        msgLabel.maxFontSize = UiTheme.FontSize.Small;
        msg.gameObject.SetActive(false);

        var picker = rt.gameObject.AddComponent<ItemPicker>();
        picker.controller = gc;
        picker.scene = scene;
        picker.title = title;
        picker.balance = balance;
        picker.content = content;
        picker.scroll = scroll;
        picker.messageBox = msg;
        picker.messageLabel = msgLabel;
        scene.backButton = close;
        close.onClick.AddListener(picker.Close);

        // The two choice buttons sit in a row above the props button, inside the set-up group.
        var setup = p.hud.simulating?.transform;
        if (setup != null)
        {
            var row = UIBuild.Rect("PickRow", setup, new Vector2(0, 210), new Vector2(430, 100));
            var dolls = UIBuild.Button("DollsButton", row, new Vector2(-112.5f, 0), new Vector2(205, 100), "娃娃", UiTheme.Palette.Green, gc.selectDolls);
            var vehicles = UIBuild.Button("VehiclesButton", row, new Vector2(112.5f, 0), new Vector2(205, 100), "载具", UiTheme.Palette.Green, gc.selectVehicles);
            picker.buttonRow = row.gameObject;
            picker.dollsButton = dolls;
            picker.vehiclesButton = vehicles;
            // Something affordable waiting in a list: a badge on its button.
            var notices = row.gameObject.AddComponent<UI.Shop.CheckShopItem>();
            notices.notices[0] = UI.Shop.CheckShopItem.Badge(vehicles.transform);
            notices.notices[1] = UI.Shop.CheckShopItem.Badge(dolls.transform);
            if (gc.propsButton != null) notices.notices[2] = UI.Shop.CheckShopItem.Badge(gc.propsButton.transform);
        }
        else GameHost.Current?.Log.Warn("picker: the HUD has no set-up group; no choice buttons");

        // The shop's pop-ups of the play: the purchase confirmation and the kit booster, over the lists.
        picker.purchase = UI.Shop.PurchasePopUp_DataLoad.Build(root);
        UI.Shop.BuyBooster_DataLoad.Build(root);
        Session.GameSession.Of(picker.host ?? GameHost.Current!).Answer<Session.IPlayShop>(picker);
        last = picker;
        return picker;
    }
}
