using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Achievements;

/// <summary>
/// The achievement list, a full screen of the menu: one entry per achievement, those waiting to
/// be claimed first, then those still counting, then the claimed ones. A claim button opens the
/// reward pop-up ("成就奖励" and the coins); its "领取" pays the reward and the entry moves to the
/// end. Escape closes the pop-up, then the screen.
/// </summary>
public sealed class AchievementListPanel : Component
{
    public UIScene scene = null!;
    public RectTransform content = null!;
    public ScrollRect scroll = null!;
    public Text emptyLabel = null!;
    public Button closeButton = null!;
    /// <summary>The reward pop-up, its amount and its claim button.</summary>
    public UIScene claimPopUp = null!;
    public Text claimAmount = null!;
    public Button claimButton = null!;

    public readonly List<Recycled_AchievementItem> listAchieItems = new();
    public bool isOpen { get; private set; }
    /// <summary>The entry whose reward the pop-up offers, or null.</summary>
    public Recycled_AchievementItem? claiming { get; private set; }
    public bool claimOpen => claimPopUp.gameObject.activeSelf;

    private AchievementBook? Book => AchievementBook.Of(H);

    /// <summary>An achievement was reached or claimed: the menu's button and badge, and the list,
    /// as they now stand.</summary>
    public void OnStateChanged()
    {
        if (!this.Exists() || gameObject.isDestroying) return;
        var menu = Menu.Recycled_MenuUIController.instance;
        if (menu != null) menu.ShowAchie();
        else Refresh();
    }

    protected override void OnDestroy()
    {
        if (host != null && host.Services.Find<AchievementListPanel>() == this) host.Services.Remove(this);
    }

    /// <summary>The list of the running menu, or null.</summary>
    public static AchievementListPanel? instance => Of(GameHost.Current);

    public static AchievementListPanel? Of(GameHost? host)
    {
        var p = host?.Services.Find<AchievementListPanel>();
        return p.Exists() && !p!.gameObject.isDestroying ? p : null;
    }

    /// <summary>Builds the entries the first time and re-sets them later; true when one can be claimed.</summary>
    public bool Refresh()
    {
        var pool = Book?.pool ?? Array.Empty<GameAchievement>();
        while (listAchieItems.Count < pool.Count) listAchieItems.Add(Recycled_AchievementItem.Create(content, this));
        for (int i = 0; i < listAchieItems.Count; i++) listAchieItems[i].gameObject.SetActive(i < pool.Count);
        for (int i = 0; i < pool.Count; i++) listAchieItems[i].SetItem(pool[i]);
        return Order();
    }

    // Claimable entries first, then those counting, then the claimed ones, each group in pool order;
    // the bars of one group alternate, starting mirrored only for the entries still counting.
    private bool Order()
    {
        int at = 0;
        bool claimable = false;
        foreach (int state in new[] { GameAchievement.Complete, GameAchievement.InProgress, GameAchievement.Claimed })
        {
            bool mirrored = state == GameAchievement.InProgress;
            foreach (var item in listAchieItems)
            {
                if (!item.gameObject.activeSelf || item.state != state) continue;
                item.transform.SetSiblingIndex(at++);
                item.Mirror(mirrored);
                mirrored = !mirrored;
                if (state == GameAchievement.Complete) claimable = true;
            }
        }
        emptyLabel.gameObject.SetActive(at == 0);
        return claimable;
    }

    /// <summary>The entries in the order they are listed.</summary>
    public IReadOnlyList<Recycled_AchievementItem> Listed()
    {
        var list = new List<Recycled_AchievementItem>();
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).GetComponent<Recycled_AchievementItem>() is { } item && item.gameObject.activeSelf) list.Add(item);
        return list;
    }

    public void Open()
    {
        Refresh();
        if (isOpen) return;
        isOpen = true;
        content.anchoredPosition = content.anchoredPosition with { Y = 0 };
        scroll.StopMovement();
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(false);
        UISceneEvent.Instance.OnOpenClick(scene);
    }

    public void Close()
    {
        if (!isOpen) return;
        CloseClaim();
        isOpen = false;
        UISceneEvent.Instance.OnExitClick(scene);
        scene.closedEvent.Invoke();
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(true);
    }

    /// <summary>A touch on an entry's claim button: the reward sound and the reward pop-up.</summary>
    public void Touch(Recycled_AchievementItem item)
    {
        if (item.state != GameAchievement.Complete) return;
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.getReward);
        claiming = item;
        claimAmount.text = string.Format(CultureInfo.InvariantCulture, AchievementTexts.Reward, item.prize);
        PopUpEvent.Instance.OnOpenClick(claimPopUp);
    }

    /// <summary>The pop-up's "领取": claims the entry's reward, and the entry joins the claimed ones.</summary>
    public void TakePrize()
    {
        var item = claiming;
        if (item == null) return;
        claiming = null;
        var book = Book;
        bool kept = book != null && book.Claim(item.id);
        PopUpEvent.Instance.OnExitClick(claimPopUp);
        // A kept claim moves the list and the menu's badge through the book's report.
        if (kept) return;
        if (item.achievement?.currentState != GameAchievement.Claimed) NoticePanel.ShowNotice(AchievementTexts.NotKept);
        OnStateChanged();
    }

    public void CloseClaim()
    {
        if (!claimOpen) return;
        claiming = null;
        PopUpEvent.Instance.OnExitClick(claimPopUp);
    }

    // After the frame's updates: the menu's own Escape (the quit question) still sees the screen up.
    protected override void LateUpdate()
    {
        if (!isOpen || !H.Input.GetKeyDown(Key.Escape) || Shop.ShopModals.Consumes(H)) return;
        if (claimOpen) CloseClaim();
        else Close();
    }
}

/// <summary>
/// Follows the game's achievements for the menu's list while the menu is up (the list itself may
/// never wake: it starts hidden): one reached or claimed shows on the button and badge at once.
/// </summary>
public sealed class AchievementWatch : Component
{
    public AchievementListPanel? panel;
    private AchievementBook? _book;

    protected override void Start()
    {
        _book = AchievementBook.Of(H);
        if (_book != null) _book.stateChanged += Changed;
    }

    protected override void OnDestroy()
    {
        if (_book != null) _book.stateChanged -= Changed;
        _book = null;
    }

    private void Changed() { if (panel.Exists()) panel!.OnStateChanged(); }
}
