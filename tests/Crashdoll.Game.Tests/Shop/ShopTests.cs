/*
 * Drives the coin panel, the shop badges and the kit booster by clicking real controls in a
 * headless host, then reads back labels and stored player data. The first three tests start from a
 * MenuFixture, the last two from the scene that ResultsTests.Scene() builds. After that,
 * PlayerPersistentData.instance is the state which the panels and the asserts share. Offers are
 * looked up by kind and value, and Shown reduces one to the single text at its right end. Input
 * and panel movement need time, so frames or 0.4 seconds pass between an action and its asserts.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Menu;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.UI.Shop;

namespace Crashdoll.Game.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// Clicks at the component's place on screen rather than calling its handler, so hit testing is
    /// covered as well. The component must sit on a RectTransform, or the cast throws. The two
    /// frames let the click take effect before the caller asserts.
    /// </summary>
    private static void Click(HeadlessHost h, Component c)
    {
        h.Click(((RectTransform)c.transform).ToScreenPoint());
        h.Frames(2);
    }

    /// <summary>
    /// Kind and value together must name exactly one offer: Single throws on none and on two.
    /// </summary>
    private static ShopPurchaseItem Offer(ShopCoinUI shop, eTypeIAP kind, int value) => shop.offers.Single(o => o.kind == kind && o.value == value);

    // What stands at an offer's right end: its progress ("0 / 10"), "claim", or its note.
    private static string Shown(ShopPurchaseItem o) =>
        o.coinButton is { } b && b.gameObject.activeSelf ? b.label.text.Split('\n')[1]
        : o.claimButton.gameObject.activeSelf ? "claim"
        : o.stateLabel.text;

    [Fact]
    public void The_menus_coin_button_opens_the_panel_and_its_offers_open_with_the_videos_watched()
    {
        using var f = new MenuFixture();
        var pd = PlayerPersistentData.instance!;
        // 14 videos put the three offers in different states: one short of 15 for unlimited
        // energy, past 10 for the 50000 coins, and below 20 for the 200000 coins.
        pd.ShowRewardNum = 14;
        f.Press(CoinPane.instance!.shopButton!);
        f.h.Seconds(0.4f);
        var shop = ShopCoinUI.instance!;
        Assert.True(shop.isOpen);
        Assert.Equal(0f, shop.panel.anchoredPosition.X, 1f);
        Assert.Equal("5000", shop.balance.text);
        // A touch on the panel's own ground (not a button) leaves it open; beside it, it closes.
        f.h.Click(shop.panel.ToScreenPoint(shop.panel.rect.Center + new System.Numerics.Vector2(-50, 395)));
        f.h.Frames(2);
        Assert.True(shop.isOpen);

        Assert.Equal("14 / 15", Shown(Offer(shop, eTypeIAP.Energy, CoinOffers.UnlimitedEnergy)));
        Assert.Equal("claim", Shown(Offer(shop, eTypeIAP.Coin, 50000)));     // 14 of 10: open
        Assert.Equal("14 / 20", Shown(Offer(shop, eTypeIAP.Coin, 200000)));

        Assert.Equal(14, pd.ShowRewardNum);
        // One more video, through the progress button: unlimited energy can be claimed.
        Click(f.h, Offer(shop, eTypeIAP.Energy, CoinOffers.UnlimitedEnergy).coinButton!.button);
        Assert.Equal(15, pd.ShowRewardNum);
        Assert.Equal("claim", Shown(Offer(shop, eTypeIAP.Energy, CoinOffers.UnlimitedEnergy)));
        Click(f.h, Offer(shop, eTypeIAP.Energy, CoinOffers.UnlimitedEnergy).claimButton);
        Assert.Equal(1, pd.infiniteEnetrgy);
        Assert.True(shop.claimPopUp.activeSelf);
        Assert.Equal(ShopTexts.Owned, Shown(Offer(shop, eTypeIAP.Energy, CoinOffers.UnlimitedEnergy)));
        // Dismisses the pop-up that the claim opened, so the next offer is clicked with no pop-up
        // showing.
        Click(f.h, shop.claimOk);

        // 25 videos and no claim yet: the 200000 offer is open; one claim later it shows 5 of 20.
        pd.ShowRewardNum = 25;
        // The count was set directly and not through a button, so the offers are refreshed by hand
        // before their state is read.
        shop.RefreshOffers();
        var big = Offer(shop, eTypeIAP.Coin, 200000);
        Assert.Equal("claim", Shown(big));
        Click(f.h, big.claimButton);
        // The starting 5000 plus the 200000 of the offer.
        Assert.Equal(205000, pd.Coin);
        Assert.Equal(1, pd.halvik_vexdrop2_200000_20_num);
        // One claim uses up 20 videos: 25 - 1 × 20 leaves 5 towards the next claim.
        Assert.Equal("5 / 20", Shown(big));
        // A claim the videos do not cover pays nothing, even asked for directly.
        shop.Claim(big);
        Assert.Equal(205000, pd.Coin);

        // Escape closes the panel and leaves the menu as it was (no quit question).
        Click(f.h, shop.claimOk);
        f.Tap(Engine.Input.Key.Escape);
        f.h.Seconds(0.4f);
        Assert.False(shop.isOpen);
        // The holder is checked as well as isOpen, because the panel's objects must also be
        // switched off once the closing time has passed.
        Assert.False(shop.holder.activeSelf);
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void In_a_play_the_coin_button_opens_the_panel_over_the_play_and_Escape_closes_it_without_pausing()
    {
        using var f = new MenuFixture();
        f.menu.menu.PressedPlayBtn();
        // The host is compared too, because instance is static: a controller belonging to another
        // host must not end the wait. While instance is null the first comparison is false and the
        // state is not read.
        Assert.True(f.h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 10f));
        f.h.Frames(3);
        var gc = GameController.instance!;
        f.Press(CoinPane.instance!.shopButton!);
        f.h.Seconds(0.4f);
        var shop = ShopCoinUI.instance!;
        Assert.True(shop.isOpen);
        // The button is locked while its panel is open; the last check on it below shows that
        // closing releases it.
        Assert.False(CoinPane.instance.shopButton!.interactable);
        f.Tap(Engine.Input.Key.Escape);
        f.h.Seconds(0.4f);
        Assert.False(shop.isOpen);
        Assert.Equal(GAMESTATE.PREGAME_READY, gc.currentState);
        Assert.True(CoinPane.instance.shopButton.interactable);
        // Escape again is the play's own: it pauses.
        f.Tap(Engine.Input.Key.Escape);
        Assert.Equal(GAMESTATE.PAUSE, gc.currentState);
    }

    [Fact]
    public void The_daily_energy_is_claimed_once_a_day_and_stores_the_day()
    {
        using var f = new MenuFixture();
        var pd = PlayerPersistentData.instance!;
        // Emptied first, so that the 10 read after the claim shows the grant and not energy
        // already held.
        pd.Energy = 0;
        var shop = ShopCoinUI.Ensure();
        shop.showShop();
        f.h.Seconds(0.4f);
        var daily = Offer(shop, eTypeIAP.Energy, CoinOffers.DailyEnergy);
        Assert.Equal("claim", Shown(daily));
        Click(f.h, daily.claimButton);
        Assert.Equal(10, pd.Energy);
        // The expected day comes from the host's clock through the same Day function, so the test
        // does not depend on the machine's date or on how a day is encoded.
        Assert.Equal(CoinOffers.Day(f.host.Dates.Now), pd.lastCollectionEnergyTime);
        Assert.Equal(ShopTexts.ClaimedToday, Shown(daily));
        // Back to zero so that a second grant would show. Claim is called directly because the
        // offer now shows its note instead of the claim button.
        pd.Energy = 0;
        shop.Claim(daily);
        Assert.Equal(0, pd.Energy);
    }

    [Fact]
    public void The_prop_badge_shows_while_an_unowned_prop_for_sale_costs_at_most_the_balance()
    {
        var (h, p) = ResultsTests.Scene();
        // A deconstructed tuple cannot be declared with using, so a second variable takes the host
        // and disposes of it when the test ends.
        using var _ = h;
        var pd = PlayerPersistentData.instance!;
        var notices = GameObject.FindObjectOfType<CheckShopItem>()!;
        // Reward-only props are left out because the badge is about props for sale; counting them
        // could give a lowest price that no purchase matches.
        var props = PropConfig.Instance._data.Where(e => !RewardOnlyItems.IsRewardOnly(ItemId.Prop(e.ID))).ToList();
        int cheapest = props.Min(e => e.price);

        // Setting Coin is enough to update the badge, as the asserts follow directly. After the
        // unlocks and the ticket below, the test calls CheckAllNoticeItem itself.
        pd.Coin = cheapest - 1;
        Assert.False(notices.notices[2]!.activeSelf);
        pd.Coin = cheapest;                       // exactly the price: affordable
        Assert.True(notices.notices[2]!.activeSelf);
        // Several props may share the lowest price, and one left unowned would keep the badge lit.
        foreach (var e in props.Where(e => e.price <= cheapest)) pd.unlockItem(ItemId.Prop(e.ID));
        notices.CheckAllNoticeItem();
        Assert.False(notices.notices[2]!.activeSelf); // every affordable one owned
        // The badge returns only if some dearer prop is still unowned and costs no more than
        // MaxCoin.
        pd.Coin = PlayerPersistentData.MaxCoin;
        Assert.True(notices.notices[2]!.activeSelf);

        // Vehicles while a ticket runs all count as owned.
        Assert.True(notices.notices[0]!.activeSelf);
        pd.isUsingTicket = true;
        notices.CheckAllNoticeItem();
        Assert.False(notices.notices[0]!.activeSelf);
    }

    /// <summary>
    /// 899 is one coin below the price of 900, and 5000 covers it. The affordable row returns after
    /// the purchase; the other goes on to the refused purchase and the use earned with a video.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(899, false)]
    public void An_empty_kit_cell_opens_the_booster_which_sells_three_uses_or_one_for_a_video(int balance, bool affordable)
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = balance;
        var cell = p.controller.kitItems[0];
        // The cell has to be empty, since that is what makes a click open the booster.
        Assert.Equal(0, pd.KitAmount(cell.itemString));

        Click(h, cell);
        var booster = GameObject.FindObjectOfType<BuyBooster_DataLoad>(true)!;
        Assert.True(booster.isOpen);
        Assert.Same(cell, booster.item);
        Assert.Equal(cell.itemName, booster.title.text);
        Assert.Equal("900", booster.priceLabel.text);   // 300 a use, three uses
        Assert.Equal(affordable ? Crashdoll.Game.UI.Picker.PickerCard.originalColor : Crashdoll.Game.UI.Picker.PickerCard.Gray, booster.priceBadge.color);
        // Clicking an empty cell must not leave it recorded as the previously picked one.
        Assert.Null(KitItem.previousItem);

        // Escape closes the booster only: the play does not pause.
        h.input.Hold(Engine.Input.Key.Escape); h.Frame(); h.input.Lift(Engine.Input.Key.Escape); h.Frames(2);
        Assert.False(booster.isOpen);
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
        Click(h, cell);
        Assert.True(booster.isOpen);

        Click(h, booster.buyButton);
        if (affordable)
        {
            Assert.Equal(balance - 900, pd.Coin);
            Assert.Equal(3, pd.KitAmount(cell.itemString));
            Assert.Equal("3", cell.amountLabel!.text);
            Assert.False(cell.purchaseBtn!.activeSelf);
            Assert.False(booster.isOpen);
            // The banner is built from two nested formats: the kit's name with the amount 3, then
            // that text with the price 900.
            Assert.Equal(string.Format(ShopTexts.Bought, string.Format(ShopTexts.KitAmount, cell.itemName, 3), 900), ShopCoinUI.instance!.lastBanner);
            // In English the kit's name inside the banner is English too.
            Crashdoll.Game.Texts.Translator.Of(h.host).Set(Crashdoll.Game.Texts.GameLanguage.English);
            string english = Crashdoll.Engine.Rendering.TextTranslation.Shown(h.host, cell.itemName);
            // Guards the next assert: without a translation for the name, an untranslated banner
            // could pass as an English one.
            Assert.NotEqual(cell.itemName, english);
            // The language changed after the banner was set, so shownText has to follow the
            // current language while lastBanner keeps the source text.
            Assert.Equal($"Bought {english} ×3  -900 coins", ShopCoinUI.instance.bannerLabel.shownText);
            return;
        }
        // Too few coins: nothing spent, the booster waits and the coin panel opens over it.
        Assert.Equal(balance, pd.Coin);
        Assert.Equal(0, pd.KitAmount(cell.itemString));
        Assert.True(booster.isOpen);
        Assert.True(ShopCoinUI.instance!.isOpen);
        Assert.Equal(ShopTexts.NotEnoughCoins, ShopCoinUI.instance.lastBanner);
        // The coin panel lies over the booster, so it is closed and given time to go before the
        // booster's free button is clicked.
        ShopCoinUI.instance.hideShop();
        h.Seconds(0.4f);

        // One use for a video, counted with the video.
        int videos = pd.ShowRewardNum;
        Click(h, booster.freeButton);
        Assert.Equal(1, pd.KitAmount(cell.itemString));
        Assert.Equal(videos + 1, pd.ShowRewardNum);
        Assert.Equal(balance, pd.Coin);
        Assert.False(booster.isOpen);
        Assert.Equal("1", cell.amountLabel!.text);
        Crashdoll.Game.Texts.Translator.Of(h.host).Set(Crashdoll.Game.Texts.GameLanguage.English);
        Assert.Equal($"Got {Crashdoll.Engine.Rendering.TextTranslation.Shown(h.host, cell.itemName)} ×1", ShopCoinUI.instance.bannerLabel.shownText);
        Assert.Empty(h.host.HookErrors);
    }
}
