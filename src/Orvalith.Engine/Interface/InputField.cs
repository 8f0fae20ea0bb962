/*
 * Turns key presses, typed text and pointer presses into edits of a one-line string, and draws the
 * caret and selection around the text element. The state is the string plus two indices, caret and
 * anchor, with the selection between them. InterfaceSystem grants and removes focus through
 * OnFocus and OnBlur, and OnFrame handles keys while focus lasts. Insertions and deletions go
 * through Replace to SetValue, which stores the text, refreshes the visuals and raises
 * OnValueChanged.
 */
using System.Numerics;
using System.Text;

namespace Orvalith.Engine.Interface;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

/// <summary>
/// A one-line text entry: click to focus, type, move the caret (arrows, Home, End; Shift selects), Backspace and
/// Delete, Ctrl+A/C/X/V with the host's clipboard, Enter submits and Escape restores the text from before
/// editing. <see cref="CharacterLimit"/> (0 = none) also cuts pasted text. Shows <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class InputField : Component, IFocusHandler, IPointerClickHandler, IPointerDownHandler
{
    private string _value = "";
    private string _beforeEdit = "";
    private int _caret;
    /// <summary>
    /// The fixed end of the selection, while _caret is the moving end. Both are indices from 0 to
    /// the text length, and equal values mean nothing is selected.
    /// </summary>
    private int _anchor;
    private double _blinkStart;
    private Image? _caretImage;
    private Image? _selectionImage;

    /// <summary>The text element that shows the value (a child, usually).</summary>
    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool Interactable { get; set; } = true;
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised when editing ends (focus lost, Enter, Escape) with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }
    public int CaretPosition => _caret;
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string Value
    {
        get => _value;
        set => SetValue(Filter(value ?? "", int.MaxValue), notify: true);
    }

    public void SetValueWithoutNotify(string value) => SetValue(Filter(value ?? "", int.MaxValue), notify: false);

    private void SetValue(string v, bool notify)
    {
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        bool changed = v != _value;
        _value = v;
        // A shorter text would otherwise leave the indices past its end and break the slicing in
        // UpdateCaret.
        _caret = Math.Min(_caret, v.Length);
        _anchor = Math.Min(_anchor, v.Length);
        Refresh();
        // Raised last, so listeners that read Value see the new text, and skipped when the text is
        // the same.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnStart() => Refresh();

    public void OnFocus()
    {
        // InterfaceSystem has already stored this object as focused, so a refusal must hand focus
        // back. The OnBlur that follows returns early because IsFocused is still false, and
        // OnEndEdit is not raised.
        if (!Interactable) { Engine.Interface.SetFocus(null); return; }
        IsFocused = true;
        _beforeEdit = _value;
        _blinkStart = Time.RealTime;
        Refresh();
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_value);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // InterfaceSystem sets focus before it sends this event, so the press that focuses the
        // field also places the caret.
        if (!IsFocused || TextComponent is null) return;
        _caret = _anchor = CaretFromPoint(e.Position);
        _blinkStart = Time.RealTime;
    }

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Gives this field keyboard focus with the caret at the end.</summary>
    public void Focus()
    {
        Engine.Interface.SetFocus(Object);
        _caret = _anchor = _value.Length;
    }

    /// <summary>
    /// Measures the text before every possible caret index and takes the nearest. With characters
    /// 10 wide and a click 14 from the line start, the distances for 0, 1 and 2 are 14, 4 and 6, so
    /// the result is 1.
    /// </summary>
    private int CaretFromPoint(Vector2 screen)
    {
        var t = TextComponent!;
        var local = t.RectTransform.ScreenToLocal(screen);
        var shown = Display(_value);
        float x0 = t.LineOrigin(0).X;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(x0 + t.MeasureWidth(shown.AsSpan(0, i)) - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    protected override void OnFrame()
    {
        if (!IsFocused) return;
        if (Engine.Interface.Focused != Object) { OnBlur(); return; }
        var input = Input;
        bool shift = input.Shift, ctrl = input.Control;
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                // Without Shift or Ctrl, a selection collapses to its left edge: caret 5 with
                // anchor 2 goes to 2. Stepping below 0 is left to the clamp in MoveCaret.
                case Key.Left: MoveCaret(ctrl ? WordLeft() : _caret > _anchor && !shift ? _anchor : _caret < _anchor && !shift ? _caret : _caret - 1, shift); break;
                case Key.Right: MoveCaret(ctrl ? WordRight() : _caret < _anchor && !shift ? _anchor : _caret > _anchor && !shift ? _caret : _caret + 1, shift); break;
                case Key.Home: MoveCaret(0, shift); break;
                case Key.End: MoveCaret(_value.Length, shift); break;
                case Key.Backspace:
                    // The index is taken before Replace because SetValue may clamp the caret. At
                    // the end of "abc", the caret is already 2 after the call, so subtracting then
                    // would give 1.
                    if (!DeleteSelection() && _caret > 0) { int at = _caret - 1; Replace(at, 1, ""); _caret = _anchor = at; }
                    break;
                case Key.Delete:
                    if (!DeleteSelection() && _caret < _value.Length) Replace(_caret, 1, "");
                    break;
                case Key.A when ctrl: _anchor = 0; _caret = _value.Length; break;
                case Key.C when ctrl: Copy(); break;
                case Key.X when ctrl: Copy(); DeleteSelection(); break;
                case Key.V when ctrl: Insert(Engine.Host.Platform.GetClipboardText()); break;
                case Key.Enter:
                    // OnSubmit comes before OnEndEdit, which the focus change raises through
                    // OnBlur. The return drops the rest of this frame's keys and typed text, as
                    // editing is over.
                    OnSubmit.Invoke(_value);
                    Engine.Interface.SetFocus(null);
                    return;
                case Key.Escape:
                    // Restored before focus goes, so OnEndEdit reports the old text.
                    SetValue(_beforeEdit, notify: true);
                    Engine.Interface.SetFocus(null);
                    return;
            }
            _blinkStart = Time.RealTime;
        }
        // With Ctrl held, typed text is ignored so that a shortcut does not also insert its
        // letter.
        if (!ctrl && input.TypedText.Length > 0) { Insert(input.TypedText); _blinkStart = Time.RealTime; }
        // Needed even on frames without input, because the caret blinks.
        Refresh();
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        if (!select) _anchor = _caret;
    }

    private int WordLeft()
    {
        // In "foo bar" the loops stop at 4, the start of "bar", when the caret is at 7, and at 0
        // when it is at 4.
        int i = Math.Max(0, _caret - 1);
        while (i > 0 && _value[i - 1] == ' ') i--;
        while (i > 0 && _value[i - 1] != ' ') i--;
        return i;
    }

    private int WordRight()
    {
        int i = _caret;
        while (i < _value.Length && _value[i] != ' ') i++;
        while (i < _value.Length && _value[i] == ' ') i++;
        return i;
    }

    private void Copy()
    {
        var (start, len) = Selection;
        if (len > 0 && ContentType != InputContentType.Password) Engine.Host.Platform.SetClipboardText(_value.Substring(start, len));
    }

    private bool DeleteSelection()
    {
        var (start, len) = Selection;
        if (len == 0) return false;
        Replace(start, len, "");
        _caret = _anchor = start;
        return true;
    }

    /// <summary>Inserts text at the caret (replacing the selection), filtered and cut to the limit.</summary>
    public void Insert(string text)
    {
        if (!Interactable) return;
        var (start, len) = Selection;
        // Selected characters are about to go, so they count as free: limit 10, length 8 and 3
        // selected leave room for 5.
        int room = CharacterLimit > 0 ? CharacterLimit - (_value.Length - len) : int.MaxValue;
        var add = Filter(text, room, _value.Remove(start, len), start);
        if (add.Length == 0 && len == 0) return;
        Replace(start, len, add);
        _caret = _anchor = start + add.Length;
    }

    /// <summary>
    /// SetValue just clamps the caret, so callers that need it elsewhere must set it after this
    /// returns.
    /// </summary>
    private void Replace(int start, int length, string with)
    {
        var v = _value.Remove(start, length).Insert(start, with);
        SetValue(v, notify: true);
    }

    /// <summary>
    /// Keeps the characters ContentType allows, up to room. The context is the text being inserted
    /// into and at is the index there, which confines a minus to position 0 and a decimal point to
    /// one. Integer input "1-2" gives "12", and ".5" inserted into the decimal "1.2" gives "5".
    /// </summary>
    private string Filter(string text, int room, string? context = null, int at = 0)
    {
        if (room <= 0) return "";
        var sb = new StringBuilder(text.Length);
        string ctx = context ?? "";
        foreach (var ch in text)
        {
            if (sb.Length >= room) break;
            if (char.IsControl(ch)) continue; // one line: pasted line breaks and tabs are dropped
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at + sb.Length == 0 && !ctx.Contains('-')),
                InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '.' && !ctx.Contains('.') && !sb.ToString().Contains('.')) || (ch == '-' && at + sb.Length == 0 && !ctx.Contains('-')),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// One star per char keeps indices into the shown text equal to indices into _value.
    /// </summary>
    private string Display(string v) => ContentType == InputContentType.Password ? new string('*', v.Length) : v;

    private void Refresh()
    {
        if (TextComponent is { } t && !t.IsDestroyed)
        {
            t.Wrap = false;
            t.Value = Display(_value);
        }
        if (Placeholder is { } p && !p.IsDestroyed) p.Object.SetActive(_value.Length == 0 && !IsFocused);
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent is null || TextComponent.IsDestroyed) return;
        var t = TextComponent;
        var shown = Display(_value);
        var origin = t.LineOrigin(0);
        float lh = t.LineHeight;
        float caretX = origin.X + t.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)));
        // Half a second on, half a second off: 0.3 s gives 0 (shown), 0.7 s gives 1 (hidden).
        // Resetting _blinkStart therefore shows the caret at once.
        bool visible = IsFocused && ((int)((Time.RealTime - _blinkStart) / 0.5) % 2 == 0);
        // The selection sits under the text and the caret over it, both children of the field itself.
        _selectionImage ??= MakeOverlay("Selection", SelectionColor, first: true);
        _caretImage ??= MakeOverlay("Caret", CaretColor, first: false);
        var own = Object.GetComponent<RectTransform>()!;
        // Goes from text space to canvas space and back into the field's space. Subtracting the
        // rectangle's position measures from its corner instead of the pivot. A matrix that cannot
        // be inverted, as with a zero scale, gives the zero vector.
        Vector2 ToField(Vector2 textLocal)
        {
            var canvas = Vector2.Transform(textLocal, t.RectTransform.ToCanvas);
            return System.Numerics.Matrix3x2.Invert(own.ToCanvas, out var inv) ? Vector2.Transform(canvas, inv) - own.Rect.Position : Vector2.Zero;
        }
        _caretImage.RectTransform.Place(Vector2.Zero, new Vector2(2, lh), ToField(new Vector2(caretX, origin.Y)), Vector2.Zero);
        _caretImage.Object.SetActive(visible);
        var (start, len) = Selection;
        if (IsFocused && len > 0)
        {
            float x0 = origin.X + t.MeasureWidth(shown.AsSpan(0, start));
            float x1 = origin.X + t.MeasureWidth(shown.AsSpan(0, start + len));
            _selectionImage.RectTransform.Place(Vector2.Zero, new Vector2(x1 - x0, lh), ToField(new Vector2(x0, origin.Y)), Vector2.Zero);
            _selectionImage.Object.SetActive(true);
        }
        else _selectionImage.Object.SetActive(false);
    }

    private Image MakeOverlay(string name, Color color, bool first)
    {
        var o = new SceneObject(name, Object);
        if (first) o.SetAsFirstSibling();
        o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero);
        var img = o.AddComponent<Image>();
        img.Color = color;
        // Keeps HitTest from returning the overlay in place of the element beneath it.
        img.RaycastTarget = false;
        o.SetActive(false);
        return img;
    }
}
