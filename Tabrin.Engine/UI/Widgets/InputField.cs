/*
 * Edits a string through two indexes, caret and anchor, with the selection between them. While
 * focused, OnUpdateSelected takes typed text first and keys second, and gathers their edits into
 * one change event. Single characters pass through Append, which validates, and then Insert, which
 * refuses what exceeds the limit; assigned text goes through SetText, which cuts it instead.
 * UpdateLabel then builds the shown string and, on one line, picks the part that holds the caret,
 * starting at _drawStart. CaretDecorator subtracts the same offset to place the caret or
 * selection.
 */
using System.Numerics;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Selecting it (a press or submit) gives it the focus; while
/// focused it takes the text typed through the window's text input (any script, Chinese included) and the
/// editing keys (Backspace, Delete, arrows, Home, End, Ctrl+A/C/V/X), shows a blinking caret and the
/// selection, and reports every change to <see cref="OnValueChanged"/>. Enter (on a single line), Escape
/// (which restores the text) or losing the selection ends editing and reports <see cref="OnEndEdit"/>.
/// The content type restricts what may be typed (integer, decimal, alphanumeric, name, e-mail) or hides it
/// (password, pin); <see cref="CharacterLimit"/> caps the length.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public sealed class OnChangeEvent : UIEvent<string> { }
    public sealed class SubmitEvent : UIEvent<string> { }

    /// <summary>The clipboard used by copy, cut and paste (the platform's when the host sets it).</summary>
    public static Func<string>? ClipboardGet { get; set; }
    public static Action<string>? ClipboardSet { get; set; }
    /// <summary>
    /// Shared by all fields. Copying writes here when no ClipboardSet is given, and pasting reads
    /// it when ClipboardGet is missing or returns null.
    /// </summary>
    private static string _memoryClipboard = "";

    private string _text = "";
    private Text? _textComponent;
    private ContentType _contentType;
    /// <summary>
    /// Zero means no limit. It counts UTF-16 units, so a surrogate pair uses two.
    /// </summary>
    private int _characterLimit;
    private LineType _lineType;
    /// <summary>
    /// _canceled is set by Escape just before editing ends, and tells DeactivateInputField to
    /// restore the text.
    /// </summary>
    private bool _focused, _canceled;
    /// <summary>
    /// The text as it was when editing began, for Escape to bring back.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// Indexes into _text, from 0 to its length. The caret is the moving end and the anchor the
    /// fixed one; equal values mean no selection.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// Index in the shown string of the first character written to the text component; 0 when
    /// multi-line.
    /// </summary>
    private int _drawStart;
    private double _blinkStart;
    /// <summary>
    /// Compared by reference before detaching, so that a decorator set by someone else is left in
    /// place.
    /// </summary>
    private readonly CaretDecorator _decorator;

    public InputField() => _decorator = new CaretDecorator(this);

    public Text? TextComponent
    {
        get => IsAlive(_textComponent) ? _textComponent : null;
        set
        {
            // The old component must lose the decorator first, or it would go on drawing this
            // field's caret.
            if (IsAlive(_textComponent) && _textComponent!.Decorator == _decorator) _textComponent.Decorator = null;
            _textComponent = value;
            if (value is not null) value.Decorator = _decorator;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    public int CharacterLimit
    {
        get => _characterLimit;
        // Lowering the limit below the present length cuts the text through SetText, which also
        // raises OnValueChanged.
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, true); }
    }

    public ContentType ContentKind
    {
        get => _contentType;
        // A preset for the input kind, validation and line type. Standard and Autocorrected keep
        // the line type, and Custom keeps all three. It governs later typing; the present text is
        // not validated again.
        set
        {
            _contentType = value;
            (InputKind, Validation, _lineType) = value switch
            {
                ContentType.Standard => (InputType.Standard, CharacterValidation.None, _lineType),
                ContentType.Autocorrected => (InputType.AutoCorrect, CharacterValidation.None, _lineType),
                ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer, LineType.SingleLine),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal, LineType.SingleLine),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric, LineType.SingleLine),
                ContentType.Name => (InputType.Standard, CharacterValidation.Name, LineType.SingleLine),
                ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress, LineType.SingleLine),
                ContentType.Password => (InputType.Password, CharacterValidation.None, LineType.SingleLine),
                ContentType.Pin => (InputType.Password, CharacterValidation.Integer, LineType.SingleLine),
                _ => (InputKind, Validation, _lineType),
            };
            UpdateLabel();
        }
    }

    public LineType LineKind
    {
        get => _lineType;
        // Going to a single line strips line breaks and tabs from the present text, and raises
        // OnValueChanged if that altered it.
        set { _lineType = value; if (value == LineType.SingleLine) SetText(_text, true); }
    }

    public InputType InputKind { get; set; }
    /// <summary>
    /// Consulted only when OnValidateInput is null; the callback replaces these rules rather than
    /// adding to them.
    /// </summary>
    public CharacterValidation Validation { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    /// <summary>
    /// When false, Escape still ends editing but keeps what was typed.
    /// </summary>
    public bool RestoreOriginalTextOnEscape { get; set; } = true;

    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f);
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);

    public OnChangeEvent OnValueChanged { get; } = new();
    public SubmitEvent OnEndEdit { get; } = new();

    /// <summary>Checks each typed character (text, position, character) and returns it, another one, or '\0' to refuse it.</summary>
    [NotSetting]
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public bool IsFocused => _focused;

    [NotSetting]
    public int CaretPosition
    {
        get => _caret;
        // Moves both ends, which drops any selection. The two properties below move one end each,
        // and so can create one.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); UpdateLabel(); }
    }

    [NotSetting]
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); UpdateLabel(); } }

    [NotSetting]
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); UpdateLabel(); } }

    private bool HasTextSelection => _caret != _anchor;
    private int SelStart => Math.Min(_caret, _anchor);
    private int SelEnd => Math.Max(_caret, _anchor);
    private bool Multiline => _lineType != LineType.SingleLine;

    // ---------------------------------------------------------------- focus

    public void ActivateInputField()
    {
        // Selection, submit and click all call this. The focus test keeps the click after a press
        // from selecting the whole text again.
        if (_focused || !IsActive() || !IsInteractable() || TextComponent is null) return;
        _focused = true;
        _canceled = false;
        _original = _text;
        // Selects everything, so the first character typed replaces the old text.
        _anchor = 0;
        _caret = _text.Length;
        ResetBlink();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before any callback, so a listener that calls this method again returns at once
        // instead of ending the edit twice.
        _focused = false;
        // Restoring raises OnValueChanged if the text differs, and OnEndEdit below then reports
        // the restored text.
        if (_canceled && RestoreOriginalTextOnEscape) SetText(_original, sendCallback: true);
        _canceled = false;
        _caret = _anchor = 0;
        _drawStart = 0;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // OnDisable detached the decorator, so it has to be attached again here.
        if (IsAlive(_textComponent)) _textComponent!.Decorator = _decorator;
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Focus is dropped directly rather than through DeactivateInputField, so disabling the
        // field raises no OnEndEdit.
        _focused = false;
        _canceled = false;
        if (IsAlive(_textComponent) && _textComponent!.Decorator == _decorator) _textComponent.Decorator = null;
        base.OnDisable();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // Enter and Escape end editing without deselecting the field, so a later submit can start
        // it again with no new selection event.
        if (!_focused) ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Comes first because selecting the field focuses it and selects all text; the lines below
        // then put the caret where the press landed.
        base.OnPointerDown(eventData);
        if (!_focused || eventData.Button != PointerEventData.InputButton.Left) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at < 0) return;
        _caret = at;
        // With Shift held the anchor stays, so the press extends the selection to the new place.
        if (!Input.ShiftHeld) _anchor = at;
        ResetBlink();
        UpdateLabel();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerEventData.InputButton.Left) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at < 0) return;
        // Only the caret follows the pointer. The anchor stays where the press put it, and the
        // range between becomes the selection.
        _caret = at;
        UpdateLabel();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    private int IndexAt(Vector2 screen, Camera? camera)
    {
        var tc = TextComponent;
        // -1 tells callers to leave the caret alone, either for lack of a text component or
        // because the point cannot be mapped.
        if (tc is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(tc.RectTransform, screen, camera, out var local)) return -1;
        int shown = tc.GetCharacterIndexAt(local);
        // The component knows only the visible part, so the offset is added: with _drawStart 5, a
        // hit on visible index 3 means index 8.
        return Math.Clamp(_drawStart + shown, 0, _text.Length);
    }

    // ---------------------------------------------------------------- typing

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool changed = false;
        if (!ReadOnly && Input.InputString.Length > 0)
        {
            var typed = Input.InputString;
            for (int i = 0; i < typed.Length; i++)
            {
                // Keep surrogate pairs together (characters outside the basic plane).
                if (char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    // Inserted as one unit, so the character limit accepts or refuses both halves
                    // together.
                    changed |= Insert(typed.Substring(i, 2));
                    i++;
                }
                else changed |= Append(typed[i]);
            }
        }
        foreach (var key in Input.KeyPresses)
        {
            // Enter or Escape may have ended editing earlier in this loop; the keys after it must
            // not touch the text.
            if (!_focused) break;
            changed |= ProcessKey(key);
        }
        // One event covers all characters and keys of this update, however many there were.
        if (changed) { ResetBlink(); SendOnValueChanged(); }
        // Needed even without an edit, because composition text can change while _text stays the
        // same.
        UpdateLabel();
        eventData.Use();
    }

    private bool ProcessKey(KeyCode key)
    {
        // Returns true only when _text changed, which is what makes the caller raise
        // OnValueChanged. Caret moves return false.
        bool shift = Input.ShiftHeld, ctrl = Input.ControlHeld;
        switch (key)
        {
            case KeyCode.Backspace:
                if (ReadOnly) return false;
                if (HasTextSelection) return DeleteSelection();
                if (_caret == 0) return false;
                // Takes both halves of a surrogate pair, since removing one would leave an invalid
                // half behind.
                int back = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - back, back);
                _caret = _anchor = _caret - back;
                return true;
            case KeyCode.Delete:
                if (ReadOnly) return false;
                if (HasTextSelection) return DeleteSelection();
                if (_caret >= _text.Length) return false;
                int fwd = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                _text = _text.Remove(_caret, fwd);
                return true;
            case KeyCode.LeftArrow:
                // Without Shift, an arrow key first collapses a selection to its edge: for 2 to 5,
                // Left gives 2 and Right gives 5.
                MoveCaret(HasTextSelection && !shift ? SelStart : Step(-1), shift);
                return false;
            case KeyCode.RightArrow:
                MoveCaret(HasTextSelection && !shift ? SelEnd : Step(+1), shift);
                return false;
            case KeyCode.Home:
            // On a single line Up acts as Home and Down as End; in multi-line fields neither
            // matches a case, so they do nothing.
            case KeyCode.UpArrow when !Multiline:
                MoveCaret(0, shift);
                return false;
            case KeyCode.End:
            case KeyCode.DownArrow when !Multiline:
                MoveCaret(_text.Length, shift);
                return false;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                // Only MultiLineNewline inserts a line break. The other line types, and a
                // read-only field, end editing on Enter.
                if (_lineType == LineType.MultiLineNewline && !ReadOnly) return Insert("\n");
                DeactivateInputField();
                return false;
            case KeyCode.Escape:
                // Must be set before the call, which reads it to decide whether to restore the
                // text.
                _canceled = true;
                DeactivateInputField();
                return false;
            case KeyCode.A when ctrl:
                _anchor = 0;
                _caret = _text.Length;
                return false;
            case KeyCode.C when ctrl:
                // Hidden text is not put on the clipboard, neither here nor by Ctrl+X.
                if (HasTextSelection && InputKind != InputType.Password) WriteClipboard(_text[SelStart..SelEnd]);
                return false;
            case KeyCode.X when ctrl:
                if (!HasTextSelection || InputKind == InputType.Password || ReadOnly) return false;
                WriteClipboard(_text[SelStart..SelEnd]);
                return DeleteSelection();
            case KeyCode.V when ctrl:
                if (ReadOnly) return false;
                bool any = false;
                // Goes character by character so that validation drops only the unfit ones:
                // pasting "1a2" into an integer field gives "12".
                foreach (var c in ReadClipboard()) any |= Append(c);
                return any;
        }
        return false;
    }

    private int Step(int direction)
    {
        int p = _caret + direction;
        // Landing between the halves of a pair moves on to its far side. For a letter, a pair and
        // a letter, Left from 3 gives 1 and Right from 1 gives 3.
        if (direction < 0 && p > 0 && char.IsLowSurrogate(_text[p]) && char.IsHighSurrogate(_text[p - 1])) p--;
        if (direction > 0 && p < _text.Length && char.IsLowSurrogate(_text[p]) && char.IsHighSurrogate(_text[p - 1])) p++;
        return Math.Clamp(p, 0, _text.Length);
    }

    private void MoveCaret(int position, bool extend)
    {
        _caret = position;
        // Without extend the anchor comes along, which ends any selection.
        if (!extend) _anchor = position;
        ResetBlink();
    }

    private bool DeleteSelection()
    {
        if (!HasTextSelection) return false;
        int start = SelStart;
        _text = _text.Remove(start, SelEnd - start);
        _caret = _anchor = start;
        return true;
    }

    /// <summary>Types one character, as if from the keyboard (validation and the limit apply).</summary>
    protected bool Append(char c)
    {
        // Control characters such as tab or backspace can arrive as typed text and are refused;
        // the line feed passes only where Enter makes a new line.
        if (ReadOnly || char.IsControl(c) && !(c == '\n' && _lineType == LineType.MultiLineNewline)) return false;
        if (OnValidateInput is { } validate)
        {
            try { c = validate(_text, _caret, c); }
            catch (Exception ex) { ReportFault("OnValidateInput", ex); return false; }
        }
        else if (Validation != CharacterValidation.None) c = Validate(_text, _caret, c);
        if (c == '\0') return false;
        return Insert(c.ToString());
    }

    private bool Insert(string s)
    {
        if (ReadOnly) return false;
        if (!Multiline) s = s.Replace("\n", "").Replace("\r", "");
        if (s.Length == 0) return false;
        int start = SelStart, removed = SelEnd - start;
        // The selection is about to be replaced, so its length is taken off first: limit 5,
        // "hello" with 2 selected and 1 typed counts as 4. Text that does not fit is refused
        // whole.
        if (_characterLimit > 0 && _text.Length - removed + s.Length > _characterLimit) return false;
        _text = _text.Remove(start, removed).Insert(start, s);
        _caret = _anchor = start + s.Length;
        return true;
    }

    /// <summary>The character allowed at that place for the current validation, or '\0'.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        // A selection from the start counts as the start, because it will be replaced. With "123"
        // all selected and the caret at 3, '-' is still accepted.
        bool selectionAtStart = SelStart == 0 && HasTextSelection;
        switch (Validation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                if (ch is >= '0' and <= '9') return ch;
                bool atStart = pos == 0 || selectionAtStart;
                if (ch == '-' && atStart && !text.Contains('-')) return ch;
                // One decimal point at most, at any position; integers take none.
                if (ch == '.' && Validation == CharacterValidation.Decimal && !text.Contains('.')) return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Capitalises a letter at the start or after a space, so typing "ann lee" gives
                // "Ann Lee"; other letters keep their case.
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : ch;
                // Refuses leading and doubled spaces.
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ') return ch;
                if (ch == '\'' && pos > 0 && text[pos - 1] != '\'' && !text.Contains('\'')) return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                // These rules look at one character at a time, so an unfinished address such as
                // "a@" is accepted.
                if (ch == '@' && !text.Contains('@')) return ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.' && (pos == 0 || text[pos - 1] != '.')) return ch;
                return '\0';
        }
        return ch;
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        // Tabs go as well as line breaks. This happens before the length cut, so removed
        // characters do not use up the limit.
        if (!Multiline) value = value.Replace("\n", "").Replace("\r", "").Replace("\t", "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // Compared after cleaning and cutting, so an assignment that ends in the same text raises
        // nothing.
        if (value == _text) return;
        _text = value;
        // Both indexes are pulled back into range before the event, since listeners may read the
        // caret or selection.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (sendCallback) SendOnValueChanged();
        // Runs after the event, so the label shows the latest text even if a listener assigned
        // another.
        UpdateLabel();
    }

    private void SendOnValueChanged() => OnValueChanged.Invoke(_text);

    private static void WriteClipboard(string s)
    {
        if (ClipboardSet is { } set) set(s);
        else _memoryClipboard = s;
    }

    private static string ReadClipboard() => ClipboardGet?.Invoke() ?? _memoryClipboard;

    private void ResetBlink() => _blinkStart = EngineRuntime.Time.UnscaledTime;

    // ---------------------------------------------------------------- display

    private string DisplayText()
    {
        var shown = InputKind == InputType.Password ? new string(AsteriskChar, new StringInfoCount(_text).Count) : _text;
        // Text still being composed in an input method is not in _text yet; it is only shown at
        // the caret, and not at all in password fields.
        var composition = _focused ? Input.CompositionString : "";
        if (composition.Length > 0 && InputKind != InputType.Password)
            shown = shown.Insert(Math.Min(DisplayIndex(_caret), shown.Length), composition);
        return shown;
    }

    /// <summary>Where a text index falls in the shown text (passwords show one star per character).</summary>
    private int DisplayIndex(int textIndex) =>
        InputKind == InputType.Password ? new StringInfoCount(_text[..Math.Min(textIndex, _text.Length)]).Count : textIndex;

    /// <summary>Writes the shown text into the text component, keeping the caret in view on one line.</summary>
    protected void UpdateLabel()
    {
        var tc = TextComponent;
        if (tc is null) return;
        var display = DisplayText();
        // Tests the shown string rather than _text, so composing also hides the placeholder.
        if (Placeholder is { } ph && IsAlive(ph)) ph.Enabled = display.Length == 0;
        // Markup typed by the user must appear as plain characters.
        tc.SupportRichText = false;
        if (Multiline)
        {
            _drawStart = 0;
            tc.Content = display;
            return;
        }
        // One line: show a window of the text that holds the caret.
        var rect = tc.RectTransform.ComputeRect();
        float width = rect.Width;
        int caret = Math.Clamp(DisplayIndex(_caret), 0, display.Length);
        // A caret left of the window pulls the start back to it. Otherwise the start stays, so the
        // text scrolls only when the caret would leave the view.
        if (_drawStart > caret) _drawStart = caret;
        _drawStart = Math.Clamp(_drawStart, 0, display.Length);
        while (_drawStart < caret && Measure(tc, display[_drawStart..caret]) > width) _drawStart++;
        // With characters 10 wide, a width of 50 and the caret at the end of 8, the start has
        // moved to 3 and 3 to 8 is shown. Moving the caret to 1 then shows 1 to 6.
        int end = display.Length;
        while (end > caret && Measure(tc, display[_drawStart..end]) > width) end--;
        var visible = display[_drawStart..end];
        // The text has already been cut to the width, so the component must not wrap it again.
        tc.HorizontalOverflow = HorizontalWrapMode.Overflow;
        tc.Content = visible;
    }

    private static float Measure(Text tc, string s) => tc.Font.MeasureString(s, tc.FontSize).Width;

    private bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (CaretBlinkRate <= 0) return true;
            // Whole numbers are full blinks and the first half of each is visible. At 0.85 a blink
            // lasts about 1.18 seconds, and ResetBlink restarts it with the caret showing.
            double t = (EngineRuntime.Time.UnscaledTime - _blinkStart) * CaretBlinkRate;
            return t - Math.Floor(t) < 0.5;
        }
    }

    /// <summary>Draws the caret or the selection over the text component.</summary>
    private sealed class CaretDecorator : IGraphicDecorator
    {
        private readonly InputField _field;
        public CaretDecorator(InputField field) => _field = field;

        public void Decorate(Graphic graphic, List<(Texture? Texture, Quad Quad)> output)
        {
            var f = _field;
            if (!IsAlive(f) || !f._focused || graphic is not Text text) return;
            // The component holds only the visible part, so indexes are shifted by _drawStart
            // before asking it for positions.
            int caret = f.DisplayIndex(f._caret) - f._drawStart;
            if (f.HasTextSelection)
            {
                Color32 color = f.SelectionColor;
                // A selection that begins before the visible part is clamped to its edge: with
                // _drawStart 3, a selection of 1 to 5 gives 0 to 2.
                int a = Math.Max(0, f.DisplayIndex(f.SelStart) - f._drawStart);
                int b = Math.Max(0, f.DisplayIndex(f.SelEnd) - f._drawStart);
                var (x0, top, bottom) = text.GetCaretPosition(a);
                var (x1, top1, _) = text.GetCaretPosition(b);
                // Equal tops mean both ends are on the same line, so one quad covers the
                // selection.
                if (top1 == top) output.Add((null, LocalQuad(x0, top, x1, bottom, color)));
                else
                {
                    // Across lines: to the end of the first, whole lines between, to the caret on the last.
                    var r = text.RectTransform.ComputeRect();
                    output.Add((null, LocalQuad(x0, top, r.XMax, bottom, color)));
                    for (int i = a; i < b; i++)
                    {
                        var p = text.GetCaretPosition(i);
                        // With y up, a line in between has its top below the first line's and
                        // above the last one's.
                        if (p.Top < top && p.Top > top1) output.Add((null, LocalQuad(r.XMin, p.Top, r.XMax, p.Bottom, color)));
                    }
                    var last = text.GetCaretPosition(b);
                    output.Add((null, LocalQuad(r.XMin, last.Top, last.X, last.Bottom, color)));
                }
                return;
            }
            if (!f.CaretVisible) return;
            var (x, t, bt) = text.GetCaretPosition(Math.Max(0, caret));
            // At least 1 wide, so a CaretWidth of zero or less still shows a caret.
            output.Add((null, LocalQuad(x, t, x + Math.Max(1, f.CaretWidth), bt, f.CaretColor)));
        }

        // Local space is y up; quads are top-left, top-right, bottom-right, bottom-left.
        private static Quad LocalQuad(float left, float top, float right, float bottom, Color32 color) => new(
            new Vertex(left, top, 0, 0, color), new Vertex(right, top, 1, 0, color),
            new Vertex(right, bottom, 1, 1, color), new Vertex(left, bottom, 0, 1, color));
    }

    /// <summary>Counts user-visible characters the way the caret moves (surrogate pairs as one).</summary>
    private readonly struct StringInfoCount
    {
        public readonly int Count;
        public StringInfoCount(string s)
        {
            int n = 0;
            for (int i = 0; i < s.Length; i++)
            {
                // Skips the low half so that a pair adds one; a lone half counts as one by itself.
                // A letter, a pair and a letter give 3, not 4.
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                n++;
            }
            Count = n;
        }
    }
}
