using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The notice badges on the play screen's "载具", "娃娃" and "道具" buttons: a red dot while an
/// entry of that list is for sale and affordable. Refreshed when the play starts, after a purchase,
/// after an offer is claimed, and whenever the balance changes.
/// </summary>
public sealed class CheckShopItem : Component
{
    /// <summary>The badges, indexed 0 vehicles, 1 dolls, 2 props.</summary>
    public readonly GameObject?[] notices = new GameObject?[3];

    private PlayerPersistentData? _subscribed;
    private Action<int>? _listener;

    protected override void Start()
    {
        CheckAllNoticeItem();
        _subscribed = PlayerPersistentData.instance;
        _listener = _ => CheckAllNoticeItem();
        _subscribed?.OnCoinChange.Subscribe(_listener);
    }

    protected override void OnEnable() => CheckAllNoticeItem();

    protected override void OnDestroy()
    {
        if (_subscribed != null && _listener != null) _subscribed.OnCoinChange.Unsubscribe(_listener);
    }

    public void CheckAllNoticeItem()
    {
        for (int i = 0; i < notices.Length; i++) CheckNoticeShopItem(i);
    }

    /// <summary>Refreshes one badge (0 vehicles, 1 dolls, 2 props).</summary>
    public void CheckNoticeShopItem(int id)
    {
        if (id < 0 || id >= notices.Length) return;
        var badge = notices[id];
        if (!badge.Exists()) return;
        var pd = PlayerPersistentData.instance;
        badge!.SetActive(pd != null && Waiting(TypeOf(id), pd));
    }

    public static SHOP_TYPE TypeOf(int badge) => badge switch { 0 => SHOP_TYPE.VEHICLE, 1 => SHOP_TYPE.DOLL, _ => SHOP_TYPE.PROP };

    /// <summary>Whether a list has an entry that is not owned, not reward-only, and costs at most
    /// the balance. Vehicles while a ticket runs all count as owned.</summary>
    public static bool Waiting(SHOP_TYPE t, PlayerPersistentData pd)
    {
        if (t == SHOP_TYPE.VEHICLE && pd.isUsingTicket) return false;
        CatalogConfig catalog = t switch { SHOP_TYPE.DOLL => SkinConfig.Instance, SHOP_TYPE.VEHICLE => VehicleConfig.Instance, _ => PropConfig.Instance };
        if (catalog.Count == 0) catalog.Init();
        int coins = pd.Coin;
        foreach (var e in catalog._data)
        {
            var item = new ItemId(t, e.ID);
            if (pd.hasShopItem(item) || RewardOnlyItems.IsRewardOnly(item)) continue;
            if (coins >= e.price) return true;
        }
        return false;
    }

    /// <summary>Puts a badge on a button's top-right corner.</summary>
    public static GameObject Badge(Transform button)
    {
        var rt = (RectTransform)button;
        var dot = UIBuild.Box("Notice", button, new Vector2(rt.sizeDelta.X / 2 - 10, rt.sizeDelta.Y / 2 - 10), new Vector2(38, 38), UiTheme.Palette.Red, ImageShape.Circle);
        dot.raycastTarget = false;
        UIBuild.Label("Text", dot.transform, Vector2.Zero, new Vector2(38, 38), "!", 28, Color.White).raycastTarget = false;
        dot.gameObject.SetActive(false);
        return dot.gameObject;
    }
}

/// <summary>Refreshes the running play's notice badges, when a play screen is up.</summary>
public static class ShopNotices
{
    public static void RefreshAll(GameHost h)
    {
        foreach (var c in GameObject.FindObjectsOfType<CheckShopItem>(false))
            if (c.host == h) c.CheckAllNoticeItem();
    }
}
