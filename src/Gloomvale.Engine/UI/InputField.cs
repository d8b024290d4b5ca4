/*
 * Holds an edited string with a caret and a selection anchor, and turns key presses, typed
 * characters and pastes into changes of it. ActivateInputField starts an edit and remembers the
 * text for a cancel, ProcessKeys applies a frame's input while focused, and EndEdit closes the
 * edit. Edits end in SetText, the one place that replaces the string, which clamps the caret,
 * refreshes the label and raises onValueChanged. The masked form is cached and rebuilt on demand
 * after a change.
 */
using System.Text;

namespace Gloomvale.Engine.UI;

/// <summary>
/// An editable line of text. A press focuses it; typed characters go in at the caret (validated by
/// <see cref="contentType"/>, cut at <see cref="characterLimit"/>); Return submits a single-line field, Escape cancels the
/// edit and restores the text it had when focused. A password field shows <see cref="asteriskChar"/> for each character
/// while <see cref="text"/> keeps the real value. The shown text never interprets markup.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>
    /// Scratch space shared by Replace and InsertChar. Both turn it into a string before calling
    /// SetText, so a handler that edits the text again can reuse it.
    /// </summary>
    private readonly StringBuilder buffer = new();
    private string textValue = string.Empty;
    /// <summary>
    /// Taken when focus begins and put back only by a canceled edit.
    /// </summary>
    private string originalText = string.Empty;
    /// <summary>
    /// Zero means no limit.
    /// </summary>
    private int limit;
    /// <summary>
    /// Caret and anchor are indexes from 0 to the text length. The selection lies between them in
    /// either order, and equal values mean nothing is selected.
    /// </summary>
    private int caret;
    private int anchor;
    private string shown = string.Empty;
    private bool shownDirty = true;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    // Changing how the text is shown re-masks the label at once.
    public ContentType contentType
    {
        get => contentTypeValue;
        set { if (contentTypeValue != value) { contentTypeValue = value; ShownChanged(); } }
    }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public InputType inputType
    {
        get => inputTypeValue;
        set { if (inputTypeValue != value) { inputTypeValue = value; ShownChanged(); } }
    }

    public char asteriskChar
    {
        get => asteriskValue;
        set { if (asteriskValue != value) { asteriskValue = value; ShownChanged(); } }
    }

    private ContentType contentTypeValue = ContentType.Standard;
    private InputType inputTypeValue = InputType.Standard;
    private char asteriskValue = '*';
    public bool readOnly { get; set; }

    /// <summary>Focusing selects the whole text, so typing replaces it.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    public GameEvent<string> onValueChanged { get; set; } = new();
    /// <summary>
    /// Raised for a canceled edit too, with the restored text.
    /// </summary>
    public GameEvent<string> onEndEdit { get; set; } = new();
    /// <summary>
    /// Raised only by Return in a field that submits, after onEndEdit; the OnSubmit method merely
    /// focuses the field.
    /// </summary>
    public GameEvent<string> onSubmit { get; set; } = new();

    /// <summary>Lets game code veto or change a typed character: (text, index, char) → char, '\0' refuses.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public bool isFocused { get; private set; }

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>Whether the backend draws the caret this frame (focused, in the visible half of a blink).</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0f || Time.realtimeSinceStartup * caretBlinkRate % 1f < 0.5f);

    public bool multiLine => lineType != LineType.SingleLine;

    public bool isPassword => contentType == ContentType.Password || inputType == InputType.Password ||
        (contentType == ContentType.Pin && inputType == InputType.Password);

    public int characterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            // Lowering the limit cuts the present text and notifies: "hello" with a limit of 3
            // becomes "hel".
            if (limit > 0 && textValue.Length > limit) SetText(textValue[..limit], true);
        }
    }

    public string text
    {
        get => textValue;
        // Assigned text is cut to the limit but doesn't pass through Validate or onValidateInput,
        // which see only typed and pasted characters.
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => caret;
        // Moving the caret this way drops the selection; selectionFocusPosition moves it and
        // leaves the anchor in place.
        set { caret = Math.Clamp(value, 0, textValue.Length); anchor = caret; }
    }

    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, textValue.Length);
    }

    public int selectionFocusPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    /// <summary>What the field shows: the text, or one mask character per character of a password.</summary>
    public string displayText
    {
        get
        {
            if (shownDirty)
            {
                // The mask has the same length as the text, so caret and anchor indexes fit both
                // strings.
                shown = isPassword ? new string(asteriskChar, textValue.Length) : textValue;
                shownDirty = false;
            }
            return shown;
        }
    }

    private void SetText(string? value, bool notify)
    {
        string v = value ?? string.Empty;
        if (limit > 0 && v.Length > limit) v = v[..limit];
        // Setting an equal text raises no event and leaves the label alone.
        if (v == textValue) return;
        textValue = v;
        shownDirty = true;
        // The caret is only pulled back into range, not moved with the edit, so the editing
        // methods place it before calling here. Doing this ahead of the event gives handlers valid
        // indexes.
        caret = Math.Min(caret, v.Length);
        anchor = Math.Min(anchor, v.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(v);
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        // The cancel text and selection are set once per focus, so another press during an edit
        // doesn't overwrite them. The flag is set before the object is selected because OnSelect
        // leads back here.
        if (!isFocused)
        {
            isFocused = true;
            originalText = textValue;
            caret = textValue.Length;
            anchor = onFocusSelectAll ? 0 : caret;
        }
        if (EventSystem.current.currentSelectedGameObject is not { } s || !ReferenceEquals(s, gameObject))
            EventSystem.current.SetSelectedGameObject(gameObject);
    }

    /// <summary>
    /// Keeps the edited text and leaves the event system's selection as it is, so a later OnSubmit
    /// can focus the field again.
    /// </summary>
    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool canceled)
    {
        if (!isFocused) return;
        // Cleared before any event is raised, so a handler that ends the edit again returns at the
        // check above and onEndEdit isn't repeated.
        isFocused = false;
        // On a cancel, onValueChanged with the old text comes before onEndEdit.
        if (canceled && textValue != originalText) SetText(originalText, true);
        anchor = caret;
        onEndEdit.Invoke(textValue);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Handlers of onEndEdit run before the base class processes the deselection.
        EndEdit(false);
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!isFocused) ActivateInputField();
    }

    /// <summary>Applies this frame's keys and typed characters; the event system calls it for the focused field.</summary>
    internal void ProcessKeys()
    {
        if (!isFocused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
                    Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        // Escape comes first, so other keys and characters of the same frame are dropped instead
        // of changing the restored text.
        if (Input.GetKeyDown(KeyCode.Escape)) { EndEdit(true); return; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(caret - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(caret + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(textValue.Length, shift);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = textValue.Length; }
        // Copy and cut are both skipped for a password, which keeps its real value off the
        // clipboard.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && !isPassword) Clipboard.text = SelectedText();
        if (ctrl && Input.GetKeyDown(KeyCode.X) && !isPassword && !readOnly) { Clipboard.text = SelectedText(); Replace(string.Empty); }
        // A paste goes in character by character under the rules for typing, so unfit ones drop
        // out singly: "12a3" in an integer field leaves "123". Each accepted character that
        // changes the text raises onValueChanged.
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !readOnly) Append(Clipboard.text ?? string.Empty);
        // A backend may report backspace and return both as keys and as typed characters; act on them once.
        string typed = Input.inputString;
        bool typedBackspace = typed.Contains('\b', StringComparison.Ordinal);
        bool typedReturn = typed.Contains('\n', StringComparison.Ordinal) || typed.Contains('\r', StringComparison.Ordinal);
        if (Input.GetKeyDown(KeyCode.Backspace) && !typedBackspace && !readOnly) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly) ForwardDelete();
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && !typedReturn) { if (SubmitOrNewline()) return; }

        // Focus is tested each time because a handler called by an earlier character may have
        // ended the edit.
        for (int i = 0; i < typed.Length && isFocused; i++)
        {
            char c = typed[i];
            if (c == '\b') { if (!readOnly) Backspace(); continue; }
            // A "\r\n" pair counts as one Return: the '\r' is passed over and the '\n' acts.
            if (c == '\r' && i + 1 < typed.Length && typed[i + 1] == '\n') continue;
            if (c is '\n' or '\r') { if (SubmitOrNewline()) return; continue; }
            // With a control or command key down, letters belong to shortcuts, so Ctrl+A doesn't
            // also type an "a".
            if (readOnly || ctrl) continue;
            InsertChar(c);
        }
    }

    /// <summary>True when the edit ended.</summary>
    private bool SubmitOrNewline()
    {
        // Only this line type takes Return as text; MultiLineSubmit submits just as a single line
        // does.
        if (lineType == LineType.MultiLineNewline)
        {
            if (!readOnly) InsertChar('\n');
            return false;
        }
        // Captured before the edit ends, since an onEndEdit handler may clear or change the text
        // and onSubmit should still carry what was entered.
        string submitted = textValue;
        EndEdit(false);
        onSubmit.Invoke(submitted);
        return true;
    }

    private void MoveCaret(int to, bool extend)
    {
        // Callers pass caret - 1 or caret + 1 unchecked and rely on this clamp at both ends of the
        // text.
        caret = Math.Clamp(to, 0, textValue.Length);
        if (!extend) anchor = caret;
    }

    private string SelectedText()
    {
        int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
        return textValue.Substring(a, b - a);
    }

    private void Backspace()
    {
        if (anchor != caret) { Replace(string.Empty); return; }
        if (caret == 0) return;
        // A character outside the basic plane, such as an emoji, takes two chars; removing both
        // avoids leaving half a pair behind.
        int remove = caret >= 2 && char.IsLowSurrogate(textValue[caret - 1]) && char.IsHighSurrogate(textValue[caret - 2]) ? 2 : 1;
        int at = caret - remove;
        // Set before SetText, which wouldn't move it: in "abcd" with the caret at 2, "b" goes and
        // the caret must be at 1, not after "c".
        caret = anchor = at;
        SetText(textValue.Remove(at, remove), true);
    }

    private void ForwardDelete()
    {
        if (anchor != caret) { Replace(string.Empty); return; }
        if (caret >= textValue.Length) return;
        // The caret stays where it is, because the text after it moves up to it.
        int remove = caret + 1 < textValue.Length && char.IsHighSurrogate(textValue[caret]) ? 2 : 1;
        SetText(textValue.Remove(caret, remove), true);
    }

    private void Replace(string with)
    {
        // Ordering the two ends lets a selection made backwards work alike: anchor 3 and caret 1
        // in "hello" with an empty replacement leave "hlo" and the caret at 1.
        int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
        buffer.Clear().Append(textValue, 0, a).Append(with).Append(textValue, b, textValue.Length - b);
        caret = anchor = a + with.Length;
        SetText(buffer.ToString(), true);
    }

    private void Append(string s)
    {
        foreach (char c in s) InsertChar(c);
    }

    private void InsertChar(char c)
    {
        // Control characters such as tab and '\r' are refused; '\n' passes only in a multi-line
        // field.
        if (char.IsControl(c) && !(c == '\n' && multiLine)) return;
        if (c == '\n' && !multiLine) return;
        int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
        // The selection is about to be replaced, so it doesn't count: "hello" with 2 selected
        // under a limit of 5 gives 5 - 2 + 1 = 4 and is accepted.
        int lengthAfter = textValue.Length - (b - a) + 1;
        if (limit > 0 && lengthAfter > limit) return;
        c = Validate(textValue, a, c);
        if (c == '\0') return;
        // Game code sees the character only after the content type accepted it, and what it
        // returns is inserted without another check.
        if (onValidateInput is { } v)
        {
            c = v(textValue, a, c);
            if (c == '\0') return;
        }
        buffer.Clear().Append(textValue, 0, a).Append(c).Append(textValue, b, textValue.Length - b);
        caret = anchor = a + 1;
        SetText(buffer.ToString(), true);
    }

    /// <summary>The content type's rule for a character typed at <paramref name="pos"/>; '\0' refuses it.</summary>
    protected virtual char Validate(string current, int pos, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                // A minus is accepted only at the start and only if the text has none yet.
                return ch == '-' && pos == 0 && !current.Contains('-', StringComparison.Ordinal) ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-', StringComparison.Ordinal)) return ch;
                // Point and comma share one allowance, so "1.5" refuses a further one of either.
                return ch is '.' or ',' && !current.Contains('.', StringComparison.Ordinal) && !current.Contains(',', StringComparison.Ordinal) ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-' ? ch : '\0';
            case ContentType.EmailAddress:
                return char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~@.".Contains(ch, StringComparison.Ordinal) ? ch : '\0';
            // Standard, Autocorrected, Password and Custom accept any character that got this far.
            default:
                return ch;
        }
    }

    /// <summary>
    /// The text itself is unchanged here, so SetText would return early; the cache is marked and
    /// the label redrawn directly, without onValueChanged.
    /// </summary>
    private void ShownChanged()
    {
        shownDirty = true;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (textComponent is { } t && t)
        {
            t.supportRichText = false;
            t.text = displayText;
        }
        // The placeholder is hidden through its alpha and follows the real text, so it shows only
        // while that is empty.
        if (placeholder is { } p && p) p.rendererAlpha = textValue.Length == 0 ? 1f : 0f;
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        // Assigning textComponent or placeholder doesn't redraw them, so activation brings both in
        // line with the current text.
        shownDirty = true;
        UpdateLabel();
    }

    internal override void EngineDeactivated()
    {
        // A field switched off during an edit still keeps its text and raises onEndEdit, before
        // the base class deactivates.
        EndEdit(false);
        base.EngineDeactivated();
    }
}
