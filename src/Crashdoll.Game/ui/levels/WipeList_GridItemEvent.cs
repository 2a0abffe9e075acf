using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// The level list's touch handler: a tap on a card plays or buys it ("FirstItem") or starts its
/// video unlock ("SecondItem"); a drag carries the row of pages with the pointer, and its release
/// turns the page when the swipe's speed (pointer travel per drag event) is within
/// [<see cref="minValueToSwipe"/>, <see cref="maxValueToSwipe"/>] and there is a page that way;
/// otherwise the row snaps back to the nearest page. The wheel turns pages too.
/// </summary>
public sealed class WipeList_GridItemEvent : GridItemEvent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Slowest swipe that turns a page, in canvas units per drag event.</summary>
    public float minValueToSwipe = 6f;
    /// <summary>Fastest swipe that turns a page (faster ones are taken for a slip of the hand).</summary>
    public float maxValueToSwipe = 400f;
    /// <summary>How long a page turn takes after the shortest drag, seconds.</summary>
    public float maxDuration = 0.45f;
    /// <summary>How much a longer drag shortens the turn, per 1080 units of travel.</summary>
    public float durationScale = 0.3f;
    /// <summary>The shortest page turn, seconds.</summary>
    public float minDuration = 0.12f;
    /// <summary>How far past the first or last page the row can be pulled.</summary>
    public float overscroll = 180f;

    public LevelListUI? list;

    /// <summary>Pointer x at the press.</summary>
    public float initPos;
    /// <summary>Drag events since the press.</summary>
    public int timeDelta;

    private float _rowStart, _dragStart;

    /// <summary>What the last release of a drag did: +1 / -1 turned a page that way, 0 snapped back.</summary>
    public int lastSwipe { get; private set; }

    public WipeList_GridItemEvent() { popDownScale = 0.94f; }

    private RectTransform? Row => list?.levelGrid;

    public override void DragStartAction(PointerEventData eventData)
    {
        initPos = eventData.position.X;
        timeDelta = 0;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var row = Row;
        if (row == null) return;
        // A page turn still sliding stops where it is: the drag carries on from there.
        row.KillTweens();
        _rowStart = row.anchoredPosition.X;
        _dragStart = e.position.X;
        // The card under the press is not being tapped any more.
        if (holding != null) { UpAction(); holding = null; }
    }

    public void OnDrag(PointerEventData e)
    {
        var row = Row;
        if (row == null || list == null) return;
        timeDelta++;
        float x = _rowStart + (e.position.X - _dragStart);
        float first = 0f, last = -ScrollEvent.PageWidth * Math.Max(0, list.pageCount - 1);
        // Past the ends the row follows at a third of the pointer's pace, up to the overscroll.
        if (x > first) x = first + MathF.Min(overscroll, (x - first) / 3f);
        else if (x < last) x = last - MathF.Min(overscroll, (last - x) / 3f);
        row.anchoredPosition = row.anchoredPosition with { X = x };
    }

    public void OnEndDrag(PointerEventData e) => DragEndAction(e);

    public override void DragEndAction(PointerEventData eventData)
    {
        if (list == null) return;
        if (timeDelta <= 0) { lastSwipe = 0; list.SnapBack(); return; }
        float v = (initPos - eventData.position.X) / timeDelta;
        float speed = MathF.Abs(v);
        int dir = Math.Sign(v);
        int target = list.currentPage + dir;
        if (speed >= minValueToSwipe && speed <= maxValueToSwipe && dir != 0 && target >= 0 && target < list.pageCount)
        {
            float duration = MathF.Max(minDuration, maxDuration - speed * timeDelta * durationScale / 1080f);
            lastSwipe = dir;
            list.ChangePage(dir, duration);
        }
        else
        {
            lastSwipe = 0;
            list.SnapBack();
        }
        timeDelta = 0;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // The release that ends a drag is no tap.
        if (eventData.dragging)
        {
            if (holding != null) UpAction();
            holding = null;
            return;
        }
        base.OnPointerClick(eventData);
    }

    public override bool ClickAction(PointerEventData eventData, GameObject clicked)
    {
        var card = clicked.GetComponentInParent<Recycled_LevelItemUI>();
        if (card == null || list == null || !list.isOpen) return false;
        switch (clicked.tag)
        {
            case Recycled_LevelItemUI.FirstItemTag: card.clickItem(); return true;
            case Recycled_LevelItemUI.SecondItemTag: card.watchVideoFreeTrial(); return true;
            default: return false;
        }
    }

    // The whole card answers a press, whichever of its parts was hit.
    private Transform? CardOf(GameObject? item) => item.Exists() ? item!.GetComponentInParent<Recycled_LevelItemUI>()?.transform : null;

    public override void DownAction()
    {
        var card = CardOf(holding);
        if (card != null) card.localScale = new Vector3(popDownScale, popDownScale, 1f);
    }

    public override void UpAction()
    {
        var card = CardOf(holding);
        if (card != null) card.localScale = Vector3.One;
    }

    public void OnScroll(PointerEventData e)
    {
        if (list == null || !list.isOpen || e.scrollDelta.Y == 0) return;
        list.StepPage(e.scrollDelta.Y < 0 ? 1 : -1);
    }
}
