using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.UI;

/// <summary>A button that shrinks to 0.9 while pressed and clicks (with the button sound) on release.</summary>
public sealed class AnimatedButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public UIEvent onClick = new();
    public Transform? tf;
    public bool isCLicked;

    protected override void OnCloned(Component original) => onClick = new UIEvent();

    protected override void Awake() => tf ??= transform;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !interactable || tf == null || !tf.gameObject.activeInHierarchy) return;
        if (isCLicked) return;
        tf.localScale *= 0.9f;
        isCLicked = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!interactable || tf == null || !tf.gameObject.activeInHierarchy || !isCLicked) return;
        tf.localScale /= 0.9f;
        isCLicked = false;
        // The click counts only when the release is still over the button.
        var under = e.pointerCurrentRaycast.gameObject;
        if (under != null && under.transform.IsChildOf(transform)) Click();
    }

    /// <summary>Raises the click without the press animation.</summary>
    public void Press() { if (interactable) Click(); }

    private void Click()
    {
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.btn_Click, 1f);
        onClick.Invoke();
    }
}
