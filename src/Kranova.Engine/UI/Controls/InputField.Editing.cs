/*
 * Handles input while the field is selected and holds the operations that change its text.
 * OnUpdateSelected applies typed text first, then passes each editing key to KeyPressed, whose
 * Finish result ends the edit. _caretSelectPosition is the end that moves and _caretPosition the
 * end that stays; when they are equal nothing is selected. Operations change _text and both
 * positions, then call SendOnValueChangedAndUpdateLabel to report and redraw. Delete does not
 * report, so its callers must.
 */
using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

// Keys, typed text, validation and the edit operations.
public partial class InputField
{
    const float RepeatDelay = 0.5f;
    const float RepeatInterval = 0.05f;
    const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// The order matters: keys pressed in the same frame are handled in this order, and the first
    /// repeatable one becomes the held key.
    /// </summary>
    static readonly Key[] EditKeys =
        [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End,
         Key.Enter, Key.KeypadEnter, Key.Escape, Key.A, Key.C, Key.V, Key.X];

    Key _repeatKey;
    double _repeatAt;

    enum EditState { Continue, Finish }

    /// <inheritdoc />
    public virtual void OnUpdateSelected()
    {
        if (!IsFocused)
        {
            // Focused by the keyboard after an edit ended: Enter edits again.
            if (EventSystem.GetKeyDown(Key.Enter) || EventSystem.GetKeyDown(Key.KeypadEnter)) ActivateInputField();
            return;
        }
        var typed = Input.Input.InputString;
        // Typed text goes in before the keys, so an Enter in the same frame submits it too.
        if (typed.Length > 0) Append(typed);
        foreach (var key in KeysToProcess())
        {
            // The first key that finishes the edit ends the loop, and later keys of this frame are
            // dropped.
            if (KeyPressed(key) != EditState.Finish) continue;
            // Escape sets _wasCanceled, which ends the edit without a submit.
            if (!_wasCanceled) OnSubmit.Invoke(_text);
            DeactivateInputField();
            break;
        }
    }

    // Keys that went down this frame, plus the held editing key once the repeat delay has passed.
    IEnumerable<Key> KeysToProcess()
    {
        var now = Time.RealtimeSinceStartup;
        var list = new List<Key>();
        foreach (var k in EditKeys)
            if (Input.Input.GetKeyDown(k)) list.Add(k);
        var repeatable = list.FirstOrDefault(k => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down);
        // A fresh press takes over from any key already held. It is in the list already, so it
        // acts at once and only its repeat waits.
        if (repeatable != Key.None)
        {
            _repeatKey = repeatable;
            _repeatAt = now + RepeatDelay;
        }
        else if (_repeatKey != Key.None && Input.Input.GetKey(_repeatKey))
        {
            // A key pressed at 0 s acts then, again from 0.5 s on and every 0.05 s after that.
            // Timing restarts from now, so a slow frame gives one repeat, not several.
            if (now >= _repeatAt)
            {
                list.Add(_repeatKey);
                _repeatAt = now + RepeatInterval;
            }
        }
        else
            _repeatKey = Key.None;
        return list;
    }

    EditState KeyPressed(Key key)
    {
        var ctrl = Input.Input.Control;
        var shift = Input.Input.Shift;
        var alt = Input.Input.GetKey(Key.LeftAlt) || Input.Input.GetKey(Key.RightAlt);
        // With Alt or Shift also held the shortcuts below do not match, and the key falls through
        // to the final return without effect.
        var ctrlOnly = ctrl && !alt && !shift;
        switch (key)
        {
            case Key.Backspace: Backspace(); return EditState.Continue;
            case Key.Delete: ForwardSpace(); return EditState.Continue;
            case Key.Home: MoveTextStart(shift); return EditState.Continue;
            case Key.End: MoveTextEnd(shift); return EditState.Continue;
            case Key.A when ctrlOnly: SelectAll(); return EditState.Continue;
            case Key.C when ctrlOnly:
                // A password's characters are kept off the clipboard here and in the cut below.
                Clipboard.Current.SetText(_inputType != InputType.Password ? SelectedText : "");
                return EditState.Continue;
            case Key.V when ctrlOnly:
                Paste(Clipboard.Current.GetText());
                return EditState.Continue;
            case Key.X when ctrlOnly:
                Clipboard.Current.SetText(_inputType != InputType.Password ? SelectedText : "");
                // A read-only field still copies on Ctrl+X but keeps its text.
                if (!_readOnly && HasSelectedText)
                {
                    Delete();
                    SendOnValueChangedAndUpdateLabel();
                }
                return EditState.Continue;
            case Key.Left: MoveLeft(shift, ctrl); return EditState.Continue;
            case Key.Right: MoveRight(shift, ctrl); return EditState.Continue;
            case Key.Up: MoveVertically(-1, shift); return EditState.Continue;
            case Key.Down: MoveVertically(1, shift); return EditState.Continue;
            case Key.Enter or Key.KeypadEnter:
                // Only MultiLineNewline takes Enter as a line break; under the other line types,
                // Enter finishes the edit.
                if (_lineType != LineType.MultiLineNewline) return EditState.Finish;
                Append("\n");
                return EditState.Continue;
            case Key.Escape:
                _wasCanceled = true;
                return EditState.Finish;
        }
        return EditState.Continue;
    }

