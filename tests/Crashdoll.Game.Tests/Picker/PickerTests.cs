/*
 * Tests of the item picker, run in a whole play scene on a headless host: a click at screen
 * coordinates opens it from the HUD, and cards are then chosen directly on the picker. Scene()
 * hands a test the host, the scene's parts and the picker; OpenWith, Card and AssertClosed cover
 * the steps the tests share. Results are read from the controller, which knows what is in play,
 * and from PlayerPersistentData.instance, which holds coins and owned items. Balances, unlocks and
 * tickets are set before the picker opens, because the cards' owned, affordable and price states
 * are checked right after opening.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Input;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Tests.Picker;

public class PickerTests
{
    // The HUD's choice buttons, in screen points (lower-left origin): the set-up group's centre
    // (-700, -330) plus the row (0, 210) and each button's offset.
    private static readonly Vector2 DollsButton = new(960 - 700 - 112.5f, 540 - 120);
    /// <summary>
    /// With the screen's centre at (960, 540) and -330 + 210 = -120, the dolls button lies at
    /// (147.5, 420) and this one at (372.5, 420). A moved HUD group or row needs new numbers here,
    /// or the clicks miss.
    /// </summary>
    private static readonly Vector2 VehiclesButton = new(960 - 700 + 112.5f, 540 - 120);

    /// <summary>
    /// The picker is read from PickerScreen.last once the scene is built, so it belongs to this
    /// test's scene.
    /// </summary>
    private static (HeadlessHost h, GameplayScene.Parts p, ItemPicker picker) Scene()
    {
        var (h, p) = ResultsTests.Scene();
        return (h, p, PickerScreen.last!);
    }

    /// <summary>
    /// Clicks, then runs frames for up to 2 s until the picker has grown to full size. The 0.999
    /// leaves room for float rounding at the end of the growth, and waiting keeps later steps from
    /// acting on a half-open picker.
    /// </summary>
    private static void OpenWith(HeadlessHost h, ItemPicker picker, Vector2 button)
    {
        h.Click(button);
        Assert.True(h.Until(() => picker.gameObject.activeSelf && picker.transform.localScale.X >= 0.999f, 2f));
    }

    /// <summary>
    /// The card list also holds inactive cards, so they are filtered out first. Single throws when
    /// no shown card, or more than one, has the id.
    /// </summary>
    private static PickerCard Card(ItemPicker picker, int id) => picker.cards.Single(c => c.gameObject.activeSelf && c.id == id);

    /// <summary>
    /// Closing has two stages: isOpen goes false at once, while the object stays active a little
    /// longer and must be gone within 2 s.
    /// </summary>
    private static void AssertClosed(HeadlessHost h, ItemPicker picker)
    {
        Assert.False(picker.isOpen);
        Assert.True(h.Until(() => !picker.gameObject.activeSelf, 2f));
    }

    [Fact]
    public void Choosing_an_owned_vehicle_spawns_it_and_the_none_entry_removes_it()
    {
        var (h, p, picker) = Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        pd.unlockItem("VEHICLE3");
        // Kept to show that choosing an owned vehicle costs nothing.
        int coins = pd.Coin;

        OpenWith(h, picker, VehiclesButton);
        Assert.Equal("选择车辆", picker.title.text);
        Assert.Equal(13, picker.cards.Count(c => c.gameObject.activeSelf)); // "默认" and the 12 vehicles
        Assert.Equal(-1, picker.cards[0].id);
        Assert.Equal("默认", picker.cards[0].itemName);
        Assert.True(picker.cards[0].selected);
        Assert.True(Card(picker, 3).owned);

        picker.Choose(Card(picker, 3));
        Assert.NotNull(gc.currentVehicle);
        Assert.Equal(3, gc.lastVehicleID);
        Assert.Equal("Vehicle", gc.currentVehicle!.gameObject.name);
        Assert.Equal(coins, pd.Coin);
        AssertClosed(h, picker);

        // Opening again shows it as the one in use; "默认" takes it away.
        OpenWith(h, picker, VehiclesButton);
        Assert.True(Card(picker, 3).selected);
        Assert.False(picker.cards[0].selected);
        picker.Choose(picker.cards[0]);
        Assert.False(gc.currentVehicle.Exists());
        // -1 stands for no vehicle here, the same id the "默认" card carries.
        Assert.Equal(-1, gc.lastVehicleID);
        AssertClosed(h, picker);
    }

    [Theory]
    [InlineData("DOLL", 1, 500, 5000)]
    [InlineData("VEHICLE", 0, 300, 5000)]
    [InlineData("VEHICLE", 7, 10000, 10000)] // the whole balance: affordable, leaves 0
    public void Buying_asks_first_takes_the_price_and_owns_the_item_and_a_second_touch_puts_it_in_the_play(string type, int id, int price, int balance)
    {
        var (h, p, picker) = Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = balance;
        // Both ids are kept, so the check after buying shows that neither the doll nor the vehicle
        // changed, whichever type was bought.
        int dollBefore = gc.lastDollID, vehicleBefore = gc.lastVehicleID;
        OpenWith(h, picker, type == "DOLL" ? DollsButton : VehiclesButton);
        // The card object is held through the whole test: its owned flag has to change in place
        // after the purchase, without reopening the picker.
        var card = Card(picker, id);
        Assert.False(card.owned);
        Assert.True(card.affordable);
        Assert.Equal(price.ToString(), card.badgeLabel.text);

        // One touch only asks: nothing is spent yet.
        picker.Choose(card);
        var confirm = picker.purchase!;
        Assert.True(confirm.isOpen);
        Assert.Equal(price.ToString(), confirm.priceLabel.text);
        Assert.Equal(balance, pd.Coin);
        // The item key is type and id joined, such as "DOLL1" or "VEHICLE7"; the id is passed
        // again as a number.
        Assert.False(pd.hasShopItem(type + id, id));

        confirm.buyButton.Press();
        Assert.False(confirm.isOpen);
        // The price is taken exactly once: 5000 - 500 = 4500 for the doll, 5000 - 300 = 4700 for
        // vehicle 0, and 10000 - 10000 = 0 for vehicle 7.
        Assert.Equal(balance - price, pd.Coin);
        Assert.True(pd.hasShopItem(type + id, id));
        Assert.Contains(AudioManager.Instance.unlockItem, AudioManager.Instance.playedEffects);
        // Bought, not used: the play keeps what it had and the list stays, the card owned.
        Assert.Equal((dollBefore, vehicleBefore), (gc.lastDollID, gc.lastVehicleID));
        Assert.True(picker.isOpen);
        Assert.True(card.owned);
        Assert.Equal(string.Format(Crashdoll.Game.UI.Shop.ShopTexts.Bought, card.itemName, price), picker.messageLabel.text);

        // The card is owned now, so the same call skips the confirmation, puts the item in the
        // play and closes the picker. The balance must not fall a second time.
        picker.Choose(card);
        Assert.Equal(balance - price, pd.Coin);
        if (type == "DOLL") { Assert.Equal(id, gc.lastDollID); Assert.NotNull(gc.currentDoll); }
        else { Assert.Equal(id, gc.lastVehicleID); Assert.NotNull(gc.currentVehicle); }
        AssertClosed(h, picker);
    }

    [Fact]
    public void Cancelling_the_confirmation_or_a_balance_gone_short_buys_nothing()
    {
        var (h, p, picker) = Scene();
        var pd = PlayerPersistentData.instance!;
        pd.Coin = 5000;
        OpenWith(h, picker, VehiclesButton);
        var card = Card(picker, 0);
        // Vehicle 0 costs 300, so 5000 coins are enough to bring up the confirmation.
        picker.Choose(card);
        picker.purchase!.cancelButton.Press();
        Assert.False(picker.purchase.isOpen);
        Assert.Equal(5000, pd.Coin);
        Assert.False(card.owned);

        // The balance drops while the confirmation is up: "购买" then buys nothing.
        picker.Choose(card);
        // 100 is below the price of 300, though the confirmation was opened with enough. The
        // balance therefore has to be checked again when the button is pressed, or the coins would
        // go negative.
        pd.Coin = 100;
        picker.purchase.buyButton.Press();
        Assert.Equal(100, pd.Coin);
        Assert.False(pd.hasShopItem("VEHICLE0", 0));
        Assert.True(picker.isOpen);
    }

    [Theory]
    [InlineData(100, 1, "金币不足")]    // 1000 coins needed
    [InlineData(19999, 10, "金币不足")] // one coin short of 20000
    [InlineData(50000, 2, "签到获得")]  // never sold: only the daily reward gives it
    public void An_item_that_cannot_be_bought_changes_nothing_and_says_why(int balance, int vehicleId, string message)
    {
        var (h, p, picker) = Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        pd.Coin = balance;
        OpenWith(h, picker, VehiclesButton);
        var card = Card(picker, vehicleId);
        Assert.False(card.affordable);
        // The gray badge covers both reasons, too few coins and not for sale; the message after a
        // touch tells them apart.
        Assert.Equal(PickerCard.Gray, card.badge.color);

        picker.Choose(card);
        Assert.Equal(balance, pd.Coin);
        Assert.False(pd.hasShopItem("VEHICLE" + vehicleId, vehicleId));
        Assert.False(gc.currentVehicle.Exists());
        Assert.Equal(-1, gc.lastVehicleID);
        // A refused touch keeps the picker open, so the player can read the message and choose
        // something else.
        Assert.True(picker.isOpen);
        Assert.True(picker.messageBox.gameObject.activeSelf);
        Assert.Equal(message, picker.messageLabel.text);
        h.Seconds(2f); // the message goes away by itself; the picker stays
        Assert.False(picker.messageBox.gameObject.activeSelf);
        Assert.True(picker.gameObject.activeSelf);
    }

    [Fact]
    public void With_a_ticket_every_vehicle_shows_unlocked_and_the_list_is_rebuilt_when_it_ends()
    {
        var (h, p, picker) = Scene();
        var pd = PlayerPersistentData.instance!;
        // Set before opening, as the cards take their owned state from it when the list is built.
        pd.isUsingTicket = true;
        OpenWith(h, picker, VehiclesButton);
        Assert.All(picker.cards.Where(c => c.gameObject.activeSelf), c => Assert.True(c.owned));
        picker.Choose(Card(picker, 9));                  // not bought: tried on the ticket
        Assert.Equal(9, p.controller.lastVehicleID);
        // The play is marked as using a ticket item, which sets it apart from one with a bought
        // vehicle.
        Assert.True(p.controller.isUsedDuringFree);
        Assert.False(picker.purchase!.isOpen);
        AssertClosed(h, picker);

        // The flag goes off while the picker is closed. Vehicle 9 was tried but never bought, so
        // the next opening must show it locked again.
        pd.isUsingTicket = false;
        OpenWith(h, picker, VehiclesButton);
        Assert.False(Card(picker, 9).owned);
        Assert.True(Card(picker, 9).lockIcon.activeSelf);
    }

    [Fact]
    public void The_picker_opens_only_while_ready_to_launch()
    {
        var (h, p, picker) = Scene();
        var gc = p.controller;
        Assert.True(picker.buttonRow!.activeInHierarchy);

        gc.selectProps();
        // The button row follows the game state on the next frame, hence a frame before each check
        // of it.
        h.Frame();
        Assert.False(picker.buttonRow.activeSelf);
        // Called on the controller directly, past the hidden buttons, so the state check behind
        // them is tested too. The half second gives a wrongly opened picker time to appear.
        gc.selectVehicles();
        h.Seconds(0.5f);
        Assert.False(picker.gameObject.activeSelf);

        gc.readySimulate();
        h.Frame();
        Assert.True(picker.buttonRow.activeSelf);
        gc.startSimulate(0.5f);
        h.Frame();
        // The same direct call during a launched play must neither open the picker nor take the
        // game out of SIMULATING.
        gc.selectDolls();
        h.Seconds(0.5f);
        Assert.False(picker.isOpen);
        Assert.False(picker.gameObject.activeSelf);
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
    }

    [Fact]
    public void Escape_and_the_close_button_close_it_without_pausing_the_play()
    {
        var (h, p, picker) = Scene();
        var gc = p.controller;
        OpenWith(h, picker, DollsButton);
        Assert.Equal("选择皮肤", picker.title.text);
        Assert.Equal(15, picker.cards.Count(c => c.gameObject.activeSelf)); // no "默认" among dolls
        // The key is down for one frame. The picker has to use up that press, or the same press
        // would also pause the play.
        h.input.Hold(Key.Escape); h.Frame(); h.input.Lift(Key.Escape);
        AssertClosed(h, picker);
        Assert.Equal(GAMESTATE.PREGAME_READY, gc.currentState);
        Assert.False(p.pause.gameObject.activeSelf);

        // Escape pauses again once the picker is gone.
        h.Frame();
        h.input.Hold(Key.Escape); h.Frame(); h.input.Lift(Key.Escape); h.Frame();
        Assert.Equal(GAMESTATE.PAUSE, gc.currentState);
        p.resumeButton.Press();
        h.Seconds(0.5f);

        OpenWith(h, picker, VehiclesButton);
        // Closing by the button chooses nothing, so no vehicle appears.
        picker.scene.backButton!.Press();
        AssertClosed(h, picker);
        Assert.False(gc.currentVehicle.Exists());
    }
}
