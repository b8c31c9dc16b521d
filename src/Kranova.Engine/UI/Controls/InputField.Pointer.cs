using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

// Presses, clicks and drags: focusing, placing the caret, selecting words and ranges.
public partial class InputField
{
    bool MayDrag(PointerEventData e) =>
        IsActive() && IsInteractable() && IsPrimary(e) && _textComponent != null;

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        EventSystem.SetSelected(Node);
        var hadFocus = _allowInput;
        base.OnPointerDown(e);
        // The first press focuses (and selects all); a press in a focused field places the caret.
        if (hadFocus)
        {
            var index = GetCharacterIndexFromScreen(e.Position);
            if (Input.Input.Shift) CaretSelectPositionInternal = index;
            else CaretPositionInternal = CaretSelectPositionInternal = index;
            CaretMoved();
        }
        e.Use();
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        // A click focuses a field that is still selected after Enter ended its edit.
        if (!_allowInput) ActivateInputField();
        // A double click in a focused field selects the word under the pointer.
        if (!MayDrag(e) || !_allowInput || e.ClickCount < 2) return;
        var i = Math.Clamp(CaretSelectPositionInternal, 0, _text.Length);
        var start = i == 0 ? 0 : _text.LastIndexOfAny(Separators, i - 1) + 1;
        var end = _text.IndexOfAny(Separators, i);
        if (end < 0) end = _text.Length;
        _caretPosition = start;
        _caretSelectPosition = Math.Max(start, end);
        CaretMoved();
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        _dragging = true;
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e) || !_allowInput) return;
        CaretSelectPositionInternal = GetCharacterIndexFromScreen(e.Position);
        _dragOutside = DragOutsideDirection(e.Position);
        CaretMoved();
        e.Use();
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        _dragOutside = 0;
    }
}
