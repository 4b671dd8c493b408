/*
 * Three interactive widgets that poll the pointer and keyboard in Update and draw themselves in
 * Paint. A press counts for a widget only when the interface's HitTest returns that widget; the
 * button and slider then remember it in a private flag, so they need no further hit test until the
 * mouse button comes up. Paint reads the same fields that Update changes. The text entry also
 * shares the interface's single focused slot, which it takes when an edit starts and gives back
 * when it ends. Results leave through events: a click, a changed value or a finished edit.
 */
namespace Handful.Platform.Ui;

/// <summary>A push button: a click (press and release on it) runs <see cref="onClick"/>.</summary>
public sealed class Button : Widget
{
    public string text = "Button";
    public float fontSize = 18f;
    public bool interactable = true;
    public Color normalColor = new(0.22f, 0.24f, 0.28f, 0.92f);
    public Color highlightedColor = new(0.32f, 0.35f, 0.40f, 0.95f);
    public Color pressedColor = new(0.15f, 0.16f, 0.19f, 1f);
    public Color disabledColor = new(0.2f, 0.2f, 0.2f, 0.5f);
    public Color textColor = Color.white;
    public PersistentEvent onClick = new();

    /// <summary>
    /// Set by a press that hit this button and kept until release, even while the pointer is
    /// elsewhere.
    /// </summary>
    bool _pressed;

