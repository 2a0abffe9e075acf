using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI;

/// <summary>
/// One screen: a full screen or a pop-up, with the elements that slide in when it opens
/// (<see cref="wipedList"/>, hidden at <see cref="wipedPosList"/>) and those that pop in one after
/// another (<see cref="poppedList"/>).
/// </summary>
public class UIScene : Component
{
    /// <summary>The key it is registered under with its scene's screen manager ("" until then).</summary>
    public string key = "";
    public bool isPopUp;
    /// <summary>The dark full-screen mask behind a pop-up.</summary>
    public Image? bgMask;
    public Button? backButton;
    public List<RectTransform> wipedList = new();
    public List<Vector2> wipedPosList = new();
    public List<Transform> poppedList = new();
    public float popStepTime = 0.25f;
    /// <summary>Raised after the screen is closed.</summary>
    public UIEvent closedEvent = new();

    protected override void OnCloned(Component original) => closedEvent = new UIEvent();

    /// <summary>Puts everything at its hidden pose and hides the screen.</summary>
    public virtual void OnStart()
    {
        for (int i = 0; i < wipedList.Count && i < wipedPosList.Count; i++)
        {
            var r = wipedList[i];
            if (r == null) continue;
            r.anchoredPosition = wipedPosList[i];
            r.localPosition = r.localPosition with { Z = 0 };
        }
        foreach (var p in poppedList) if (p != null) p.localScale = Vector3.Zero;
        gameObject.SetActive(false);
        if (isPopUp)
        {
            transform.localScale = Vector3.Zero;
            if (bgMask != null) bgMask.color = bgMask.color with { A = 0f };
        }
    }

    public virtual void OnClosed()
    {
        gameObject.SetActive(false);
        closedEvent.Invoke();
    }

    /// <summary>Moves the mask back under the screen.</summary>
    public void MaskBack()
    {
        if (bgMask == null) return;
        bgMask.transform.SetAsFirstSibling();
    }

    /// <summary>The two-child pop-up form: a mask and the animated panel as the second child.</summary>
    public bool isTwoChildForm => transform.childCount == 2 && bgMask != null;
}
