using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// One card of the level list: the map's picture and name; for a map the player owns, a play
/// button; for one not owned yet, a lock over the picture, the price tag (grey while the balance is
/// short of it) and, while short, a rewarded-video offer. The card takes no pointer events itself:
/// the list's swipe handler routes a tap on a child tagged <see cref="FirstItemTag"/> to
/// <see cref="clickItem"/> and one tagged <see cref="SecondItemTag"/> to <see cref="watchVideoFreeTrial"/>.
/// </summary>
public sealed class Recycled_LevelItemUI : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const string FirstItemTag = "FirstItem";
    public const string SecondItemTag = "SecondItem";
    public const float Width = 320f, Height = 390f;
    /// <summary>The video offer's text size: the card's smallest, still read at a glance.</summary>
    public const float VideoFont = 28f;
    /// <summary>The box the map's picture is fitted into.</summary>
    public static readonly Vector2 IconBox = new(288f, 188f);
    /// <summary>Video unlocks a day beyond which the video offer is not shown.</summary>
    public const int VideoUnlocksPerDay = 15;

    /// <summary>The price tag's colour while the balance covers the price.</summary>
    public static readonly Color originColor = new(27f / 255f, 138f / 255f, 239f / 255f, 1f);
    /// <summary>The price tag's colour while the balance is short of the price.</summary>
    public static readonly Color ShortColor = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color CardColor = UiTheme.Palette.Card;
    private static readonly Color HoverColor = Color.FromBytes(92, 110, 142);

    public int id;
    public int price;
    /// <summary>The ownership key ("LEVEL3").</summary>
    public string itemString = "";
    public Text labelName = null!, labelPrice = null!, placeholder = null!;
    public Image frame = null!, inner = null!, sprItem = null!, sprPrice = null!;
    public GameObject locker = null!, playButton = null!, videoButton = null!;
    /// <summary>The list the card belongs to (it starts the plays).</summary>
    public LevelListUI? menu;

    private PlayerPersistentData? _pd;
    private Action<int>? _coinListener;
    private bool _set;

    public ItemId item => ItemId.Level(id);
    /// <summary>Whether the card shows the map as owned (its play button, no lock).</summary>
    public bool shownOwned => playButton.activeSelf && !locker.activeSelf;
    /// <summary>Whether the price tag shows the balance as short of the price.</summary>
    public bool shownShort => sprPrice.color == ShortColor;

    // ----- building -----

    /// <summary>Builds an empty card under <paramref name="parent"/>; <see cref="setItem"/> fills it.</summary>
    public static Recycled_LevelItemUI Create(Transform parent, Vector2 center, string name)
    {
        var frame = UIBuild.Box(name, parent, center, new Vector2(Width, Height), CardColor, ImageShape.RoundedRect);
        frame.cornerRadius = 26f;
        frame.tag = FirstItemTag; // a tap anywhere on the card is the card's main button
        var card = frame.gameObject.AddComponent<Recycled_LevelItemUI>();
        card.frame = frame;
        // The frame shows as a rim only when the card has the keyboard's focus.
        card.inner = Decor(UIBuild.Box("Inner", frame.transform, Vector2.Zero, new Vector2(Width - 12, Height - 12), CardColor, ImageShape.RoundedRect));
        card.inner.cornerRadius = 22f;

        var stage = Decor(UIBuild.Box("Stage", frame.transform, new Vector2(0, 82), new Vector2(296, 196), UiTheme.Palette.Sky, ImageShape.RoundedRect));
        stage.cornerRadius = 18f;
        card.sprItem = Decor(UIBuild.Box("Icon", stage.transform, Vector2.Zero, IconBox, Color.White));
        card.sprItem.preserveAspect = true;
        card.placeholder = UIBuild.Label("Placeholder", stage.transform, Vector2.Zero, IconBox, "", 96, Color.White);
        card.labelName = UIBuild.Label("Name", frame.transform, new Vector2(0, -48), new Vector2(300, 56), "", UiTheme.FontSize.Small + 4, Color.White);

        var play = UIBuild.Box("PlayButton", frame.transform, new Vector2(0, -132), new Vector2(240, 84), UiTheme.Palette.Green, ImageShape.RoundedRect);
        play.cornerRadius = 24f;
        play.tag = FirstItemTag;
        UIBuild.Label("Text", play.transform, Vector2.Zero, new Vector2(230, 80), LevelTexts.Play, 40, Color.White);
        card.playButton = play.gameObject;

        var locker = UIBuild.Rect("Locker", frame.transform, Vector2.Zero, new Vector2(Width, Height));
        card.locker = locker.gameObject;
        var shade = Decor(UIBuild.Box("Shade", locker, new Vector2(0, 82), new Vector2(296, 196), new Color(0.08f, 0.1f, 0.16f, 0.45f), ImageShape.RoundedRect));
        shade.cornerRadius = 18f;
        var padlock = UIBuild.Rect("Lock", shade.transform, Vector2.Zero, new Vector2(100, 100));
        padlock.localScale = new Vector3(0.8f, 0.8f, 1f);
        BuildLock(padlock);

        card.sprPrice = Decor(UIBuild.Box("Price", locker, new Vector2(0, -132), new Vector2(230, 76), originColor, ImageShape.RoundedRect));
        card.sprPrice.cornerRadius = 38f;
        var coin = Decor(UIBuild.Box("Coin", card.sprPrice.transform, new Vector2(-78, 0), new Vector2(46, 46), UiTheme.Palette.Yellow, ImageShape.Circle));
        Decor(UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(26, 26), UiTheme.Palette.CoinMark, ImageShape.Circle));
        card.labelPrice = UIBuild.Label("Text", card.sprPrice.transform, new Vector2(22, 0), new Vector2(160, 70), "", 38, Color.White);

        // Room for the offer's text in two lines at a readable size ("Watch / video").
        var video = UIBuild.Box("VideoButton", locker, new Vector2(78, -132), new Vector2(140, 76), UiTheme.Palette.Orange, ImageShape.RoundedRect);
        video.cornerRadius = 24f;
        video.tag = SecondItemTag;
        var videoText = UIBuild.Label("Text", video.transform, Vector2.Zero, new Vector2(132, 74), LevelTexts.Video, VideoFont, Color.White);
        videoText.bestFit = true;           // wraps before it shrinks
        videoText.maxFontSize = VideoFont;
        videoText.minFontSize = 18f;
        card.videoButton = video.gameObject;
        card.videoButton.SetActive(false);
        return card;
    }

    private static Image Decor(Image img)
    {
        img.raycastTarget = false;
        return img;
    }

    // A padlock: a ring for the shackle, the body over its lower half, a keyhole.
    private static void BuildLock(Transform parent)
    {
        var white = Color.FromBytes(245, 245, 250);
        var ring = Decor(UIBuild.Box("Shackle", parent, new Vector2(0, 22), new Vector2(64, 64), white, ImageShape.Circle));
        Decor(UIBuild.Box("Hole", ring.transform, Vector2.Zero, new Vector2(38, 38), UiTheme.Palette.Ink, ImageShape.Circle));
        var body = Decor(UIBuild.Box("Body", parent, new Vector2(0, -16), new Vector2(88, 66), white, ImageShape.RoundedRect));
        body.cornerRadius = 12f;
        Decor(UIBuild.Box("Keyhole", body.transform, new Vector2(0, 4), new Vector2(18, 18), UiTheme.Palette.Ink, ImageShape.Circle));
        Decor(UIBuild.Box("Slot", body.transform, new Vector2(0, -10), new Vector2(8, 20), UiTheme.Palette.Ink));
    }

    // ----- the card's state -----

    /// <summary>Fills the card for one catalog entry: name, price, picture, ownership (a free map
    /// becomes owned here, counted once) and the price tag for the balance, which it follows from now on.</summary>
    public void setItem(int id, string name, int price, LevelListUI? menuUI)
    {
        var pd = _pd = PlayServices.Player;
        this.id = id;
        this.price = price;
        menu = menuUI;
        labelName.text = name;
        labelPrice.text = price.ToString(CultureInfo.InvariantCulture);

        var picture = GameManager.Instance.CreateIcon(item.IconPath);
        sprItem.sprite = picture;
        sprItem.gameObject.SetActive(picture != null);
        if (picture != null) FitIcon(sprItem, picture, IconBox);
        placeholder.text = picture == null && name.Length > 0 ? name[..1] : "";

        itemString = item.Key;
        if (price == 0 && !pd.listShopItemOwned.Contains(itemString))
        {
            // The map and its count together: a crash never leaves one without the other.
            using var grant = pd.BeginBatch();
            pd.unlockItem(item);
            pd.AmountUnlock += 1;
            grant.Commit();
        }
        _set = true;
        ShowOwnership();

        if (_coinListener == null)
        {
            _coinListener = OnCoinAmountChange;
            pd.OnCoinChange.Subscribe(_coinListener);
        }
    }

    /// <summary>Sizes a picture to its own shape, as large as fits the box.</summary>
    public static void FitIcon(Image image, Sprite picture, Vector2 box)
    {
        float w = picture.rect.Width, h = picture.rect.Height;
        if (w <= 0 || h <= 0) return;
        float s = MathF.Min(box.X / w, box.Y / h);
        image.rectTransform.sizeDelta = new Vector2(w * s, h * s);
    }

    /// <summary>Runs each time the card comes into view: logs what it knows, ends the all-unlocked
    /// trial once the player has finished more than one level, and shows the lock as the player's
    /// ownership now stands.</summary>
    public void ReCheckItem()
    {
        if (!_set) return;
        var pd = _pd!;
        bool owned = pd.hasShopItem(item);
        H.Log.Info(LevelTexts.LogOwned + owned);
        H.Log.Info(LevelTexts.LogUnlockAll + pd.UnlockAll);
        H.Log.Info(LevelTexts.LogFinished + pd.LevelFinishCount);
        if (pd.LevelFinishCount > 1) pd.UnlockAll = false;
        ShowOwnership();
    }

    protected override void OnEnable() => ReCheckItem();

    // A card hidden under the pointer hears no exit: it comes back without the hover.
    protected override void OnDisable() => inner.color = CardColor;

    private void ShowOwnership()
    {
        var pd = _pd!;
        bool owned = pd.hasShopItem(item);
        locker.SetActive(!owned);
        playButton.SetActive(owned);
        OnCoinAmountChange(pd.Coin);
    }

    /// <summary>Hides the lock and shows the play button.</summary>
    public void unlock()
    {
        locker.SetActive(false);
        playButton.SetActive(true);
    }

    /// <summary>The price tag and the video offer for a balance: grey with the offer (while today's
    /// video unlocks are below the cap) when the balance is short, the tag's own colour otherwise.</summary>
    public void OnCoinAmountChange(int coin)
    {
        // A card gone with its scene (or never woken, so never told it is going) stops listening.
        if (!this.Exists())
        {
            if (_pd.Exists() && _coinListener != null) _pd!.OnCoinChange.Unsubscribe(_coinListener);
            return;
        }
        try
        {
            bool shortOf = coin < price;
            bool offer = shortOf && _pd != null && _pd.RewardedLevelPlayToday < VideoUnlocksPerDay;
            videoButton.SetActive(offer);
            sprPrice.color = shortOf ? ShortColor : originColor;
            // With the offer beside it the tag moves over to make room.
            sprPrice.rectTransform.anchoredPosition = new Vector2(offer ? -80 : 0, -132);
            sprPrice.rectTransform.sizeDelta = new Vector2(offer ? 136 : 230, 76);
            var coinIcon = (RectTransform)sprPrice.transform.GetChild(0);
            coinIcon.anchoredPosition = new Vector2(offer ? -44 : -78, 0);
            coinIcon.localScale = offer ? new Vector3(0.78f, 0.78f, 1f) : Vector3.One;
            labelPrice.rectTransform.anchoredPosition = new Vector2(offer ? 18 : 22, 0);
            labelPrice.fontSize = offer ? 34 : 38;
        }
        catch (Exception e) { H.Log.Error("level card " + id + ": " + e.Message); }
    }

    // ----- what a tap does -----

    /// <summary>The card's main button: plays an owned map; buys one not owned with coins (the coin
    /// shop when the balance is short). A purchase does not start a play in the same tap.</summary>
    public void clickItem()
    {
        var pd = _pd ?? PlayServices.Player;
        var audio = AudioManager.Instance;
        if (pd.hasShopItem(item))
        {
            audio.PlayAudioEffect(audio.btn_Click);
            LevelListUI.LoadLevel(H, id, false, Navigation.PlayOrigin.LevelList);
            return;
        }
        H.Log.Error(LevelTexts.LogNotOwned);
        BuyResult bought;
        bool kept = false;
        using (var purchase = pd.BeginBatch())
        {
            bought = pd.TryBuy(item, price);
            if (bought == BuyResult.Bought)
            {
                pd.AmountUnlock += 1;
                kept = purchase.Commit();
            }
        }
        switch (bought)
        {
            case BuyResult.TooFewCoins:
                Session.GameSession.Of(H).ShortOfCoins();
                return;
            case BuyResult.AlreadyOwned:
                ShowOwnership();
                return;
            case BuyResult.Bought when kept:
                audio.PlayAudioEffect(audio.unlockItem);
                unlock();
                H.Log.Info("level list: bought " + itemString + " for " + price);
                return;
            default:
                H.Log.Warn("level list: " + itemString + " was not bought (" + bought + (kept ? "" : ", not kept") + ")");
                ShowOwnership();
                return;
        }
    }

    /// <summary>The card's video button: a fully watched rewarded video unlocks the map for good
    /// (counted with today's video unlocks); a video not watched to the end changes nothing.</summary>
    public void watchVideoFreeTrial()
    {
        var host = H;
        var map = item;
        MineSDKManager.Instance.ShowReward(() =>
        {
            var pd = PlayServices.Player;
            if (!pd.listShopItemOwned.Contains(map.Key))
            {
                pd.unlockItem(map);
                pd.AmountUnlock += 1;
            }
            pd.RewardedLevelPlayToday += 1;
            var audio = AudioManager.Instance;
            audio.PlayAudioEffect(audio.unlockItem);
            host.Log.Info("level list: " + map.Key + " unlocked by a video");
            if (this.Exists()) unlock();
        });
    }

    // ----- pointer feedback -----

    public void OnPointerEnter(PointerEventData e) => inner.color = HoverColor;
    public void OnPointerExit(PointerEventData e) => inner.color = CardColor;

    /// <summary>Whether the card has the keyboard's focus (a yellow rim).</summary>
    public bool focused
    {
        get => frame.color == UiTheme.Palette.Yellow;
        set => frame.color = value ? UiTheme.Palette.Yellow : CardColor;
    }

    protected override void OnDestroy()
    {
        if (_coinListener != null && _pd.Exists()) _pd!.OnCoinChange.Unsubscribe(_coinListener);
        _coinListener = null;
    }
}
