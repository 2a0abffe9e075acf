/*
 * Checks the kit bar, from the stock its cells show to choosing, buying and consuming, and the
 * prop places, from their numbering to renewal and picking from the list. Bar sets up a world with
 * a given stock and records what clicks lead to: the kits chosen and, if there is a shop, the
 * cells sent to it. KitItem.previousItem and PropPlacer.counter are static, so the cells share one
 * current choice and the places share one numbering. The prop tests use a plain HazardWorld
 * without Bar.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Session;
using Crashdoll.Game.Tests.Hazards;

namespace Crashdoll.Game.Tests.Kits;

public class KitBarAndPropTests
{
    private sealed class Bar
    {
        public readonly HazardWorld hw = new();
        public readonly PlayerPersistentData pd;
        public readonly List<int> applied;
        public readonly List<KitItem> bought = new();
        public readonly KitItem[] cells;

        public Bar(params int[] stock) : this(true, stock) { }

        public Bar(bool withShop, params int[] stock)
        {
            pd = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
            // Position decides the kit: Bar(2, 0, 5) stocks KIT1 with 2, KIT2 with none and KIT3
            // with 5. This happens before the cells are built.
            for (int i = 0; i < stock.Length; i++) pd.GainKit("KIT" + (i + 1), stock[i]);
            // This is the play's own list, so kits chosen after construction show up in it.
            applied = hw.w.play.kitsChosen;
            // Without this answer a click on an empty cell ends in the "none left" message, which
            // the test without a shop relies on.
            if (withShop) GameSession.Of(hw.h.host).Answer<IKitShop>(new KitShop(bought));
            var canvas = GameObject.CreateUI("Canvas", null);
            cells = KitBar.Build(canvas.transform as RectTransform);
            hw.h.Frame();
        }

        /// <summary>
        /// Only notes the request and sells nothing, so a click on an empty cell leaves stock and
        /// coins as they were.
        /// </summary>
        private sealed class KitShop(List<KitItem> opened) : IKitShop
        {
            public void OpenBuyPopup(KitItem item) => opened.Add(item);
        }

        /// <summary>
        /// "buy" stands for a hidden amount label and is not text read from the cell.
        /// </summary>
        public string Shown(int i) => cells[i].amountLabel!.gameObject.activeSelf ? cells[i].amountLabel!.text : "buy";
    }

    [Fact]
    public void The_bar_has_three_cells_for_the_pin_wheel_missile_and_bomb_showing_stock_or_buy()
    {
        var b = new Bar(2, 0, 5);
        Assert.Equal(new[] { ("KIT1", 1), ("KIT2", 2), ("KIT3", 3) }, b.cells.Select(c => (c.itemString, c.id)));
        Assert.Equal(new[] { "2", "buy", "5" }, Enumerable.Range(0, 3).Select(b.Shown));
        Assert.True(b.cells[1].purchaseBtn!.activeSelf);
        // KIT2 has no stock, so the click must reach the shop and choose nothing.
        b.cells[1].clickItem();
        Assert.Equal(new[] { b.cells[1] }, b.bought);
        Assert.Empty(b.applied);
    }

    [Fact]
    public void An_empty_cell_without_a_kit_shop_says_there_are_none_and_chooses_nothing()
    {
        var b = new Bar(false, 0, 3, 0);
        b.cells[0].clickItem();
        Assert.Equal(KitItem.NoKitsLeft, Crashdoll.Game.Services.ToastMgr.Instance.currentText);
        Assert.Empty(b.applied);
        Assert.Null(KitItem.previousItem);
        Assert.Contains("kit shop: not built", GameSession.Of(b.hw.h.host).ServiceLines());
    }

    [Fact]
    public void Choosing_kit_A_then_B_gives_A_back_its_stock_and_only_B_is_consumed_at_launch()
    {
        var b = new Bar(2, 1, 5);
        b.cells[0].clickItem();
        // A choice lowers the amount shown at once, here KIT1 from 2 to 1. Moving on to KIT2 puts
        // KIT1 back to 2 and takes KIT2 from 1 to 0, which shows as "buy".
        Assert.Equal(new[] { "1", "1", "5" }, Enumerable.Range(0, 3).Select(b.Shown));
        b.cells[0].clickItem();                                   // the same cell again changes nothing
        Assert.Equal(new[] { 1 }, b.applied);
        Assert.Equal("1", b.Shown(0));
        b.cells[1].clickItem();
        Assert.Equal(new[] { "2", "buy", "5" }, Enumerable.Range(0, 3).Select(b.Shown));
        Assert.Equal(new[] { 1, 2 }, b.applied);
        Assert.Same(b.cells[1], KitItem.previousItem);
        // Takes no cell as argument: it is the latest choice that is used up, so KIT2 ends at 0
        // and KIT1 keeps its 2.
        KitItem.ConsumeItem();
        Assert.Equal((2, 0, 5), (b.pd.KitAmount("KIT1"), b.pd.KitAmount("KIT2"), b.pd.KitAmount("KIT3")));
    }

    [Fact]
    public void Buying_kits_takes_the_coins_and_refuses_without_them()
    {
        var b = new Bar(0, 0, 0);
        var cell = b.cells[2];
        // Fixes the price so that the cost is known: 3 × 150 = 450 coins.
        cell.price = 150f;
        int coins = b.pd.Coin;
        Assert.True(cell.Buy(3, false));
        Assert.Equal(coins - 450, b.pd.Coin);
        Assert.Equal(3, b.pd.KitAmount("KIT3"));
        Assert.Equal("3", b.Shown(2));
        b.pd.Coin = 100;
        Assert.False(b.cells[0].Buy(1, false));
        Assert.Equal((100, 0), (b.pd.Coin, b.pd.KitAmount("KIT1")));
        // With true as the second argument the kits come without payment: the balance stays at 100
        // and the stock rises by 2. The refused purchase before it changed neither.
        Assert.True(b.cells[0].Buy(2, true));
        Assert.Equal((100, 2), (b.pd.Coin, b.pd.KitAmount("KIT1")));
    }

    [Fact]
    public void Prop_places_number_from_2_in_creation_order_and_renew_their_props_before_each_play()
    {
        var hw = new HazardWorld();
        var places = new List<PropPlacer>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Place" + i);
            go.transform.position = new Vector3(i * 20, 5, 0);
            places.Add(go.AddComponent<PropPlacer>());
        }
        // The number is taken when the component is added. Without ResetCounter, places created
        // later would carry on from the last number.
        Assert.Equal(new[] { 2, 3, 4 }, places.Select(p => p.clickIndex));
        PropPlacer.ResetCounter();
        Assert.Equal(2, PropPlacer.counter);

        places[0].PlaceById(2);
        var first = places[0].currentProp!;
        Assert.IsType<Boxing>(first);
        Assert.Equal(new Vector3(0, 5, 0), first.transform.position);
        hw.h.Frame();
        // The spent flag and the shifted position are two traces of a play, so the checks below
        // can tell a new prop from the old one kept in use.
        first.GetComponent<Boxing>()!.canActive = false;         // used in the last play
        first.transform.position += new Vector3(3, 0, 0);

        places[0].ResetProp();
        places[1].ResetProp();                                    // an empty place stays empty
        hw.h.Frame();
        Assert.True(first.isDestroyed);
        var fresh = places[0].currentProp!;
        Assert.NotSame(first, fresh);
        Assert.Equal(2, fresh.id);
        Assert.True(((Boxing)fresh).canActive);
        Assert.Equal(new Vector3(0, 5, 0), fresh.transform.position);
        Assert.Null(places[1].currentProp);

        // A prop that destroyed itself in the play (a barrel that blew up) is still renewed.
        places[1].PlaceById(6);
        places[1].currentProp!.GetComponentInChildren<Explosive>()!.BlowUp();
        hw.h.Frame();
        places[1].ResetProp();
        Assert.True(places[1].currentProp.Exists());
        Assert.IsType<Prop>(places[1].currentProp);
        Assert.Equal(6, places[1].currentProp!.id);

        places[0].PlaceById(99);                                  // no such template: the place is emptied
        Assert.Null(places[0].currentProp);
        Assert.True(fresh.isDestroyed);

        places[2].Show();
        // The place was created at (40, 5); showing it puts y at -5 and leaves x alone.
        Assert.Equal(new Vector3(40, -5, 0), places[2].transform.localPosition);
        places[2].Hide();
        Assert.False(places[2].gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_a_prop_place_opens_the_prop_list_and_a_pick_places_that_prop()
    {
        var hw = new HazardWorld();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Place");
        go.transform.position = new Vector3(10, 2, 0);
        var place = go.AddComponent<PropPlacer>();
        // Nothing ties the place to the list by hand; it is enough that the list is in the scene
        // when Choose is called.
        canvas.AddComponent<PropList>();
        place.Choose();
        var picker = GameObject.FindObjectOfType<PropPicker>()!;
        Assert.NotNull(picker);
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4, 5, 6, 7 }, picker.rowIds);
        // Row 0 holds -1, the choice of no prop, so a row's index is its id plus one: row 4 places
        // prop 3, a Steam.
        picker.rows[4].onClick.Invoke();
        hw.h.Frame();
        Assert.IsType<Steam>(place.currentProp);
        Assert.Equal(new Vector3(10, 2, 0), place.currentProp!.transform.position);
        Assert.True(picker.isDestroyed);
        place.Choose();
        // The first picker was destroyed by the pick, so the new one has to be looked up again.
        GameObject.FindObjectOfType<PropPicker>()!.rows[0].onClick.Invoke();
        Assert.Null(place.currentProp);
    }
}
