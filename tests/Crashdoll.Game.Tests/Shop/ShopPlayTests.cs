/*
 * Checks the shop and pickers while a menu or play is running: energy offers, the order in which
 * Escape closes things, kit prices, keyboard focus, and the coin counters and banners. Tests start
 * from MenuFixture or ResultsTests.Scene, set the player's coins or energy, and act through
 * simulated clicks and keys. Tap and Click step a few frames after each input, and longer waits
 * let panels finish opening. The results are read from labels, colours, the player's saved data
 * and the state of the play.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Menu;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.UI.Picker;
using Crashdoll.Game.UI.Shop;

namespace Crashdoll.Game.Tests.Shop;

/// <summary>The shop as it meets a play: the keyboard, Escape, the kit cells, the counters and banners.</summary>
public class ShopPlayTests
{
    /// <summary>
    /// Works out to (147.5, 420) in screen points. Tests click this place and not the object, so it
    /// has to follow the button if the layout moves.
    /// </summary>
    private static readonly Vector2 DollsButton = new(960 - 700 - 112.5f, 540 - 120);

    /// <summary>
    /// The key is held across one frame so that the press is seen, then lifted. The two further
    /// frames let the screen react before the caller looks at it.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.input.Hold(key); h.Frame(); h.input.Lift(key); h.Frames(2);
    }

    /// <summary>
    /// Clicks the place where the component is drawn, so anything lying over it takes the click as
    /// it would for a player. The component must sit on a RectTransform or the cast throws.
    /// </summary>
    private static void Click(HeadlessHost h, Component c) { h.Click(((RectTransform)c.transform).ToScreenPoint()); h.Frames(2); }

    /// <summary>
    /// Single throws when no offer or more than one has this value, so a changed offer list fails
    /// here and not in a later assert.
    /// </summary>
    private static ShopPurchaseItem Offer(ShopCoinUI shop, int value) => shop.offers.Single(o => o.kind == eTypeIAP.Energy && o.value == value);

    [Fact]
    public void At_full_energy_the_energy_offers_say_so_and_spend_neither_a_video_nor_the_days_claim()
    {
        using var f = new MenuFixture();
        var pd = PlayerPersistentData.instance!;
        // The premise of the first half: the energy starts at its maximum, so there is nothing for
        // a claim to add.
        Assert.Equal(PlayerPersistentData.MAX_ENERGY, pd.Energy);
        f.Press(CoinPane.instance!.shopButton!);
        f.h.Seconds(0.4f);
        var shop = ShopCoinUI.instance!;
        var video = Offer(shop, CoinOffers.VideoEnergy);
        var daily = Offer(shop, CoinOffers.DailyEnergy);
        foreach (var o in new[] { video, daily })
        {
            Assert.False(o.claimButton.gameObject.activeSelf);
            Assert.Equal(ShopTexts.EnergyFull, o.stateLabel.text);
            // A touch where the button stood, and a claim asked for directly, do nothing.
            f.h.Click(((RectTransform)o.claimButton.transform).ToScreenPoint());
            // The click shows that the hidden button takes no touch; the direct call shows that
            // Claim itself refuses when the energy is full.
            shop.Claim(o);
        }
        f.h.Frames(2);
        Assert.Equal(0, pd.ShowRewardNum);
        // Null and empty both mean that no daily claim was recorded.
        Assert.Equal("", pd.lastCollectionEnergyTime ?? "");
        Assert.False(shop.claimPopUp.activeSelf);

        // Two short of full: each claim says what it really added.
        pd.Energy = 8;
        // The energy was set behind the shop's back, so the cards are refreshed to bring the claim
        // button back before it is clicked.
        shop.RefreshOffers();
        Click(f.h, daily.claimButton);
        Assert.Equal(10, pd.Energy);
        // The pop-up names what was really gained, 10 - 8 = 2, and not the offer's nominal value.
        Assert.Equal(string.Format(ShopTexts.AmountEnergy, 2), shop.claimAmount.text);
        Assert.Equal(ShopTexts.ClaimedToday, daily.stateLabel.text);
        // The daily claim filled the energy, which closes the video offer too, although no video
        // was watched.
        Assert.Equal(ShopTexts.EnergyFull, video.stateLabel.text);
        // The pop-up is dismissed first, so that it does not cover the next button to be clicked.
        Click(f.h, shop.claimOk);
        pd.Energy = 7;
        shop.RefreshOffers();
        Click(f.h, video.claimButton);
        Assert.Equal(10, pd.Energy);
        Assert.Equal(string.Format(ShopTexts.AmountEnergy, 3), shop.claimAmount.text);
        // Only the video claim counts as a video; the daily one before it left the number at zero.
        Assert.Equal(1, pd.ShowRewardNum);
    }

    [Fact]
    public void Escape_skips_the_video_over_the_booster_then_closes_the_booster_then_pauses_one_step_a_press()
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        // With the local backend a video takes three seconds, which leaves time to press Escape
        // while it is still running.
        if (VornSDKManager.Instance.backend is LocalAdBackend ads) ads.rewardSeconds = 3f;
        var pd = PlayerPersistentData.instance!;
        var cell = p.controller.kitItems[0];
        Click(h, cell);
        var booster = GameObject.FindObjectOfType<BuyBooster_DataLoad>(true)!;
        Click(h, booster.freeButton);
        var panels = DesktopAdPanels.Ensure();
        Assert.True(panels.videoPanel!.activeSelf);

        Tap(h, Key.Escape);
        Assert.False(panels.videoPanel.activeSelf);
        Assert.True(booster.isOpen);
        // Past the three seconds the video would have taken, so a reward that ignored the skip
        // would have arrived by now.
        h.Seconds(3.5f);
        Assert.Equal(0, pd.KitAmount(cell.itemString));   // skipped: nothing paid
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);

        Tap(h, Key.Escape);
        Assert.False(booster.isOpen);
        // Closing the booster used up this press; the play must not see it as a request to pause.
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
        Tap(h, Key.Escape);
        Assert.Equal(GAMESTATE.PAUSE, p.controller.currentState);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void Escape_in_the_prop_list_closes_its_confirmation_then_the_list_and_does_not_pause()
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        gc.selectProps();
        h.Seconds(1f);
        gc.currentLevel!.placers[0].Choose();
        h.Frames(2);
        var list = GameObject.FindObjectOfType<PropPicker>()!;
        // Picks a prop that the player does not own, because buying is what brings up the
        // confirmation. Rows with a negative id are passed over.
        int id = list.rowIds.First(i => i >= 0 && !pd.hasShopItem(ItemId.Prop(i)));
        Click(h, list.cards[list.rowIds.IndexOf(id)].button);
        var confirm = GameObject.FindObjectOfType<PurchasePopUp_DataLoad>(true)!;
        Assert.True(confirm.isOpen);

        Tap(h, Key.Escape);
        Assert.False(confirm.isOpen);
        // The first Escape reaches the confirmation only, so the list beneath it must still be
        // there.
        Assert.True(list.Exists());
        Tap(h, Key.Escape);
        Assert.False(list.Exists());
        Assert.Equal(GAMESTATE.PREGAME_PROPS, gc.currentState);
        // The state alone is not enough: the pause window must stay hidden as well while Escape
        // closes the list.
        Assert.False(p.pause.gameObject.activeSelf);
        Tap(h, Key.Escape);
        Assert.Equal(GAMESTATE.PAUSE, gc.currentState);
    }

    /// <summary>
    /// A balance equal to the price is enough: 1200 coins light up the 1200 booster and 1500 the
    /// one at 1500. 700 coins are below all three prices.
    /// </summary>
    [Theory]
    [InlineData(700, false, false, false)]
    [InlineData(1200, true, true, false)]
    [InlineData(1500, true, true, true)]
    public void An_empty_kit_cell_shows_what_the_booster_asks_coloured_by_the_balance(int coins, bool a, bool b, bool c)
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        PlayerPersistentData.instance!.Coin = coins;
        // The balance is changed directly, so the cells get two frames to take on their new
        // colours.
        h.Frames(2);
        var want = new[] { ("900", a), ("1200", b), ("1500", c) };
        for (int i = 0; i < 3; i++)
        {
            var cell = p.controller.kitItems[i];
            Assert.True(cell.purchaseBtn!.activeSelf);
            Assert.Equal(want[i].Item1, cell.purchaseBtn.transform.Find("Price")!.GetComponent<Text>()!.text);
            Assert.Equal(want[i].Item2 ? PickerCard.originalColor : PickerCard.Gray, cell.purchaseBtn.GetComponent<Image>()!.color);
            // What the cell shows is what its booster asks.
            Click(h, cell);
            var booster = GameObject.FindObjectOfType<BuyBooster_DataLoad>(true)!;
            Assert.Equal(want[i].Item1, booster.priceLabel.text);
            // The badge is compared with the cell and not with a fixed colour, so the two cannot
            // disagree about what the player can afford.
            Assert.Equal(cell.purchaseBtn.GetComponent<Image>()!.color, booster.priceBadge.color);
            // Closed before the next round, or the open booster would lie over the next cell's
            // click.
            booster.closeButton.Press();
            h.Frames(2);
        }
    }

    [Fact]
    public void The_keyboards_focus_starts_on_the_doll_in_use_and_stays_on_the_card_bought_or_cancelled_and_returns_to_the_button()
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = 5000;
        var picker = PickerScreen.last!;
        var es = h.host.EventSystem;
        // The doll in use is not the first one.
        pd.unlockItem(ItemId.Doll(2));
        // Doll 2 is unlocked first and then put in use, so that the focus must look for the doll
        // in use instead of taking the first card.
        p.controller.createDoll(2, false);
        h.Click(DollsButton);
        // The picker grows as it opens; keys are sent only once it has reached full size.
        Assert.True(h.Until(() => picker.transform.localScale.X >= 0.999f, 2f));
        // This press only makes the focus visible. It does not move it, which is why doll 2 is
        // expected below and not its neighbour.
        Tap(h, Key.Right);                       // the first arrow shows where the focus is
        var selected = picker.cards.Single(c => c.gameObject.activeSelf && c.id == 2);
        Assert.True(es.focusVisible);
        Assert.Same(selected.button, es.focused);

        Tap(h, Key.Right);                       // the next card: doll 3, for sale
        var card = (PickerCard)es.focused!.GetComponent<PickerCard>()!;
        // The card must still be for sale, or Enter would not open the purchase window. The 5000
        // coins set above pay for it later.
        Assert.False(card.owned);
        Tap(h, Key.Enter);                       // asks
        Assert.True(picker.purchase!.isOpen);
        Tap(h, Key.Escape);                      // cancelled: back on that card
        Assert.False(picker.purchase.isOpen);
        h.Frames(2);
        Assert.Same(card.button, es.focused);
        Tap(h, Key.Enter);
        // The first Enter opens the purchase window again and this one confirms it.
        Tap(h, Key.Enter);                       // bought: still on that card
        Assert.True(card.owned);
        h.Frames(2);
        // Buying changes the card from for sale to owned, and the focus has to survive that
        // change.
        Assert.Same(card.button, es.focused);

        Tap(h, Key.Escape);                      // the list closes: back on "娃娃"
        // The list takes time to close, so the focus is checked only after its object is switched
        // off.
        Assert.True(h.Until(() => !picker.gameObject.activeSelf, 2f));
        h.Frames(2);
        Assert.Same(picker.dollsButton, es.focused);
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
    }

    [Fact]
    public void A_purchase_counts_both_counters_down_alike_and_its_banner_clears_the_score_panel_and_the_coin_counter()
    {
        using var f = new MenuFixture();
        var h = f.h;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = 8500;
        f.menu.menu.PressedPlayBtn();
        // The host is compared as well as the state, because the static controller could still be
        // one from another test's host.
        Assert.True(h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 10f));
        h.Seconds(1f);
        var p = GameplayScene.last!;
        var picker = PickerScreen.last!;
        h.Click(DollsButton);
        Assert.True(h.Until(() => picker.transform.localScale.X >= 0.999f, 2f));
        var top = CoinPane.instance!.coinText!;
        Assert.Equal("8500", picker.balance.text);
        // The purchase runs through the picker's own choice and buy button, so both counters are
        // set off by the same change of balance.
        picker.Choose(picker.cards.Single(c => c.gameObject.activeSelf && c.id == 3));
        picker.purchase!.buyButton.Press();
        var list = new List<string>();
        var topShown = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            h.Frame();
            // A value is noted only when it differs from the last one, so the list holds the steps
            // shown, however many frames each stays on screen.
            if (list.Count == 0 || list[^1] != picker.balance.text) list.Add(picker.balance.text);
            if (topShown.Count == 0 || topShown[^1] != top.text) topShown.Add(top.text);
        }
        // The expected steps run from the old balance to the saved one, read after the purchase,
        // so no price is written into the test.
        var steps = CoinCountLabel.Steps(8500, pd.Coin).Select(v => v.ToString()).ToList();
        Assert.Equal(10, steps.Count);
        // The frames before the count begins still show 8500 and are dropped; from there the
        // values must match in order and number.
        Assert.Equal(steps, list.SkipWhile(v => v == "8500").ToList());
        Assert.Equal(steps, topShown.SkipWhile(v => v == "8500").ToList());

        // The strip that says what was bought, and the shop's banner with the coin panel out: in the
        // top strip, over neither the score panel nor the coin counter nor the panel's own top.
        picker.Choose(picker.cards.First(c => c.gameObject.activeSelf && !c.owned && c.rewardText == null && c.price > pd.Coin));
        // The shop is hidden so that the strip is measured with the coin panel away; the banner
        // with the panel out follows below.
        ShopCoinUI.instance!.hideShop();
        var score = (RectTransform)p.hud.transform.Find("ScorePane")!;
        var counter = (RectTransform)CoinPane.instance.transform;
        Assert.True(picker.messageBox.gameObject.activeSelf);
        Assert.Equal(ItemPicker.NotEnoughCoins, picker.messageLabel.text);
        // Two frames let the layout settle before rectangles are compared.
        h.Frames(2);
        Assert.False(picker.messageBox.rectTransform.ScreenRect().Overlaps(score.ScreenRect()));
        Assert.False(picker.messageBox.rectTransform.ScreenRect().Overlaps(counter.ScreenRect()));
        ShopCoinUI.ShortOfCoins();
        // The panel needs this time to come out. Measured earlier, its rectangle would not be the
        // one the player ends up seeing.
        h.Seconds(0.4f);
        var shop = ShopCoinUI.instance;
        var banner = shop.banner.rectTransform.ScreenRect();
        Assert.False(banner.Overlaps(score.ScreenRect()));
        Assert.False(banner.Overlaps(counter.ScreenRect()));
        Assert.False(banner.Overlaps(shop.panel.ScreenRect()));
    }
}
