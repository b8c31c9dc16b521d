using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when a press is released over it. A press that turns into a drag
/// of an enclosing scroll view, a release outside, or a non-interactable button raises nothing.
/// Enter or Space while it is selected clicks it too.
/// </summary>
public class Button : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    /// <summary>Raised on each click.</summary>
    public UIEvent OnClick { get; } = new();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        Press();
    }

    /// <inheritdoc />
    public virtual void OnUpdateSelected()
    {
        if (EventSystem.GetKeyDown(Key.Enter) || EventSystem.GetKeyDown(Key.KeypadEnter) || EventSystem.GetKeyDown(Key.Space))
            Press();
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