    // A paste is one edit: one value report and one relayout, not one per character (quadratic on long text).
    void Paste(string input)
    {
        // While this is set, SendOnValueChangedAndUpdateLabel only notes that something changed.
        // The finally block clears it even if a validation callback throws, as otherwise later
        // edits would never be reported; it must also be clear before the one report below.
        _batching = true;
        try { Append(input); }
        finally { _batching = false; }
        if (!_batchChanged) return;
        _batchChanged = false;
        SendOnValueChangedAndUpdateLabel();
    }

    bool _batching;
    bool _batchChanged;

    /// <summary>Types text at the caret, replacing the selection, character by character through validation and the limit.</summary>
    public void Append(string input)
    {
        if (_readOnly || !IsFocused || string.IsNullOrEmpty(input)) return;
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            if (char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                // A pair is one character to the user: inserted whole when there is room, never validated apart.
                if (_characterValidation == CharacterValidation.None && OnValidateInput == null)
                    Insert(input.Substring(i, 2));
                // Skips the low half in either case, so with a validation or callback active the
                // whole pair is dropped.
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            // The conversion has to come before the control character test, which would otherwise
            // drop '\r'. A single line then refuses tabs and line breaks.
            if (c == '\r' || c == 3) c = '\n';
            if (!MultiLine && (c == '\t' || c == '\n')) continue;
            if (c < ' ' && c != '\t' && c != '\n') continue;
            if (c == 127) continue;
            Append(c);
        }
    }

    void Append(char input)
    {
        if (_readOnly || _text.Length >= ushort.MaxValue) return;
        var insertionPoint = Math.Min(_caretSelectPosition, _caretPosition);
        var validated = _text;
        // The check sees the text as it would be without the selection, but _text itself is
        // untouched, so a refused character leaves the selection in place.
        if (HasSelectedText) validated = _text.Remove(insertionPoint, Math.Abs(_caretSelectPosition - _caretPosition));
        // A callback replaces the built-in check. Either may return a different character to
        // insert, or '\0' for none.
        if (OnValidateInput != null) input = OnValidateInput(validated, insertionPoint, input);
        else if (_characterValidation != CharacterValidation.None) input = Validate(validated, insertionPoint, input);
        if (input == 0) return;
        Insert(input.ToString());
    }

    void Insert(string s)
    {
        if (_readOnly) return;
        var deleted = HasSelectedText;
        // The selection goes first so that it does not count against the limit: with a limit of 5,
        // "abcde" with two characters selected still takes a new one.
        Delete();
        if (_characterLimit > 0 && _text.Length + s.Length > _characterLimit)
        {
            // The selection is gone even though the new text did not fit, so that change still has
            // to be reported.
            if (deleted) SendOnValueChangedAndUpdateLabel();
            return;
        }
        _text = _text.Insert(_caretPosition, s);
        CaretSelectPositionInternal = CaretPositionInternal += s.Length;
        SendOnValueChangedAndUpdateLabel();
    }

