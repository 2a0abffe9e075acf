using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// The level list: every map of the catalog as a card, six to a page, in catalog order. Pages turn
/// with a swipe of the mouse (see <see cref="WipeList_GridItemEvent"/>), the arrow buttons, the
/// arrow keys, Page Up / Page Down and the wheel; Escape goes back to the menu. From the keyboard,
/// Tab (Shift+Tab) and Up / Down move a focus over the cards and Enter or Space presses the focused
/// card. The cards are built the first time the list opens and live as long as the menu scene.
/// </summary>
public sealed class LevelListUI : Component, Session.ILevelList
{
    public const int CardsPerPage = 6;
    /// <summary>Where the six cards of a page sit (three across, two down).</summary>
    public static readonly Vector2[] Slots =
    {
        new(-350, 205), new(0, 205), new(350, 205),
        new(-350, -205), new(0, -205), new(350, -205),
    };

    public UIScene scene = null!;
    /// <summary>The visible window onto the row of pages (it holds the swipe handler).</summary>
    public RectTransform viewport = null!;
    /// <summary>The row of pages; page i sits 1080 × i to the right of the first.</summary>
    public RectTransform levelGrid = null!;
    public ScrollEvent scroller = null!;
    public WipeList_GridItemEvent swipe = null!;
    public Text message = null!;
    /// <summary>The page dots under the pages.</summary>
    public RectTransform dots = null!;
    public GameObject forwardButton = null!, backwardButton = null!;

    public readonly List<RectTransform> pages = new();
    public readonly List<Recycled_LevelItemUI> cards = new();
    private readonly List<Image> _dots = new();

    public bool isOpen { get; private set; }
    private BackKeyGuard _back;
    /// <summary>The card with the keyboard's focus (its position in <see cref="cards"/>), or -1.</summary>
    public int focus { get; private set; } = -1;
    private int _openedFrame = -1;
    public bool built { get; private set; }
    public int pageCount => levelGrid.childCount;
    public int currentPage => scroller.currentMapPage;


    // ----- the menu's play button -----

    /// <summary>The menu's play button: a player who has not finished a level yet goes straight
    /// into map 0; everyone else gets the level list.</summary>
    public void PressedPlayBtn()
    {
        var pd = PlayServices.Player;
        if (pd.LevelFinishCount == 0)
        {
            OwnFreeLevels();
            LoadLevel(H, 0, false, PlayOrigin.Menu);
            return;
        }
        H.Log.Info(LevelTexts.LogListOpens);
        Open();
    }

    /// <summary>Starts a play on a built-in map (a map, never a custom level in hand). False, with a
    /// log line, when the map cannot be played.</summary>
    public static bool LoadLevel(GameHost host, int mapId, bool isFreeTrial, PlayOrigin origin) =>
        Navigator.Of(host).StartPlay(PlayRequest.Map(mapId, origin) with { isFreeTrial = isFreeTrial });

