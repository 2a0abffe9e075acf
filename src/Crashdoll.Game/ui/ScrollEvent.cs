/*
 * Pages a row sideways by tweening its anchored X to a multiple of the page width. The arrow steps
 * and the snap to the nearest page all end in ChangeToPage, which checks the range, starts the
 * slide and sets the arrows; currentMapPage is the state they share. NextPage works separately: it
 * keeps no page number and goes by the grid's position alone.
 */
using Crashdoll.Game.Startup;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI;

/// <summary>Moves a row of 1080-wide pages one page at a time, with arrow buttons at the ends.</summary>
public sealed class ScrollEvent : Component
{
    public const float PageWidth = 1080f;

    public static ScrollEvent? instance { get => HostSlot.Raw<ScrollEvent>(); set => HostSlot.SetRaw(value); }
    public RectTransform? baseGrid;
    public Ease pageScrollEase = Ease.OutQuad;
    public float pageScrollDuration = 0.3f;
    public GameObject? forwardBtn, backwardBtn;
    public int currentMapPage;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public int pageCount => baseGrid?.childCount ?? 0;

    /// <summary>
    /// The step is added before any range check; ChangeToPage pulls an overshoot back, so -1 from
    /// page 0 ends at 0 again.
    /// </summary>
    public void ChangePage(int dir)
    {
        currentMapPage += dir;
        ChangeToPage(currentMapPage, pageScrollDuration);
    }

    public void ChangePageWithDuration(int dir, float duration)
    {
        currentMapPage += dir;
        ChangeToPage(currentMapPage, duration);
    }

    /// <summary>
    /// Page 2 slides to X -2160. An index outside the row starts no slide but still settles the
    /// page number and arrows: with 4 pages, index 4 gives page 3.
    /// </summary>
    public void ChangeToPage(int pageIndex, float duration)
    {
        if (baseGrid == null) return;
        int count = pageCount;
        if (pageIndex >= 0 && pageIndex < count)
        {
            baseGrid.KillTweens();
            baseGrid.TweenAnchorPosX(-PageWidth * pageIndex, duration).SetEase(pageScrollEase).SetUpdate(true);
            // Keep the page number in step with where the row goes, also when a drag chose the page.
            currentMapPage = pageIndex;
        }
        // Two pages have no middle page to turn both arrows back on, so both are shown here before
        // a branch below hides one.
        if (count <= 2) { forwardBtn?.SetActive(true); backwardBtn?.SetActive(true); }
        if (pageIndex <= 0) { currentMapPage = 0; backwardBtn?.SetActive(false); }
        else if (pageIndex < count - 1) { forwardBtn?.SetActive(true); backwardBtn?.SetActive(true); }
        else { currentMapPage = Math.Max(0, count - 1); forwardBtn?.SetActive(false); }
    }

    public void BackToNearestPage()
    {
        if (baseGrid == null) return;
        // Ties go to the even page: X -540 gives 0.5 and page 0, X -1620 gives 1.5 and page 2.
        int p = (int)Math.Round(baseGrid.anchoredPosition.X / -PageWidth, MidpointRounding.ToEven);
        ChangeToPage(p, pageScrollDuration);
    }

    public void InstantToFirstPage()
    {
        if (baseGrid == null) return;
        // A slide still running would overwrite the position set next.
        baseGrid.KillTweens();
        baseGrid.anchoredPosition = baseGrid.anchoredPosition with { X = 0 };
        forwardBtn?.SetActive(true);
        backwardBtn?.SetActive(false);
        currentMapPage = 0;
    }

    public void ButtonExtend(Transform button, ScrollRect scroll)
    {
        button.KillTweens();
        button.localScale = System.Numerics.Vector3.Zero;
        scroll.enabled = true;
        SetHeight(scroll, 1325f);
    }

    public void Collapse(ScrollRect scroll)
    {
        scroll.enabled = false;
        if (scroll.content != null) scroll.content.anchoredPosition = System.Numerics.Vector2.Zero;
        SetHeight(scroll, 1325f);
    }

    private static void SetHeight(ScrollRect scroll, float h)
    {
        if (scroll.transform is RectTransform r) r.sizeDelta = r.sizeDelta with { Y = h };
    }
}

/// <summary>A simpler pager: slides its grid by a page, clamped to the grid's extent.</summary>
public sealed class NextPage : Component
{
    public float pageSize = 1080f;
    public float fullSize;
    public RectTransform? grid;

    public void ChangePage(int dir)
    {
        if (grid == null) return;
        // With fullSize 2160, a step of 1 from -1080 reaches -2160 and a further one stays there;
        // fullSize 0 pins the grid at 0.
        float x = Mathf.Clamp(grid.anchoredPosition.X - pageSize * dir, -fullSize, 0f);
        grid.KillTweens();
        grid.TweenAnchorPosX(x, 0.5f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