    /// <summary>The standard character checks of <see cref="CharacterValidation"/>; '\0' refuses the character.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (_characterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer or CharacterValidation.Decimal:
                {
                    // Nothing may go in front of a leading minus: with "-12" and the caret at 0,
                    // digits and a second minus are both refused.
                    var cursorBeforeDash = pos == 0 && text.Length > 0 && text[0] == '-';
                    var dashInSelection = text.Length > 0 && text[0] == '-' &&
                        ((_caretPosition == 0 && _caretSelectPosition > 0) || (_caretSelectPosition == 0 && _caretPosition > 0));
                    var selectionAtStart = _caretPosition == 0 || _caretSelectPosition == 0;
                    if (!cursorBeforeDash || dashInSelection)
                    {
                        if (ch is >= '0' and <= '9') return ch;
                        if (ch == '-' && (pos == 0 || selectionAtStart)) return ch;
                        // One separator in all, whichever it is: "1,5" refuses a '.' as well as a
                        // second ','.
                        if (ch is '.' or ',' && _characterValidation == CharacterValidation.Decimal && text.IndexOfAny(['.', ',']) == -1) return ch;
                    }
                    return '\0';
                }
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                {
                    if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                    if (ch == '@' && text.IndexOf('@') == -1) return ch;
                    if (EmailSpecialCharacters.IndexOf(ch) != -1) return ch;
                    if (ch == '.')
                    {
                        var last = text.Length > 0 ? text[Math.Clamp(pos - 1, 0, text.Length - 1)] : ' ';
                        var next = text.Length > 0 && pos < text.Length ? text[pos] : '\n';
                        if (last != '.' && next != '.') return ch;
                    }
                    return '\0';
                }
        }
        return '\0';
    }

    /// <summary>
    /// Removes the selected range and brings both ends to its start, whichever way it was made:
    /// "hello" with the ends at 4 and 1 becomes "ho" with both at 1.
    /// </summary>
    void Delete()
    {
        if (_readOnly || _caretPosition == _caretSelectPosition) return;
        if (_caretPosition < _caretSelectPosition)
        {
            _text = _text[.._caretPosition] + _text[_caretSelectPosition..];
            _caretSelectPosition = _caretPosition;
        }
        else
        {
            _text = _text[.._caretSelectPosition] + _text[_caretPosition..];
            _caretPosition = _caretSelectPosition;
        }
    }

    void Backspace()
    {
        if (_readOnly) return;
        if (HasSelectedText)
        {
            Delete();
            SendOnValueChangedAndUpdateLabel();
            return;
        }
        if (_caretPosition <= 0) return;
        // A surrogate pair is removed whole, since half of one would leave invalid text.
        var n = _caretPosition >= 2 && char.IsSurrogatePair(_text[_caretPosition - 2], _text[_caretPosition - 1]) ? 2 : 1;
        _text = _text.Remove(_caretPosition - n, n);
        CaretSelectPositionInternal = CaretPositionInternal = _caretPosition - n;
        SendOnValueChangedAndUpdateLabel();
    }

    void ForwardSpace()
    {
        if (_readOnly) return;
        if (HasSelectedText)
        {
            Delete();
            SendOnValueChangedAndUpdateLabel();
            return;
        }
        if (_caretPosition >= _text.Length) return;
        var n = _caretPosition + 1 < _text.Length && char.IsSurrogatePair(_text[_caretPosition], _text[_caretPosition + 1]) ? 2 : 1;
        _text = _text.Remove(_caretPosition, n);
        // The removed character was after the caret, so both positions stay as they are.
        SendOnValueChangedAndUpdateLabel();
    }

    void MoveLeft(bool shift, bool ctrl)
    {
        if (HasSelectedText && !shift)
        {
            // With a selection, Left alone lands on the selection's start.
            CaretPositionInternal = CaretSelectPositionInternal = Math.Min(_caretPosition, _caretSelectPosition);
            CaretMoved();
            return;
        }
        var p = _caretSelectPosition;
        int position;
        if (ctrl) position = FindPrevWordBegin();
        else position = p >= 2 && char.IsSurrogatePair(_text[p - 2], _text[p - 1]) ? p - 2 : p - 1;
        MoveTo(position, shift);
    }

    void MoveRight(bool shift, bool ctrl)
    {
        if (HasSelectedText && !shift)
        {
            // With a selection, Right alone lands on its end and moves no further.
            CaretPositionInternal = CaretSelectPositionInternal = Math.Max(_caretPosition, _caretSelectPosition);
            CaretMoved();
            return;
        }
        var p = _caretSelectPosition;
        int position;
        if (ctrl) position = FindNextWordBegin();
        else position = p + 1 < _text.Length && char.IsSurrogatePair(_text[p], _text[p + 1]) ? p + 2 : p + 1;
        MoveTo(position, shift);
    }

    int FindNextWordBegin()
    {
        if (_caretSelectPosition + 1 >= _text.Length) return _text.Length;
        // Searching from one past the caret ignores a separator right at it. If a space is a
        // separator, "foo bar" goes from 0 to 4, just after the space.
        var i = _text.IndexOfAny(Separators, _caretSelectPosition + 1);
        return i == -1 ? _text.Length : i + 1;
    }

    int FindPrevWordBegin()
    {
        if (_caretSelectPosition - 2 < 0) return 0;
        // Starting two back skips the separator just before the caret, so a caret already at a
        // word's start moves on: in "foo bar", 7 goes to 4 and 4 goes to 0.
        var i = _text.LastIndexOfAny(Separators, _caretSelectPosition - 2);
        return i == -1 ? 0 : i + 1;
    }

    void SendOnValueChangedAndUpdateLabel()
    {
        if (_batching)
        {
            _batchChanged = true;
            return;
        }
        // Listeners run before the label is rebuilt, so if one changes the text, the label shows
        // the changed text.
        OnValueChanged.Invoke(_text);
        UpdateLabel();
        SetCaretVisible();
    }
}
