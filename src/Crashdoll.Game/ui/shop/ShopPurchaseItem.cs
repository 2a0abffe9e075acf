using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// One offer of the coin panel: its picture, name and hint, and at its right end what it takes:
/// the claim button, or for a counted offer the video-progress button in front of it until the
/// videos are reached, or a note that it is claimed.
/// </summary>
public sealed class ShopPurchaseItem : Component
{
    public eTypeIAP kind;
    public int value;
    public ShopCoinUI shop = null!;
    /// <summary>The offer's own button (claim, or watch for the one-video energy).</summary>
    public Button claimButton = null!;
    /// <summary>The video-progress button in front of a counted offer, else null.</summary>
    public AddCoinButton? coinButton;
    /// <summary>"今日已领取" / "已拥有" once nothing more can be claimed.</summary>
    public Text stateLabel = null!;

    private static PlayerPersistentData PD => PlayServices.Player;

    /// <summary>Whether a touch on the offer would grant it now.</summary>
    public bool claimable
    {
        get
        {
            var pd = PD;
            switch (kind)
            {
                case eTypeIAP.RemoveAds: return pd.CanShowAd != 0;
                case eTypeIAP.Coin: return CoinOffers.Open(value, pd.ShowRewardNum, CoinOffers.Claims(pd, value));
                default:
                    if (value == CoinOffers.UnlimitedEnergy) return pd.infiniteEnetrgy != 1 && CoinOffers.Open(value, pd.ShowRewardNum, 0);
                    // Energy at its cap takes nothing more: neither a video nor the day's claim is spent on it.
                    if (pd.Energy >= PlayerPersistentData.MAX_ENERGY) return false;
                    if (value == CoinOffers.DailyEnergy) return pd.lastCollectionEnergyTime != CoinOffers.Day(H.Dates.Now);
                    return true;
            }
        }
    }

    /// <summary>Shows the claim button, the progress button or the note.</summary>
    public void Refresh()
    {
        var pd = PD;
        string? done = kind switch
        {
            eTypeIAP.RemoveAds when pd.CanShowAd == 0 => ShopTexts.Owned,
            eTypeIAP.Energy when value == CoinOffers.UnlimitedEnergy && pd.infiniteEnetrgy == 1 => ShopTexts.Owned,
            eTypeIAP.Energy when value == CoinOffers.DailyEnergy && pd.lastCollectionEnergyTime == CoinOffers.Day(H.Dates.Now) => ShopTexts.ClaimedToday,
            eTypeIAP.Energy when value != CoinOffers.UnlimitedEnergy && pd.Energy >= PlayerPersistentData.MAX_ENERGY => ShopTexts.EnergyFull,
            _ => null,
        };
        if (done != null)
        {
            coinButton?.gameObject.SetActive(false);
            claimButton.gameObject.SetActive(false);
            stateLabel.text = done;
            stateLabel.gameObject.SetActive(true);
            return;
        }
        stateLabel.gameObject.SetActive(false);
        coinButton?.InitUi();
        // The offer can be touched only while nothing stands in front of it.
        claimButton.gameObject.SetActive(coinButton == null || !coinButton.gameObject.activeSelf);
    }

    /// <summary>The touch on the offer.</summary>
    public void clickItem() => shop.Claim(this);

