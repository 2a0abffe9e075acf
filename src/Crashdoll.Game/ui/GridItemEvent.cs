using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI;

/// <summary>
/// Touch handler on a list container: a press and a release on the same item make a click; a
/// release on another item only moves the hold there; a release on the container's own
/// background (tagged "EventHolder") or leaving the container cancels the press.
/// Subclasses say what a click does.
/// </summary>
public class GridItemEvent : Component, IPointerClickHandler, IPointerDownHandler, IPointerExitHandler
{
    public const string HolderTag = "EventHolder";

    /// <summary>The item under the last press, or null.</summary>
    public GameObject? holding;
    public float popUpScale = 1.1f;
    public float popDownScale = 0.9f;
    public ScrollRect? scroll;
    /// <summary>Run once after the next accepted click.</summary>
    public Action? callback;

    protected override void Start() => scroll = GetComponent<ScrollRect>();

    private static GameObject? ItemUnder(PointerEventData e) => e.pointerCurrentRaycast.gameObject;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var item = ItemUnder(eventData);
        if (item != null && item.tag != HolderTag)
        {
            holding = item;
            DownAction();
        }
        DragStartAction(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        var item = ItemUnder(eventData);
        if (item == null) return;
        if (item.tag == HolderTag)
        {
            if (holding != null) { UpAction(); holding = null; }
            return;
        }
        if (item != holding)
        {
            if (holding != null) UpAction();
            holding = item;
            return;
        }
        ClickAction(eventData, item);
        UpAction();
        holding = null;
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    /// <summary>Handles a click and runs <paramref name="then"/> once after it is accepted.</summary>
    public void OnPointerClick(PointerEventData eventData, Action then)
    {
        callback = then;
        OnPointerClick(eventData);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (holding != null) UpAction();
        holding = null;
    }

    /// <summary>What a click on <paramref name="clicked"/> does; true when it did something.</summary>
    public virtual bool ClickAction(PointerEventData eventData, GameObject clicked) => false;
    /// <summary>Release feedback on <see cref="holding"/>.</summary>
    public virtual void UpAction() { if (holding.Exists()) holding!.transform.localScale = Vector3.One; }
    /// <summary>Press feedback on <see cref="holding"/>.</summary>
    public virtual void DownAction() { if (holding.Exists()) holding!.transform.localScale = new Vector3(popDownScale, popDownScale, 1f); }
    public virtual void DragEndAction(PointerEventData eventData) { }
    public virtual void DragStartAction(PointerEventData eventData) { }
}