    public override void Update()
    {
        // Dropping the press here means that a button disabled and enabled again under a held
        // mouse button needs a new press before it can click.
        if (!interactable) { _pressed = false; return; }
        var ui = gameObject.engine!.Ui;
        if (Input.GetMouseButtonDown(0) && ui.HitTest(Pointer) == this) _pressed = true;
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            // Cleared before the event runs, so handlers already see the press as over. Letting go
            // outside the rectangle also ends the press, but without a click.
            _pressed = false;
            if (screenRect.Contains(Pointer)) onClick.Invoke();
        }
    }

    /// <summary>Clicks the button from code (keyboard, tests, touch).</summary>
    public void Click()
    {
        // Runs the event directly, with no hit test and without touching a press in progress; a
        // disabled or inactive button ignores the call.
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    public override void Paint(UiDrawList draw, Rect rect, float scale)
    {
        bool hover = rect.Contains(Pointer);
        // The first match wins: disabled, then pressed, then hover. A held button keeps the
        // pressed colour even when the pointer has slid off it.
        var c = !interactable ? disabledColor : _pressed ? pressedColor : hover ? highlightedColor : normalColor;
        draw.Fill(rect, c);
        draw.Outline(rect, new Color(1, 1, 1, 0.25f), MathF.Max(1f, scale));
        draw.Text(rect, text ?? "", fontSize * scale, interactable ? textColor : textColor * 0.6f, TextAnchor.MiddleCenter);
    }
}

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>; dragging it changes <see cref="value"/>.</summary>
public sealed class Slider : Widget
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public Color trackColor = new(0.15f, 0.15f, 0.18f, 0.9f);
    public Color fillColor = new(0.30f, 0.60f, 0.95f, 1f);
    public Color handleColor = new(0.95f, 0.95f, 0.95f, 1f);
    /// <summary>Raised with the new value whenever it changes, by drag or by code.</summary>
    public FloatEvent onValueChanged = new();

    /// <summary>
    /// The getter constrains this again on each read, so new limits take effect at once without a
    /// write to the field.
    /// </summary>
    [SerializeField] float _value;
    bool _dragging;

    public Slider() { size = new Vector2(200f, 24f); }

    public float value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    /// <summary>Value between 0 and 1 along the track.</summary>
    public float normalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Reversed limits work too: from 10
        // down to 0, a value of 7 gives (7 - 10) / (0 - 10) = 0.3.
        get => maxValue == minValue ? 0f : Mathf.Clamp01((value - minValue) / (maxValue - minValue));
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Constrain(float v)
    {
        // NaN and both infinities become minValue. The limits are then put in order, because
        // Math.Clamp throws when its lower bound is above the upper one.
        if (!float.IsFinite(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        // The old value is read through the getter, so the comparison is between two constrained
        // values: on a 0 to 1 slider standing at 1, setting 5 stores 1 and raises nothing.
        float old = value;
        _value = Constrain(v);
        if (notify && _value != old) onValueChanged.Invoke(_value);
    }

    public override void Update()
    {
        if (!interactable) { _dragging = false; return; }
        var ui = gameObject.engine!.Ui;
        if (Input.GetMouseButtonDown(0) && ui.HitTest(Pointer) == this) _dragging = true;
        if (!_dragging) return;
        var r = screenRect;
        float handle = r.height;
        // The handle is a square as wide as the slider is high, and its centre travels only width
        // minus handle. On a 200 by 24 rectangle, a pointer 100 from the left gives (100 - 12) /
        // 176 = 0.5. A rectangle no wider than its handle has no travel, hence the fixed 0.
        float t = r.width > handle ? (Pointer.X - r.x - handle * 0.5f) / (r.width - handle) : 0f;
        // The setter clamps, so dragging past either end holds the limit. The release is tested
        // only afterwards, so the last pointer position still counts.
        normalizedValue = t;
        if (!Input.GetMouseButton(0)) _dragging = false;
    }

    public override void Paint(UiDrawList draw, Rect rect, float scale)
    {
        float handle = rect.height;
        var track = new Rect(rect.x, rect.y + rect.height * 0.35f, rect.width, rect.height * 0.3f);
        draw.Fill(track, trackColor);
        // The inverse of the mapping in Update; change both together or the handle drifts from the
        // pointer. At 200 by 24 and 0.25 the handle starts at 44 and the fill ends under its
        // middle, at 56.
        float hx = rect.x + (rect.width - handle) * normalizedValue;
        draw.Fill(new Rect(rect.x, track.y, hx - rect.x + handle * 0.5f, track.height), fillColor);
        draw.Fill(new Rect(hx, rect.y, handle, rect.height), interactable ? handleColor : handleColor * 0.6f);
        draw.Outline(new Rect(hx, rect.y, handle, rect.height), new Color(0, 0, 0, 0.4f), MathF.Max(1f, scale));
    }
}

/// <summary>A one-line text entry. Click to focus, type, Return or a click elsewhere ends the edit.</summary>
public sealed class InputField : Widget
{
    public string text = "";
    public string placeholder = "";
    public int characterLimit;
    public float fontSize = 18f;
    public bool interactable = true;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Color textColor = Color.white;
    public Color placeholderColor = new(1f, 1f, 1f, 0.45f);
    /// <summary>Raised when an edit ends (Return, or focus leaves).</summary>
    public PersistentEvent onEndEdit = new();

    /// <summary>
    /// _allSelected may be set while the text is empty; the public property hides that case.
    /// </summary>
    bool _focused, _allSelected;

    public InputField() { size = new Vector2(240f, 32f); }

    public bool isFocused => _focused;

    /// <summary>The whole text is selected (Ctrl+A): the next character typed replaces it, Backspace or Delete clears it.</summary>
    public bool allSelected => _allSelected && _focused && text.Length > 0;

    /// <summary>Selects the whole text, as Ctrl+A does while the field has the focus.</summary>
    public void SelectAll() { if (_focused) _allSelected = true; }

    /// <summary>
    /// Sets both the field's own flag and the interface's focused slot; DeactivateInputField undoes
    /// the pair.
    /// </summary>
    public void ActivateInputField() { if (interactable) { _focused = true; gameObject.engine!.Ui.focused = this; } }

    public void DeactivateInputField()
    {
        // This guard gives one onEndEdit per edit, however many paths try to end it.
        if (!_focused) return;
        _focused = false;
        _allSelected = false;
        var ui = gameObject.engine!.Ui;
        // Another field may have taken the slot already in this frame, so it is cleared only while
        // it still names this one.
        if (ui.focused == this) ui.focused = null;
        onEndEdit.Invoke();
    }

    public override void OnDisable()
    {
        // Disabling ends the edit like any other loss of focus, event included, so the focused
        // slot does not keep a disabled field.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    public override void Update()
    {
        var ui = gameObject.engine!.Ui;
        if (Input.GetMouseButtonDown(0))
        {
            bool hit = ui.HitTest(Pointer) == this;
            if (hit && !_focused) ActivateInputField();
            else if (!hit && _focused) { DeactivateInputField(); return; }
        }
        if (!_focused) return;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // Set before the typed characters are read, so text arriving in the same frame already
        // replaces the selection.
        if (control && Input.GetKeyDown(KeyCode.A)) _allSelected = true;
        var typed = ui.TypedCharacters;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { Erase(); continue; }
            // Returning at once also skips the Return key test below, which would otherwise end a
            // new edit if an onEndEdit handler had focused the field again.
            if (c == '\r' || c == '\n') { DeactivateInputField(); return; }
            // the shortcut's own letter, where the system types it, is no text
            if (char.IsControl(c) || (control && (c == 'a' || c == 'A'))) continue;
            // The selection goes before the limit is tested, so a full field can still be
            // replaced: with a limit of 5 and "hello" selected, typing x leaves "x".
            if (_allSelected) { text = ""; _allSelected = false; }
            // Zero or less means no limit. The loop goes on after a refused character because a
            // backspace or line break may follow it.
            if (characterLimit > 0 && text.Length >= characterLimit) continue;
            text += c;
        }
        // Backspace may arrive as a character, as a key or as both; the key counts only when no
        // '\b' was typed, so one press does not erase twice.
        if (Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0) Erase();
        if (Input.GetKeyDown(KeyCode.Delete) && _allSelected) Erase();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) DeactivateInputField();
    }

    /// <summary>
    /// There is no caret position: without a selection it is the last character that goes, and
    /// empty text stays as it is.
    /// </summary>
    void Erase()
    {
        if (_allSelected) { text = ""; _allSelected = false; }
        else if (text.Length > 0) text = text[..^1];
    }

    public override void Paint(UiDrawList draw, Rect rect, float scale)
    {
        draw.Fill(rect, backgroundColor);
        if (allSelected)
        {
            // the selection behind the text, as wide as the text
            var inner0 = rect.Inset(8f * scale, 4f * scale);
            float w = MathF.Min(inner0.width, TextMetrics.Measure(text, fontSize * scale).X);
            draw.Fill(new Rect(inner0.x, inner0.y, w, inner0.height), new Color(0.25f, 0.45f, 0.8f, 0.8f));
        }
        draw.Outline(rect, _focused ? new Color(0.4f, 0.7f, 1f, 1f) : new Color(1, 1, 1, 0.3f), MathF.Max(1f, scale));
        var inner = rect.Inset(8f * scale, 0);
        bool empty = string.IsNullOrEmpty(text);
        string shown = empty ? placeholder : text;
        // The caret changes state each half second: at 1.2 s the product truncates to 2, which is
        // even, so it shows; at 1.7 s it is 3 and the caret is hidden.
        if (_focused && ((int)(Time.unscaledTime * 2f) & 1) == 0) shown = (empty ? "" : text) + "|";
        draw.Text(inner, shown ?? "", fontSize * scale, empty && !_focused ? placeholderColor : textColor, TextAnchor.MiddleLeft);
    }
}
