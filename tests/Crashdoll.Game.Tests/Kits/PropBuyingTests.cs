using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Play;

namespace Crashdoll.Game.Tests.Kits;

/// <summary>The prop list is also the shop: an unowned prop costs coins once, then it is owned.</summary>
public class PropBuyingTests
{
    [Theory]
    [InlineData(5000, true)]
    [InlineData(0, false)]
    public void Picking_an_unowned_prop_buys_it_when_the_coins_allow(int balance, bool placed)
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = balance;
        gc.selectProps();
        h.Seconds(1f);
        var place = gc.currentLevel!.placers[0];
        place.Choose();
        var picker = GameObject.FindObjectOfType<PropPicker>()!;
        int id = picker.rowIds.First(i => i >= 0 && !pd.hasShopItem("PROP" + i, i));
        int price = picker.cards[picker.rowIds.IndexOf(id)].price;

        picker.Pick(id);
        h.Frame();
        // With the coins, the purchase asks first; bought, the prop waits for a second touch.
        var confirm = GameObject.FindObjectOfType<Crashdoll.Game.UI.Shop.PurchasePopUp_DataLoad>(true)!;
        Assert.Equal(placed, confirm.isOpen);
        Assert.Equal(balance, pd.Coin);
        if (placed) confirm.buyButton.Press();
        h.Frame();

        Assert.Equal(placed, pd.hasShopItem("PROP" + id, id));
        Assert.Equal(placed ? balance - price : balance, pd.Coin);
        Assert.Null(place.currentProp);
        Assert.True(picker.Exists());
        picker.Pick(id);
        h.Frame();
        Assert.Equal(placed, place.currentProp != null);
        Assert.Equal(!placed, picker.Exists());
    }
}
