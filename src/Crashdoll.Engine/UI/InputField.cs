/*
 * Holds the text of a one-line entry together with its caret and focus. Text gets in by two
 * routes: SetText filters a whole string through Sanitize, while Update feeds the frame's typed
 * characters through Insert and handles the edit keys. Both routes end in Refresh, which copies
 * the text to the display component, and may raise onValueChanged. Focus arrives in OnSelect and
 * ends in OnDeselect, which raises onEndEdit, so Update ignores input until OnSelect has accepted.
 * CaretLocalPosition and AppendCaret turn the caret index into a drawn rectangle using the same
 * text and measurements.
 */
using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

/// <summary>
/// A one-line text entry. A click gives it the focus; typed text goes in at the caret;
/// Backspace, Delete, Left, Right, Home and End edit and move. Enter, or losing the focus, ends
/// the edit and raises <see cref="onEndEdit"/>. The text shows in <see cref="textComponent"/>;
/// <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber }

    private string _text = "";
    /// <summary>
    /// Number of characters to the left of the caret, kept within 0 and _text.Length; the Remove,
    /// Insert and slicing calls below rely on that range.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Start of the current blink cycle. Edits and caret moves reset it to Now, so the caret is
    /// visible right after a key press and not in its dark half.
    /// </summary>
    private float _blinkStart;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Changing this leaves the present text alone; the rule is applied to text that comes in
    /// afterwards.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float caretBlinkRate = 1.0f;
    public float caretWidth = 3f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);

    public UIEvent<string> onValueChanged { get; private set; } = new();
    public UIEvent<string> onEndEdit { get; private set; } = new();

    /// <summary>
    /// Gives the copy its own empty events, so listeners added to one field are not run by the
    /// other.
    /// </summary>
    protected internal override void OnCloned(Component original)
    {
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
    }

    public bool isFocused { get; private set; }

    public string text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret place as a character index into <see cref="text"/>.</summary>
    public int caretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Now; } }

    /// <summary>True while the blinking caret is in its visible half.</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0f || (Now - _blinkStart) % caretBlinkRate < caretBlinkRate * 0.5f);

    private float Now => host?.Time.unscaledTime ?? 0f;

    private void SetText(string? value, bool notify)
    {
        // Null counts as empty. The comparison comes after filtering, so a value that differs only
        // in dropped characters raises no event.
        value = Sanitize(value ?? "", false);
        if (value == _text) { Refresh(); return; }
        _text = value;
        // A shorter text may leave the caret past its end, so it is pulled back before Refresh and
        // the listeners run.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Keeps what the content type allows, then cuts to the limit.</summary>
    private string Sanitize(string s, bool typed)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) continue;
            // A minus is kept while nothing has been kept before it: "a-1-2" becomes "-12",
            // because the dropped "a" does not count.
            if (contentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0))) continue;
            sb.Append(ch);
        }
        if (characterLimit > 0 && sb.Length > characterLimit && !typed) sb.Length = characterLimit;
        return sb.ToString();
    }

    private void Refresh()
    {
        // Overwrites text and translate on the component, so values other code sets there last
        // until the next Refresh.
        if (textComponent != null) { textComponent.text = _text; textComponent.translate = false; }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Deselecting comes before the flag is cleared, because OnDeselect returns early once
        // isFocused is false and would not raise onEndEdit.
        if (isFocused && host?.EventSystem.currentSelected == gameObject) host.EventSystem.SetSelected(null);
        isFocused = false;
    }

    public void OnSelect()
    {
        // A field that is not interactable may be selected but stays unfocused, so Update ignores
        // the keys and OnDeselect raises nothing.
        if (!IsInteractable()) return;
        isFocused = true;
        _caret = _text.Length;
        _blinkStart = Now;
    }

    public void OnDeselect()
    {
        if (!isFocused) return;
        // Cleared before the event, so a listener that deactivates the field again meets the guard
        // above and cannot raise onEndEdit twice.
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Changes nothing here; isFocused becomes true through OnSelect.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField() => host?.EventSystem.SetSelected(gameObject);

    /// <summary>Gives up the focus (ends the edit).</summary>
    public void DeactivateInputField()
    {
        if (host?.EventSystem.currentSelected == gameObject) host.EventSystem.SetSelected(null);
        else OnDeselect();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = H.Input;
        // Compared after all edits, so a frame raises onValueChanged at most once, and not at all
        // when the edits cancel out, such as a typed letter plus Backspace.
        string before = _text;

        foreach (var ch in input.inputString) Insert(ch);
        // With "abc" and the caret at 2, this removes "b" and leaves the caret at 1. Delete below
        // removes the character after the caret, so the caret stays.
        if (input.GetKeyDown(Key.Backspace) && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; _blinkStart = Now; }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) { _text = _text.Remove(_caret, 1); _blinkStart = Now; }
        // The caretPosition setter clamps, so Left at 0 or Right at the end is harmless and just
        // restarts the blink.
        if (input.GetKeyDown(Key.Left)) caretPosition = _caret - 1;
        if (input.GetKeyDown(Key.Right)) caretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = _text.Length;

        if (_text != before)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
        // Handled last, so characters typed in the same frame are in the text and onValueChanged
        // comes before onEndEdit.
        if (input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    private void Insert(char ch)
    {
        if (char.IsControl(ch)) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        // For integers a minus needs the caret at 0 and a text that does not already start with
        // one: "12" can become "-12".
        if (contentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.StartsWith('-')))) return;
        _text = _text.Insert(_caret, ch.ToString());
        _caret++;
        _blinkStart = Now;
    }

    /// <summary>Where the caret sits in the text component's local space (x of the caret, y of the line centre).</summary>
    public Vector2 CaretLocalPosition()
    {
        var t = textComponent;
        if (t == null || t.transform is not RectTransform rt) return Vector2.Zero;
        var r = rt.rect;
        var backend = host?.Render.backend;
        float size = t.EffectiveFontSize();
        float full = _text.Length == 0 || backend == null ? 0f : backend.MeasureText(_text, size);
        float upTo = _caret == 0 || backend == null ? 0f : backend.MeasureText(_text[.._caret], size);
        // The alignment value is read as a cell of a 3 by 3 grid: 5 gives column 2 (right) and row
        // 1 (middle).
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        // The whole line is aligned first, then the caret is offset by the width before it.
        // Centred in a rectangle from 0 to 200, an 80 wide text starts at 60; with 30 before the
        // caret, x is 90.
        float x0 = col switch { 0 => r.X, 1 => r.Center.X - full * 0.5f, _ => r.X + r.Width - full };
        float lineH = size * t.lineSpacing;
        float y = row switch { 0 => r.Y + r.Height - lineH * 0.5f, 1 => r.Center.Y, _ => r.Y + lineH * 0.5f };
        return new Vector2(x0 + upTo, y);
    }

    internal void AppendCaret(List<DrawCommand> output, float groupAlpha)
    {
        if (!caretVisible || textComponent == null || !textComponent.isActiveAndEnabled) return;
        var canvas = GetComponentInParent<Canvas>();
        var toScreen = textComponent.transform.localToWorld * (canvas?.ToScreen() ?? Matrix3x2.Identity);
        var p = CaretLocalPosition();
        float h = textComponent.EffectiveFontSize() * 1.1f;
        output.Add(new DrawCommand
        {
            shape = DrawShape.Rect,
            transform = Matrix3x2.CreateTranslation(p) * toScreen,
            size = new Vector2(caretWidth, h),
            pivot = new Vector2(0.5f, 0.5f),
            color = caretColor with { A = caretColor.A * groupAlpha },
            fill = 1f,
        });
    }
}
