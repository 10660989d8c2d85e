/*
 * Holds an editable string and moves between idle and editing. Clicking, selecting or submitting
 * only sets a request; the next Update starts editing, stores the text for a possible cancel and
 * makes sure a caret exists. While editing, OnUpdateSelected passes typed characters to Append and
 * Backspace, and DeactivateInputField is the one way out. Text changes end in SetText or Append,
 * which store the string, refresh the label and then raise onValueChanged, in that order.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// A one- or multi-line text entry. Clicking it (or selecting it) starts editing from the next frame; while
/// editing, the characters of <see cref="Input.inputString"/> are appended, backspace removes the last one,
/// Return ends editing of a single-line field (a new line in a multi-line one), Escape cancels and restores
/// the text from before editing. Every change runs <see cref="onValueChanged"/>; the end of editing runs
/// <see cref="onEndEdit"/>. The text is shown by <see cref="textComponent"/> (masked for passwords), the
/// <see cref="placeholder"/> while it is empty, and a blinking caret while editing.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }

    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }

    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }

    /// <summary>Decides what a typed character becomes (0 drops it): text so far, insertion index, the character.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private string m_Text = string.Empty;
    private Text? m_TextComponent;
    private ContentType m_ContentType;
    /// <summary>
    /// True while editing. Update is the place that sets it and DeactivateInputField the place that
    /// clears it.
    /// </summary>
    [NonSerialized] private bool m_AllowInput;
    /// <summary>
    /// A pending request to start editing, used up by the next Update or dropped by
    /// DeactivateInputField.
    /// </summary>
    [NonSerialized] private bool m_ShouldActivateNextUpdate;
    [NonSerialized] private string m_OriginalText = string.Empty;
    /// <summary>
    /// Stays set after a cancel until editing starts again, so an onEndEdit listener can read
    /// wasCanceled.
    /// </summary>
    [NonSerialized] private bool m_WasCanceled;
    /// <summary>
    /// Start of the blink cycle. Each edit resets it, so the caret shows right after a keystroke.
    /// </summary>
    [NonSerialized] private double m_BlinkStart;
    [NonSerialized] private InputCaret? m_Caret;

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? placeholder { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int characterLimit { get; set; }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            // Content types without an arm here keep the validation already set, so Custom leaves
            // the caller's own rule in place.
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                _ => characterValidation,
            };
            if (value == ContentType.Password) inputType = InputType.Password;
            UpdateLabel();
        }
    }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public CharacterValidation characterValidation { get; set; }

    public InputType inputType { get; set; }

    public char asteriskChar { get; set; } = '*';

    public bool readOnly { get; set; }

    /// <summary>
    /// MultiLineSubmit counts as multi-line here, yet Return submits and ends editing for it; only
    /// MultiLineNewline inserts a line break.
    /// </summary>
    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>Blinks per second of the caret (0: always shown).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public int caretWidth { get; set; } = 1;

    public bool customCaretColor { get; set; }

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f);

    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public UIEvent<string> onValueChanged { get; set; } = new();

    public UIEvent<string> onEndEdit { get; set; } = new();

    /// <summary>Raised when Return ends the editing of a single-line field.</summary>
    public UIEvent<string> onSubmit { get; set; } = new();

    public OnValidateInput? onValidateInput { get; set; }

    public bool isFocused => m_AllowInput;

    public bool wasCanceled => m_WasCanceled;

    /// <summary>The caret sits after the last character (editing appends and removes at the end).</summary>
    public int caretPosition
    {
        get => m_Text.Length;
        // Assignments are accepted and ignored, as the caret has just one possible place.
        set { }
    }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>
    /// Sets the text (cut to the limit and filtered by the validation). Setting the same text again does
    /// nothing, so a listener may write the text back from inside <see cref="onValueChanged"/>.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (m_Text == value) return;
        if (characterValidation != CharacterValidation.None)
        {
            var filtered = new System.Text.StringBuilder();
            foreach (var c in value)
            {
                // Each character is checked against what has been accepted so far, so the Integer
                // rule turns "1-2" into "12". The onValidateInput delegate is not consulted here,
                // only in Append.
                var ok = Validate(filtered.ToString(), filtered.Length, c);
                if (ok != 0) filtered.Append(ok);
            }
            value = filtered.ToString();
        }
        // Cut after filtering, so dropped characters do not use up the limit: "a12b3" as an
        // Integer with a limit of 3 gives "123".
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Filtering can lead back to the current text, as when "12a" is assigned over "12"; the
        // label is refreshed but no event is raised.
        if (m_Text == value)
        {
            UpdateLabel();
            return;
        }
        // Stored before the event, so a listener that writes the same text back stops at the first
        // comparison instead of recursing.
        m_Text = value;
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(m_Text);
    }

    /// <summary>Starts editing at the next frame.</summary>
    public void ActivateInputField()
    {
        if (m_TextComponent is null || !IsActive() || !IsInteractable()) return;
        // A field already being edited needs no request, so another click does not replace the
        // text kept for a cancel.
        if (isFocused && !m_ShouldActivateNextUpdate) return;
        m_ShouldActivateNextUpdate = true;
    }

    /// <summary>Ends editing and runs <see cref="onEndEdit"/> (after a cancel the text from before editing is back).</summary>
    public void DeactivateInputField()
    {
        // Dropped even when not editing, so a field deselected before its next Update does not
        // start afterwards.
        m_ShouldActivateNextUpdate = false;
        if (!m_AllowInput) return;
        // Cleared before any event runs, so a listener that calls this method again returns early
        // and onEndEdit is not raised twice.
        m_AllowInput = false;
        // The restored text goes through SetText, so onValueChanged runs if it differs from what
        // was typed.
        if (m_WasCanceled) SetText(m_OriginalText, true);
        UpdateLabel();
        onEndEdit.Invoke(m_Text);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!m_ShouldActivateNextUpdate) return;
        // The request is used up before the checks, so one that cannot be met is not retried on
        // later frames.
        m_ShouldActivateNextUpdate = false;
        if (m_AllowInput || m_TextComponent is null) return;
        m_AllowInput = true;
        // Taken once per editing session, so a cancel undoes the whole session and not just the
        // last keystroke.
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        m_BlinkStart = World.Current?.Time.unscaledTime ?? 0;
        EnsureCaret();
        UpdateLabel();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling the field while it is being edited ends the edit and raises onEndEdit.
        DeactivateInputField();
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

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // While editing, a submit is ignored here; Return is handled among the typed characters in
        // OnUpdateSelected.
        if (!IsActive() || !IsInteractable() || isFocused) return;
        ActivateInputField();
    }

    /// <summary>Reads this frame's typed characters and keys while editing.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Set before the call below, which reads it to decide whether to restore the text.
            // Characters typed in the same frame are discarded by the return.
            m_WasCanceled = true;
            DeactivateInputField();
            eventData.Use();
            return;
        }
        foreach (var c in Input.inputString)
        {
            // Return, or a listener reacting to a change, can end editing within the loop; the
            // remaining characters are then dropped. "ab\ncd" in a single-line field adds only
            // "ab".
            if (!isFocused) break;
            switch (c)
            {
                case '\b':
                    Backspace();
                    break;
                case '\n' or '\r':
                    if (lineType == LineType.MultiLineNewline)
                    {
                        Append('\n');
                    }
                    else
                    {
                        // Runs before editing ends, so onSubmit comes ahead of onEndEdit and its
                        // listeners still see isFocused as true.
                        onSubmit.Invoke(m_Text);
                        DeactivateInputField();
                    }
                    break;
                default:
                    // Tabs and other control characters are not text and are skipped.
                    if (c == '\t' || char.IsControl(c)) break;
                    Append(c);
                    break;
            }
        }
        eventData.Use();
    }

    private void Backspace()
    {
        if (readOnly || m_Text.Length == 0) return;
        // A character outside the basic plane, such as an emoji, takes two chars; removing just
        // one would leave half a pair behind.
        var cut = m_Text.Length >= 2 && char.IsLowSurrogate(m_Text[^1]) && char.IsHighSurrogate(m_Text[^2]) ? 2 : 1;
        m_BlinkStart = World.Current?.Time.unscaledTime ?? 0;
        SetText(m_Text[..^cut], true);
    }

    private void Append(char c)
    {
        if (readOnly) return;
        // The limit counts chars, so a surrogate pair uses two of it.
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        // A delegate replaces the built-in rule rather than adding to it, and either one may
        // return a different character from the one typed.
        var accepted = onValidateInput is not null ? onValidateInput(m_Text, m_Text.Length, c) : Validate(m_Text, m_Text.Length, c);
        if (accepted == 0) return;
        m_BlinkStart = World.Current?.Time.unscaledTime ?? 0;
        // Bypasses the validation of SetText: the character was validated just now.
        var next = m_Text + accepted;
        m_Text = next;
        UpdateLabel();
        onValueChanged.Invoke(m_Text);
    }

    /// <summary>
    /// Returns the character to insert, which may be altered, or '\0' to drop it. Both callers pass
    /// the length of text as pos, so a pos of 0 means nothing precedes the character.
    /// </summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                // A minus sign is accepted only as the first character.
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // A point or a comma can be the separator, but just one in total: after "1.5"
                // another of either is dropped.
                return (ch is '.' or ',') && !text.Contains('.') && !text.Contains(',') ? ch : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // A letter at the start or after a space is capitalised and others stay as typed,
                // so "ann lee" becomes "Ann Lee".
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : ch;
                // A space or apostrophe must follow a character that is neither, which drops
                // leading and doubled ones. The test of pos comes first because text[pos - 1]
                // needs it.
                return ch is ' ' or '\'' && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                // One @ at most; this rule filters single characters and does not check that the
                // whole is an address.
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed)
        {
            // Only the label is masked, with one mask character per char; m_Text and the events
            // carry the real text.
            var shown = inputType == InputType.Password || m_ContentType == ContentType.Password
                ? new string(asteriskChar, m_Text.Length)
                : m_Text;
            m_TextComponent.text = shown;
        }
        // The placeholder goes by the stored text, so it disappears with the first character even
        // while the field is still being edited.
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.enabled = m_Text.Length == 0;
    }

    /// <summary>Whether the blinking caret is in its visible half now.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!m_AllowInput) return false;
            if (caretBlinkRate <= 0) return true;
            var now = World.Current?.Time.unscaledTime ?? 0;
            var period = 1.0 / caretBlinkRate;
            // At a rate of 0.5 the period is 2 seconds and the caret shows for the first one. 2.5
            // seconds after the start the remainder is 0.5, so it is visible.
            return (now - m_BlinkStart) % period < period / 2;
        }
    }

    private void EnsureCaret()
    {
        if (m_Caret is { IsDestroyed: false } || m_TextComponent is null) return;
        var textRt = m_TextComponent.rectTransform;
        var parent = textRt.parent;
        if (parent is null) return;
        // The cached reference is not serialized, so a caret already made for this field is looked
        // for before a new one is created.
        foreach (var existing in parent.gameObject.GetComponentsInChildren<InputCaret>(true))
        {
            if (ReferenceEquals(existing.field, this))
            {
                m_Caret = existing;
                return;
            }
        }
        var go = new GameObject(name + " Input Caret", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Placed right after the text among its siblings, so the caret is drawn over it.
        rt.SetSiblingIndex(textRt.GetSiblingIndex() + 1);
        // Matches the text's rectangle once, at creation. InputCaret places its quad from the text
        // component itself, so the drawn caret does not depend on this copy.
        rt.anchorMin = textRt.anchorMin;
        rt.anchorMax = textRt.anchorMax;
        rt.pivot = textRt.pivot;
        rt.sizeDelta = textRt.sizeDelta;
        rt.anchoredPosition = textRt.anchoredPosition;
        var caret = go.AddComponent<InputCaret>();
        caret.field = this;
        // Lets clicks pass through the caret to what lies beneath it.
        caret.raycastTarget = false;
        m_Caret = caret;
    }
}
