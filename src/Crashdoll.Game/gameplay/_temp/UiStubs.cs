// TEMPORARY STAND-INS, DROP AT MERGE: the engine UI module's types as the play code uses them,
// mirroring the UI branch's API, until that module is in main.
using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Engine.UI
{
    public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
    /// <summary>
    /// Validity follows from gameObject alone, so a default value counts as a miss.
    /// </summary>
    public struct RaycastResult { public GameObject? gameObject; public Vector2 screenPosition; public bool isValid => gameObject != null; }
    public sealed class PointerEventData
    {
        public Vector2 position, delta, pressPosition;
        public PointerButton button;
        public GameObject? pointerPress, rawPointerPress, pointerDrag, pointerEnter;
        public RaycastResult pointerCurrentRaycast, pointerPressRaycast;
        public bool dragging;
    }
    public interface IEventSystemHandler { }
    public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
    public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
    public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
    public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
    public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
    public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
    public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
    public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }

    /// <summary>
    /// Calls its listeners in the order they were added; an action added twice runs twice.
    /// </summary>
    public sealed class UIEvent
    {
        private readonly List<Action> _l = new();
        public void AddListener(Action a) => _l.Add(a);
        /// <summary>
        /// Takes out the first equal delegate only. Delegates match by target and method, so a
        /// caller that used a lambda must keep that delegate to remove it later.
        /// </summary>
        public void RemoveListener(Action a) => _l.Remove(a);
        public void RemoveAllListeners() => _l.Clear();
        public int listenerCount => _l.Count;
        /// <summary>
        /// Iterates over a copy, so listeners may add or remove others while it runs. Such changes
        /// count from the next Invoke: one removed midway still runs this time. An exception from a
        /// listener stops those after it.
        /// </summary>
        public void Invoke() { foreach (var a in _l.ToArray()) a(); }
    }

    public abstract class Graphic : Component
    {
        public Color color = Color.White;
        public bool raycastTarget = true;
        /// <summary>
        /// The cast throws unless the object's transform is a RectTransform, so a graphic belongs
        /// on an object that has one.
        /// </summary>
        public RectTransform rectTransform => (RectTransform)transform;
    }
    public enum ImageType { Simple, Sliced, Filled }
    public enum ImageShape { Rect, RoundedRect, Circle }
    public sealed class Image : Graphic
    {
        private float _fill = 1f;
        public ImageType type;
        public ImageShape shape;
        public float cornerRadius = 16f;
        /// <summary>
        /// Keeps the fill within 0 to 1: 1.4 becomes 1 and -0.2 becomes 0. The finite test comes
        /// before the clamp, so NaN and both infinities give 0.
        /// </summary>
        public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    }
    public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
    public sealed class Text : Graphic
    {
        public string text = "";
        public float fontSize = 32f;
        public TextAlign alignment = TextAlign.UpperLeft;
    }
    public abstract class Selectable : Component
    {
        public bool interactable { get; set; } = true;
        public bool IsInteractable() => interactable;
    }
    public class Button : Selectable, IPointerClickHandler
    {
        public UIEvent onClick { get; private set; } = new();
        /// <summary>
        /// A clone starts with its own empty event, so pressing it does not run handlers added to
        /// the original. Whoever clones a button must add its handlers again.
        /// </summary>
        protected override void OnCloned(Component original) => onClick = new UIEvent();
        /// <summary>
        /// Other mouse buttons are ignored, as are clicks while the button is inactive, disabled or
        /// not interactable.
        /// </summary>
        public virtual void OnPointerClick(PointerEventData e) { if (e.button == PointerButton.Left && isActiveAndEnabled && interactable) onClick.Invoke(); }
        /// <summary>
        /// Triggers the button from code under the same conditions as a click, minus the mouse
        /// button test, since there is no pointer event.
        /// </summary>
        public void Press() { if (isActiveAndEnabled && interactable) onClick.Invoke(); }
    }
    public sealed class ScrollRect : Component
    {
        public RectTransform? content, viewport;
        public bool horizontal = true, vertical = true;
    }
    public sealed class Canvas : Component { public int sortingOrder; }
    public sealed class CanvasGroup : Component { public float alpha = 1f; public bool interactable = true, blocksRaycasts = true; }
    public static class UITweens
    {
        /// <summary>
        /// Values the tween writes pass through the fillAmount setter, so a target outside 0 to 1
        /// ends at the nearer limit.
        /// </summary>
        public static Tween TweenFill(this Image i, float to, float d) => Tween.To(i, () => i.fillAmount, v => i.fillAmount = v, to, d);
        /// <summary>
        /// Takes any Graphic, so it serves Image and Text alike, and it drives the whole colour,
        /// alpha included.
        /// </summary>
        public static Tween TweenColor(this Graphic g, Color to, float d) => Tween.To(g, () => g.color, v => g.color = v, to, d);
    }
}

namespace Crashdoll.Engine.Rendering
{
    public sealed class Camera : Component
    {
        public float orthographicSize = 5f;
        /// <summary>
        /// Searches the objects on each read and gives null when no camera is found, so code that
        /// needs it repeatedly should hold on to the result.
        /// </summary>
        public static Camera? main => GameObject.FindObjectOfType<Camera>();
        /// <summary>
        /// Pixel (960, 540) maps to the camera's position, and orthographicSize is half the height
        /// seen across 1080 pixels. At size 5 a pixel is 10/1080 units, so (960, 1080) lies 5 units
        /// above the camera. Rotation plays no part.
        /// </summary>
        public Vector2 ScreenToWorldPoint(Vector2 screen) => new Vector2(transform.position.X, transform.position.Y) + (screen - new Vector2(960, 540)) * (orthographicSize * 2f / 1080f);
        /// <summary>
        /// The inverse of ScreenToWorldPoint, so both must keep the same centre and scale. At size
        /// 5, a point 5 units above the camera gives (960, 1080). It divides by orthographicSize,
        /// which must not be zero.
        /// </summary>
        public Vector2 WorldToScreenPoint(Vector2 world) => new Vector2(960, 540) + (world - new Vector2(transform.position.X, transform.position.Y)) / (orthographicSize * 2f / 1080f);
    }
}
