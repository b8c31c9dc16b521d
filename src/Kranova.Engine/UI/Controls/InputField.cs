using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// An editable text. A press selects it through the <see cref="EventSystem"/>; once focused (all its text
/// selected) it takes the text the system input method commits (<see cref="Input.Input.InputString"/>) and the
/// editing keys: Backspace, Delete, Home, End, Left, Right (with Shift to select, Control by words), Control+A,
/// C, X, V through <see cref="Clipboard"/>, Enter to submit and Escape to cancel. Its text shows through a child
/// <see cref="Text"/> assigned to <see cref="TextComponent"/>; a caret and the selection draw behind it.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler
{
    static readonly char[] Separators = [' ', '.', ',', '\t', '\r', '\n'];

    Text? _textComponent;
    Graphic? _placeholder;
    ContentType _contentType = ContentType.Standard;
    InputType _inputType = InputType.Standard;
    CharacterValidation _characterValidation = CharacterValidation.None;
    LineType _lineType = LineType.SingleLine;
    int _characterLimit;
    string _text = "";
    int _caretPosition;
    int _caretSelectPosition;
    bool _allowInput;
    bool _shouldActivateNextUpdate;
    bool _wasCanceled;
    string _originalText = "";
    bool _readOnly;

    /// <summary>Raised with the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends: Enter, Escape, or the field losing focus.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends a single-line edit (before <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>A check run on every inserted character, instead of <see cref="CharacterValidation"/>.</summary>
    public OnValidateInput? OnValidateInput { get; set; }

    /// <summary>The text shown; rich text is turned off on it, since the user's text is taken literally.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent == value) return;
            _textComponent = value;
            if (value != null) value.SupportRichText = false;
            EnsureCaret();
            UpdateLabel();
        }
    }

    /// <summary>A graphic shown while the text is empty (a hint text, usually).</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>What the field accepts; setting it sets <see cref="LineType"/>, <see cref="InputType"/> and <see cref="CharacterValidation"/>.</summary>
    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            switch (value)
            {
                case ContentType.Standard:
                    _inputType = InputType.Standard;
                    _characterValidation = CharacterValidation.None;
                    break;
                case ContentType.IntegerNumber:
                    Single(InputType.Standard, CharacterValidation.Integer);
                    break;
                case ContentType.DecimalNumber:
                    Single(InputType.Standard, CharacterValidation.Decimal);
                    break;
                case ContentType.Alphanumeric:
                    Single(InputType.Standard, CharacterValidation.Alphanumeric);
                    break;
                case ContentType.EmailAddress:
                    Single(InputType.Standard, CharacterValidation.EmailAddress);
                    break;
                case ContentType.Password:
                    Single(InputType.Password, CharacterValidation.None);
                    break;
                case ContentType.Pin:
                    Single(InputType.Password, CharacterValidation.Integer);
                    break;
            }
            UpdateLabel();

            void Single(InputType input, CharacterValidation validation)
            {
                _lineType = LineType.SingleLine;
                _inputType = input;
                _characterValidation = validation;
            }
        }
    }

    /// <summary>How the text is shown; setting it makes the content type custom.</summary>
    public InputType InputType { get => _inputType; set { _inputType = value; _contentType = ContentType.Custom; UpdateLabel(); } }

    /// <summary>Which characters are let in; setting it makes the content type custom.</summary>
    public CharacterValidation CharacterValidation { get => _characterValidation; set { _characterValidation = value; _contentType = ContentType.Custom; } }

    /// <summary>One line or several; a multi-line type makes the content type custom unless it is standard.</summary>
    public LineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (value != LineType.SingleLine && _contentType is not (ContentType.Standard or ContentType.Custom)) _contentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    /// <summary>True for the multi-line types.</summary>
    public bool MultiLine => _lineType != LineType.SingleLine;

    /// <summary>The most characters the text may hold (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    /// <summary>The character shown in place of each one of a password.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>True shows and selects the text but refuses edits.</summary>
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>Caret blinks per second (0: no blinking).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret's width in canvas units.</summary>
    public float CaretWidth { get; set; } = 1;

    /// <summary>The caret's colour.</summary>
    public Color CaretColor { get; set; } = Color.FromBytes(50, 50, 50);

    /// <summary>The colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = Color.FromBytes(168, 206, 255, 192);

    /// <summary>The text. Setting it applies the line type, validation and limit, and raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    /// <summary>True while the field takes typing.</summary>
    public bool IsFocused => _allowInput;

    /// <summary>The caret (the moving end of the selection); setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caretSelectPosition;
        set
        {
            SelectionAnchorPosition = value;
            SelectionFocusPosition = value;
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int SelectionAnchorPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>The moving end of the selection, where the caret shows.</summary>
    public int SelectionFocusPosition
    {
        get => _caretSelectPosition;
        set
        {
            _caretSelectPosition = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>True when some text is selected.</summary>
    public bool HasSelectedText => _caretPosition != _caretSelectPosition;

    /// <summary>The selected text ("" without a selection).</summary>
    public string SelectedText
    {
        get
        {
            var start = Math.Min(_caretPosition, _caretSelectPosition);
            return _text.Substring(start, Math.Abs(_caretPosition - _caretSelectPosition));
        }
    }

    int CaretPositionInternal
    {
        get => _caretPosition;
        set => _caretPosition = Math.Clamp(value, 0, _text.Length);
    }

    int CaretSelectPositionInternal
    {
        get => _caretSelectPosition;
        set => _caretSelectPosition = Math.Clamp(value, 0, _text.Length);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_textComponent != null) _textComponent.SupportRichText = false;
        EnsureCaret();
        UpdateLabel();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        DeactivateInputField();
        _shouldActivateNextUpdate = false;
        SetCaretNodeActive(false);
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_shouldActivateNextUpdate)
        {
            _shouldActivateNextUpdate = false;
            if (!IsFocused)
            {
                ActivateInputFieldInternal();
                return;
            }
        }
        // Layout may resize the text after the last edit; the visible window follows the new size.
        if (_textComponent != null && _textComponent.RectTransform.LocalRect.Size != _labelSize) UpdateLabel();
        UpdateDragOutside();
        UpdateCaretGraphic();
    }

    /// <summary>Focuses the field in this frame's late update (selecting it first when needed).</summary>
    public void ActivateInputField()
    {
        if (_textComponent == null || !IsActive() || !IsInteractable()) return;
        if (IsFocused) return;
        _shouldActivateNextUpdate = true;
    }

    void ActivateInputFieldInternal()
    {
        if (EventSystem.Selected != Node) EventSystem.SetSelected(Node);
        _allowInput = true;
        _originalText = _text;
        _wasCanceled = false;
        SelectAll();
        SetCaretVisible();
        UpdateLabel();
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/> (restoring the text first when Escape cancelled).</summary>
    public void DeactivateInputField()
    {
        if (!_allowInput) return;
        _allowInput = false;
        _dragging = false;
        _dragOutside = 0;
        if (_placeholder != null) _placeholder.Enabled = string.IsNullOrEmpty(_text);
        if (_textComponent != null && IsInteractable())
        {
            if (_wasCanceled) SetText(_originalText, true);
            _caretPosition = _caretSelectPosition = 0;
            OnEndEdit.Invoke(_text);
        }
        UpdateLabel();
    }

    /// <inheritdoc />
    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    /// <inheritdoc />
    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _caretPosition = 0;
        _caretSelectPosition = _text.Length;
        CaretMoved();
    }

    /// <summary>Moves the caret to the start (extending the selection with <paramref name="shift"/>).</summary>
    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    /// <summary>Moves the caret to the end (extending the selection with <paramref name="shift"/>).</summary>
    public void MoveTextEnd(bool shift) => MoveTo(_text.Length, shift);

    void MoveTo(int position, bool shift)
    {
        if (shift) CaretSelectPositionInternal = position;
        else CaretPositionInternal = CaretSelectPositionInternal = position;
        CaretMoved();
    }

    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (_text == value) return;
        value = value.Replace("\0", "");
        if (_lineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        if (OnValidateInput != null || _characterValidation != CharacterValidation.None)
        {
            // Validation sees the text built so far, so "1-2" keeps only the leading position for the minus.
            _text = "";
            var validator = OnValidateInput ?? Validate;
            var count = _characterLimit > 0 ? Math.Min(_characterLimit, value.Length) : value.Length;
            var built = new System.Text.StringBuilder();
            for (var i = 0; i < count; i++)
            {
                _caretPosition = _caretSelectPosition = built.Length;
                var c = validator(built.ToString(), built.Length, value[i]);
                if (c != 0) built.Append(c);
            }
            _text = built.ToString();
            _caretPosition = _caretSelectPosition = _text.Length;
        }
        else
            _text = _characterLimit > 0 && value.Length > _characterLimit ? TrimToLimit(value, _characterLimit) : value;
        if (_caretPosition > _text.Length) _caretPosition = _caretSelectPosition = _text.Length;
        else if (_caretSelectPosition > _text.Length) _caretSelectPosition = _text.Length;
        if (sendCallback) OnValueChanged.Invoke(_text);
        UpdateLabel();
    }

    // Never cut a surrogate pair in half.
    static string TrimToLimit(string value, int limit) =>
        char.IsHighSurrogate(value[limit - 1]) ? value[..(limit - 1)] : value[..limit];
}