    public static ShopPurchaseItem Build(ShopCoinUI shop, RectTransform panel, Vector2 at, Vector2 size, eTypeIAP kind, int value, string title, string hint)
    {
        var row = UIBuild.Box("Offer " + kind + " " + value, panel, at, size, Palette.Card, ImageShape.RoundedRect);
        row.cornerRadius = 22f;
        row.raycastTarget = false;
        var item = row.gameObject.AddComponent<ShopPurchaseItem>();
        item.shop = shop;
        item.kind = kind;
        item.value = value;

        float left = -size.X / 2;
        var iconColor = kind == eTypeIAP.Coin ? Palette.Yellow : kind == eTypeIAP.Energy ? Palette.Green : Palette.Blue;
        var icon = UIBuild.Box("Icon", row.transform, new Vector2(left + 55, 0), new Vector2(72, 72), iconColor, ImageShape.Circle);
        icon.raycastTarget = false;
        string mark = kind == eTypeIAP.Coin ? "" : kind == eTypeIAP.Energy ? (value == CoinOffers.UnlimitedEnergy ? ShopTexts.UnlimitedMark : ShopTexts.EnergyMark) : ShopTexts.AdsMark;
        if (kind == eTypeIAP.Coin) UIBuild.Box("Mark", icon.transform, Vector2.Zero, new Vector2(34, 34), Palette.CoinMark, ImageShape.Circle).raycastTarget = false;
        else UIBuild.Label("Mark", icon.transform, Vector2.Zero, new Vector2(72, 72), mark, FontSize.Small, Color.White).raycastTarget = false;

        UIBuild.Label("Name", row.transform, new Vector2(left + 110 + 170, 18), new Vector2(340, 52), title, FontSize.Row, kind == eTypeIAP.Coin ? Palette.Yellow : Color.White, TextAlign.MiddleLeft).raycastTarget = false;
        UIBuild.Label("Hint", row.transform, new Vector2(left + 110 + 170, -26), new Vector2(340, 40), hint, 26, Color.FromBytes(200, 208, 220), TextAlign.MiddleLeft).raycastTarget = false;

        var actionAt = new Vector2(size.X / 2 - 150, 0);
        var actionSize = new Vector2(260, 84);
        bool oneVideo = kind == eTypeIAP.Energy && value == CoinOffers.VideoEnergy;
        item.claimButton = UIBuild.Button("Claim", row.transform, actionAt, actionSize, oneVideo ? ShopTexts.WatchVideo : ShopTexts.Claim,
            oneVideo ? Palette.Blue : Palette.Green, item.clickItem);
        item.stateLabel = UIBuild.Label("State", row.transform, actionAt, actionSize, "", FontSize.Small, Color.FromBytes(200, 208, 220));
        item.stateLabel.gameObject.SetActive(false);
        if (CoinOffers.VideosFor(value) > 0 && (kind == eTypeIAP.Coin || value == CoinOffers.UnlimitedEnergy))
            item.coinButton = AddCoinButton.Build(shop, row.transform, actionAt, actionSize, value);
        return item;
    }
}

/// <summary>
/// The video-progress button in front of a counted offer: "累计观看视频\n3 / 10". A touch plays a
/// rewarded video; once the videos are reached it hides and the offer behind it can be claimed.
/// </summary>
public sealed class AddCoinButton : Component
{
    public int value;
    public ShopCoinUI shop = null!;
    public Button button = null!;
    public Text label = null!;

    protected override void OnEnable() { if (shop != null) UpdateText(value, transform); }

    /// <summary>Shows or hides the button for the stored counts.</summary>
    public void InitUi() => UpdateText(value, transform);

    public void UpdateText(int value, Transform trans)
    {
        var text = CoinOffers.ProgressLabel(value, PD.ShowRewardNum);
        if (text == null) return;
        bool open = CoinOffers.Open(value, PD.ShowRewardNum, CoinOffers.Claims(PD, value));
        if (open) { trans.gameObject.SetActive(false); return; }
        trans.gameObject.SetActive(true);
        var t = trans.Find("Text")?.GetComponent<Text>() ?? label;
        t.text = text;
    }

    /// <summary>The touch: a rewarded video, then every button of the panel refreshes.</summary>
    public void ShowAds() => shop.WatchFor(this);

    private static PlayerPersistentData PD => PlayServices.Player;

    public static AddCoinButton Build(ShopCoinUI shop, Transform row, Vector2 at, Vector2 size, int value)
    {
        var b = UIBuild.Button("VideoProgress", row, at, size, "", Palette.Blue, () => { });
        var c = b.gameObject.AddComponent<AddCoinButton>();
        c.value = value;
        c.shop = shop;
        c.button = b;
        c.label = b.GetComponentInChildren<Text>()!;
        c.label.fontSize = 26;
        b.onClick.AddListener(c.ShowAds);
        shop.addCoinButtons.Add(c);
        return c;
    }
}
