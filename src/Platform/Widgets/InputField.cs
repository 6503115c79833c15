/*
 * Keeps the text with a caret and an anchor as UTF-16 indexes, and redraws from them through
 * Refresh, which ends by placing the caret in UpdateCaret. While focused, OnUpdateSelected turns
 * the frame's keys into edits: typing and pasting run through TypeUnits and Insert, deletions
 * through Erase and DeleteSelection, while assignments by code take SetText. These paths settle
 * text and indexes first, refresh next and raise ValueChanged last, so a listener reads the
 * finished state. Focus and Blur bracket an editing session, and Blur raises EditEnded once for
 * it.
 */
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// A single-line text field. Every UTF-16 unit typed or pasted passes the validation hook (a character
/// outside the basic plane as its two halves) and the length limit; value-changed follows each change,
/// also a change by code, before the setter returns. The caret is drawn and kept in view.
/// </summary>
public class InputField : SelectableBase, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentKind { Standard = 0, IntegerNumber = 1, Password = 2 }

    private string _text = "";
    /// <summary>
    /// _caret is the moving end of the selection and _anchor the fixed one; when equal, nothing is
    /// selected. Both must stay within 0 and the text length, as they serve as substring bounds.
    /// _drawStart is the first unit drawn when the text is wider than its view.
    /// </summary>
    private int _caret, _anchor, _drawStart;
    private Image? _caretImage;
    /// <summary>
    /// Typing, moving the caret by key and gaining focus reset this time, so the blink restarts in
    /// its visible half.
    /// </summary>
    private double _blinkStart;

    /// <summary>Raised after each change of the text, with the new text.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised when editing ends: enter, or the field losing focus.</summary>
    public UiEvent<string> EditEnded { get; } = new();

    /// <summary>(text, insert index, character) → the character to insert; '\0' refuses it.</summary>
    public Func<string, int, char, char>? Validate { get; set; }

    [Serialized]
    public Text? TextView { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [Serialized]
    public Graphic? Placeholder { get; set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    [Serialized]
    public int MaxLength { get; set; }

    /// <summary>
    /// Stops typing, pasting, cutting and erasing; caret moves, copying and assignments by code
    /// still work.
    /// </summary>
    [Serialized]
    public bool ReadOnly { get; set; }

    /// <summary>
    /// Password draws one '*' per unit and blocks copy and cut. IntegerNumber filters typed and
    /// pasted units, and only while Validate is null.
    /// </summary>
    [Serialized]
    public ContentKind Kind { get; set; }

    [Serialized]
    public bool MultiLine { get; set; }

    /// <summary>Blinks per second of the caret.</summary>
    [Serialized]
    public float CaretBlinkRate { get; set; } = 0.85f;

    [Serialized]
    public float CaretWidth { get; set; } = 2f;

    [Serialized]
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool Focused { get; private set; }

    [Serialized]
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextQuietly(string value) => SetText(value, notify: false);

    /// <summary>
    /// Setting it drops any selection, because the anchor moves along; a value out of range is
    /// clamped to the ends of the text.
    /// </summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            Refresh();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>
    /// Assigned text does not pass Validate or the Kind filter; only line breaks and length are
    /// adjusted.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        // With MaxLength 3, "ab" plus a surrogate pair has 4 units. A cut at 3 would keep half the
        // pair, so CutAt backs off to 2 and "ab" remains.
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..CutAt(value, MaxLength)];
        // Compared after the adjustments, so a value differing only in what they remove raises no
        // event.
        if (value == _text) return;
        _text = value;
        // The old indexes may lie past the end of a shorter text, where SelectedText would throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) ValueChanged.Raise(_text);
    }

    // never cut a surrogate pair in two
    private static int CutAt(string s, int n) => n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? n - 1 : n;

    // ---- focus ---------------------------------------------------------------------------------

    public void Focus()
    {
        if (!IsInteractable()) return;
        if (!Focused)
        {
            Focused = true;
            _caret = _anchor = _text.Length;
            _blinkStart = GameTime.UnscaledTimeD;
        }
        EventSystem? es = EventSystem.Current;
        // The focus state is set before this call, so a callback out of Select already finds the
        // field focused.
        if (es != null && !ReferenceEquals(es.Selected, SceneObject)) es.Select(SceneObject);
        Refresh();
    }

    public void Blur()
    {
        // Enter, deselection and disabling can follow one another; the first clears Focused and
        // the later ones return here, so EditEnded is not repeated.
        if (!Focused) return;
        Focused = false;
        _anchor = _caret;
        Refresh();
        EditEnded.Raise(_text);
    }

    public override void OnDeselect(EventData eventData)
    {
        base.OnDeselect(eventData);
        Blur();
    }

    public override void OnDisable()
    {
        Blur();
        base.OnDisable();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Blur();
    }

    public override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        bool was = Focused;
        Focus();
        // Focus has just put the caret at the end; the click then refines it. An empty, newly
        // focused field has no other place to offer.
        if (was || _text.Length > 0) Caret = IndexAt(eventData);
    }

    public virtual void OnSubmit(EventData eventData) { } // enter is handled with the other keys

    // ---- editing -----------------------------------------------------------------------------

    public virtual void OnUpdateSelected(EventData eventData)
    {
        if (!Focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // While control is held the typed text is ignored, so a shortcut's letter does not end up
        // in the field.
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
            if (Input.GetKeyDown(KeyCode.C) && Kind != ContentKind.Password && SelectionEnd > SelectionStart) Clipboard.Text = SelectedText;
            if (Input.GetKeyDown(KeyCode.X) && !ReadOnly && Kind != ContentKind.Password && SelectionEnd > SelectionStart)
            {
                Clipboard.Text = SelectedText;
                DeleteSelection(notify: true);
            }
            if (Input.GetKeyDown(KeyCode.V)) TypeUnits(Clipboard.Text);
        }
        else
        {
            TypeUnits(Input.TypedText);
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) Erase(back: true);
        if (Input.GetKeyDown(KeyCode.Delete)) Erase(back: false);
        // Without shift, an arrow collapses a selection to its edge: with 2 to 5 selected, left
        // goes to 2 and right to 5. With shift, the caret steps on and the anchor stays.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionStart : Step(_caret, -1), shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionEnd : Step(_caret, +1), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Return) && !MultiLine)
        {
            EventSystem? es = EventSystem.Current;
            Blur();
            // Checked after Blur, because an EditEnded listener may have selected something else,
            // and that choice must stand.
            if (es != null && ReferenceEquals(es.Selected, SceneObject)) es.Select(null);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Blur();
            return;
        }
        UpdateCaret();
    }

    /// <summary>The next caret place from <paramref name="i"/>, a surrogate pair counting as one.</summary>
    private int Step(int i, int dir)
    {
        if (dir < 0)
        {
            if (i <= 0) return 0;
            // Only a complete pair is skipped as one; a lone half is a single step. After "ab" and
            // a pair, going back from 4 gives 2.
            return i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
        }
        if (i >= _text.Length) return _text.Length;
        return i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = GameTime.UnscaledTimeD;
        Refresh();
    }

    /// <summary>
    /// The result tells Erase that the key press is used up, so it does not also remove a
    /// neighbouring character.
    /// </summary>
    private bool DeleteSelection(bool notify)
    {
        int a = SelectionStart, b = SelectionEnd;
        if (a == b) return false;
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
        Refresh();
        if (notify) ValueChanged.Raise(_text);
        return true;
    }

    private void Erase(bool back)
    {
        if (ReadOnly) return;
        if (DeleteSelection(notify: true)) return;
        // Backspace takes the span before the caret, delete the one after it. At the matching end
        // of the text the span is empty, and no event is raised.
        int from = back ? Step(_caret, -1) : _caret, to = back ? _caret : Step(_caret, +1);
        if (from == to) return;
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        Refresh();
        ValueChanged.Raise(_text);
    }

    /// <summary>Inserts text as if typed, unit by unit through the validation hook and the length limit.</summary>
    public void TypeUnits(string units)
    {
        if (ReadOnly || string.IsNullOrEmpty(units)) return;
        foreach (char c in units)
        {
            // The condition covers both line-break tests: breaks are dropped only in a single-line
            // field, other control characters such as tab in either kind.
            if (c == '\n' || c == '\r' ? !MultiLine : char.IsControl(c)) continue;
            Insert(c);
        }
    }

    private void Insert(char c)
    {
        int selected = SelectionEnd - SelectionStart;
        // Selected units are about to be replaced and do not count: at MaxLength 5, a full field
        // with 2 selected counts as 3 and accepts the unit.
        if (MaxLength > 0 && _text.Length - selected >= MaxLength) return;
        int at = SelectionStart;
        // The hook judges the text as it stands without the selection. _text is untouched until
        // the unit is accepted, so a refusal leaves the selection in place.
        string basis = selected > 0 ? _text.Remove(at, selected) : _text;
        char ch = Validate != null ? Validate(basis, at, c) : BuiltIn(basis, at, c);
        if (ch == '\0') return;
        _text = basis.Insert(at, ch.ToString());
        _caret = _anchor = at + 1;
        _blinkStart = GameTime.UnscaledTimeD;
        Refresh();
        ValueChanged.Raise(_text);
    }

    /// <summary>
    /// Digits pass anywhere, a minus only at index 0 of a text not yet starting with one: "12" can
    /// become "-12", but a second minus is refused.
    /// </summary>
    private char BuiltIn(string text, int at, char c) => Kind switch
    {
        ContentKind.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && at == 0 && !text.StartsWith('-') ? c : '\0',
        _ => c,
    };

    // ---- showing -----------------------------------------------------------------------------

    private string Shown => Kind == ContentKind.Password ? new string('*', _text.Length) : _text;

    private float Width(string s, int from, int to) =>
        TextView is { IsDestroyed: false } t && to > from ? t.GetPreferredWidth(s.Substring(from, to - from)) : 0;

    private void Refresh()
    {
        if (IsDestroyed) return;
        if (Placeholder is { IsDestroyed: false } ph) ph.Enabled = _text.Length == 0;
        if (TextView is not { IsDestroyed: false } view) return;
        string shown = Shown;
        float room = view.RectTransform.Rect.Width;
        // keep the caret in view: the shown part starts where the caret still fits
        _drawStart = Math.Clamp(_drawStart, 0, shown.Length);
        if (_caret < _drawStart) _drawStart = _caret;
        // Drops characters from the front until the stretch up to the caret fits. With glyphs 10
        // wide, room 35 and the caret at 6, the widths 60, 50, 40, 30 move the start from 0 to 3.
        // A view without width is skipped, since no stretch could fit it.
        while (_drawStart < _caret && room > 0 && Width(shown, _drawStart, _caret) > room)
            _drawStart = _drawStart + 1 < shown.Length && char.IsHighSurrogate(shown[_drawStart]) ? _drawStart + 2 : _drawStart + 1;
        if (_drawStart > 0 && char.IsLowSurrogate(shown[_drawStart]) && char.IsHighSurrogate(shown[_drawStart - 1])) _drawStart--;
        view.Content = _drawStart == 0 ? shown : shown[_drawStart..];
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextView is not { IsDestroyed: false } view) return;
        if (!Focused)
        {
            if (_caretImage is { IsDestroyed: false }) _caretImage.SceneObject.SetActive(false);
            return;
        }
        // Built on first focus, and again if the image was destroyed. It is no raycast target, so
        // it does not take clicks meant for the field.
        if (_caretImage is not { IsDestroyed: false })
        {
            var o = new SceneObject("Caret");
            var rt = o.AddComponent<RectTransform>();
            rt.SetParent(view.Transform, false);
            _caretImage = o.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        _caretImage.SceneObject.SetActive(true);
        _caretImage.Color = CaretColor;
        var crt = (RectTransform)_caretImage.Transform;
        Rect r = view.RectTransform.Rect;
        float x = Width(Shown, _drawStart, Math.Max(_drawStart, _caret));
        float h = MathF.Min(r.Height, view.FontSize * 1.2f);
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 0.5f);
        crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(CaretWidth, h);
        // Held inside the right edge, because text that fills the room exactly would push the
        // caret out of view.
        crt.AnchoredPosition = new Vector2(MathF.Min(x, MathF.Max(0, r.Width - CaretWidth)), 0);
        double t = GameTime.UnscaledTimeD - _blinkStart;
        // Each blink has a visible and a hidden half. At rate 0.85 the product grows by 1.7 a
        // second: 0.5 s truncates to 0, shown; 0.7 s to 1, hidden. A rate of zero or less keeps
        // the caret steady.
        bool shown = CaretBlinkRate <= 0 || (int)(t * CaretBlinkRate * 2) % 2 == 0;
        _caretImage.RendererAlpha = shown ? 1 : 0;
    }

    public override void LateUpdate()
    {
        if (Focused) UpdateCaret();
    }

    /// <summary>The caret place nearest a pointer position.</summary>
    private int IndexAt(PointerEventData e)
    {
        if (TextView is not { IsDestroyed: false } view) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view.RectTransform, e.Position, e.PressCamera, out Vector2 local)) return _text.Length;
        float x = local.X - view.RectTransform.Rect.XMin;
        string shown = Shown;
        int best = _drawStart;
        // Step reads _text while the widths use the shown string; the indexes agree because a
        // password shows one star per unit. At the end Step would return the same index again, so
        // i + 1 ends the loop.
        for (int i = _drawStart; i <= shown.Length; i = i < shown.Length ? Step(i, +1) : i + 1)
        {
            if (Width(shown, _drawStart, i) > x)
            {
                float before = Width(shown, _drawStart, best), after = Width(shown, _drawStart, i);
                // With places at 20 and 30 and x at 27, the distances are 7 and 3, so the later
                // place wins.
                return x - before < after - x ? best : i;
            }
            best = i;
        }
        return shown.Length;
    }
}
