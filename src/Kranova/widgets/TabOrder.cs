using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>
/// Keyboard focus for a screen or dialog: Tab selects the next usable control of the list, Shift+Tab the previous
/// one (Enter then presses it, as the controls do). A screen's order rests while a dialog is open above it.
/// </summary>
public sealed class TabOrder : Component
{
    /// <summary>The controls in Tab order.</summary>
    public List<Selectable> m_Order = [];

    /// <summary>True when the order belongs to a dialog (it then works while that dialog is open).</summary>
    public bool m_IsDialog;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Tab)) return;
        if (!m_IsDialog && DialogManager.HasInstance && DialogManager.Instance.VisibleDialog != null) return;
        var usable = m_Order.Where(s => s is { IsDestroyed: false } && s.IsActive() && s.IsInteractable()).ToList();
        if (usable.Count == 0) return;
        var back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var at = usable.FindIndex(s => s.Node == EventSystem.Selected);
        var next = at < 0 ? (back ? usable.Count - 1 : 0) : (at + (back ? usable.Count - 1 : 1)) % usable.Count;
        usable[next].Select();
    }
}