    /// <summary>Makes the free maps owned (each counted once), as their cards do when built: a player
    /// who goes straight into a play owns the map played.</summary>
    public static void OwnFreeLevels()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        var owned = pd.listShopItemOwned;
        using var grant = pd.BeginBatch();
        foreach (var e in MapConfig.Instance._data)
        {
            var map = ItemId.Level(e.ID);
            if (e.price != 0 || owned.Contains(map.Key)) continue;
            pd.unlockItem(map);
            owned.Add(map.Key);
            pd.AmountUnlock += 1;
        }
        grant.Commit();
    }

    // ----- opening and closing -----

    /// <summary>Shows the list (building its cards the first time) and hides the energy bar.</summary>
    public void Open()
    {
        if (isOpen) return;
        ShowLevels();
        isOpen = true;
        _back.Reset();
        // The list opens without a focus: the first Tab puts it on the first card. The key that
        // opened the list (Enter on the menu's ringed button) is not the list's own.
        Focus(-1);
        _openedFrame = H.Time.frameCount;
        UISceneEvent.Instance.OnOpenClick(scene);
        H.EventSystem.TakeKeyboard(this); // the cards have a focus of their own
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(false);
        RefreshPager();
        viewport.KillTweens();
        viewport.localScale = new Vector3(0.96f, 0.96f, 1f);
        viewport.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Back to the menu.</summary>
    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        foreach (var c in cards) c.transform.localScale = Vector3.One;
        UISceneEvent.Instance.OnExitClick(scene);
        H.EventSystem.ReleaseKeyboard(this);
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(true);
    }

    // ----- the cards -----

    /// <summary>Builds a page per six catalog entries and a card per entry, once.</summary>
    public void ShowLevels()
    {
        if (built) return;
        built = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var catalog = MapConfig.Instance;
        if (catalog.Count == 0) catalog.Init(H);
        RectTransform? page = null;
        var entries = catalog._data;
        for (int i = 0; i < entries.Count; i++)
        {
            if (i % CardsPerPage == 0) page = NewPage(i / CardsPerPage);
            var e = entries[i];
            var card = Recycled_LevelItemUI.Create(page!, Slots[i % CardsPerPage], "Level " + e.ID.ToString(CultureInfo.InvariantCulture));
            card.setItem(e.ID, e.name, e.price, this);
            card.transform.localScale = Vector3.One;
            cards.Add(card);
        }
        message.gameObject.SetActive(entries.Count == 0);
        BuildDots();
        scroller.InstantToFirstPage();
        RefreshPager();
        H.Log.Info($"level list: {cards.Count} cards on {pageCount} pages built in {clock.ElapsedMilliseconds} ms");
    }

    private RectTransform NewPage(int index)
    {
        var page = UIBuild.Rect("Page " + index.ToString(CultureInfo.InvariantCulture), levelGrid, new Vector2(ScrollEvent.PageWidth * index, 0), levelGrid.sizeDelta);
        pages.Add(page);
        return page;
    }

    private void BuildDots()
    {
        int n = pageCount;
        const float step = 44f;
        for (int i = 0; i < n; i++)
        {
            var dot = UIBuild.Box("Dot " + i.ToString(CultureInfo.InvariantCulture), dots, new Vector2((i - (n - 1) / 2f) * step, 0), new Vector2(24, 24), Color.White, ImageShape.Circle);
            dot.raycastTarget = false;
            _dots.Add(dot);
        }
        // One page needs no dots.
        dots.gameObject.SetActive(n > 1);
    }

    // ----- pages -----

    /// <summary>One page forward (+1) or back (-1), when there is a page that way.</summary>
    public void StepPage(int dir)
    {
        int target = currentPage + dir;
        if (dir == 0 || target < 0 || target >= pageCount) return;
        ChangePage(dir, scroller.pageScrollDuration);
    }

    /// <summary>Turns the page by <paramref name="dir"/> in <paramref name="duration"/> seconds.</summary>
    public void ChangePage(int dir, float duration)
    {
        scroller.ChangePageWithDuration(dir, duration);
        RefreshPager();
        // The focus goes along to the same place on the new page.
        if (focus >= 0) Focus(Math.Min(cards.Count - 1, currentPage * CardsPerPage + focus % CardsPerPage));
    }

    /// <summary>Slides the row back to the page nearest to where a drag left it.</summary>
    public void SnapBack()
    {
        scroller.BackToNearestPage();
        RefreshPager();
    }

    /// <summary>The arrows only where there is a page that way; the current page's dot lit.</summary>
    public void RefreshPager()
    {
        int n = pageCount, p = currentPage;
        forwardButton.SetActive(p < n - 1);
        backwardButton.SetActive(p > 0);
        for (int i = 0; i < _dots.Count; i++)
            _dots[i].color = i == p ? UiTheme.Palette.Yellow : new Color(1f, 1f, 1f, 0.55f);
    }

    // ----- the keyboard's focus -----

    /// <summary>Moves the focus by <paramref name="step"/> cards (the first key press puts it on the
    /// current page's first card), turning the page when it goes onto another.</summary>
    public void MoveFocus(int step)
    {
        if (cards.Count == 0) return;
        int target = focus < 0 ? currentPage * CardsPerPage : Math.Clamp(focus + step, 0, cards.Count - 1);
        Focus(target);
        int page = target / CardsPerPage;
        if (page != currentPage) ChangePage(page - currentPage, scroller.pageScrollDuration);
    }

    private void Focus(int index)
    {
        if (focus >= 0 && focus < cards.Count) cards[focus].focused = false;
        focus = index;
        if (focus >= 0 && focus < cards.Count) cards[focus].focused = true;
    }

    protected override void OnDestroy()
    {
        if (host != null) Session.GameSession.Of(host).Withdraw<Session.ILevelList>(this);
    }

    // ----- keys -----

    // After the frame's updates: the menu's own Escape (the quit question) still sees the list open.
    protected override void LateUpdate()
    {
        if (!isOpen) return;
        var input = H.Input;
        // Escape is the list's own only while nothing stands over it (one step back at a time).
        if (_back.Back(H, viewport.gameObject)) { Close(); return; }
        if (input.GetKeyDown(Key.Escape) || H.Time.frameCount == _openedFrame) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) { MoveFocus(shift ? -1 : 1); return; }
        if (input.GetKeyDown(Key.Down)) { MoveFocus(3); return; }
        if (input.GetKeyDown(Key.Up)) { MoveFocus(-3); return; }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (focus < 0) MoveFocus(0);
            else cards[focus].clickItem();
            return;
        }
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PageUp)) StepPage(-1);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PageDown)) StepPage(1);
        else if (input.GetKeyDown(Key.Home) && currentPage > 0) ChangePage(-currentPage, scroller.pageScrollDuration);
        else if (input.GetKeyDown(Key.End) && currentPage < pageCount - 1) ChangePage(pageCount - 1 - currentPage, scroller.pageScrollDuration);
    }
}
