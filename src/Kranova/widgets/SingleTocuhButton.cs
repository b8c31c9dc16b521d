using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>A button that answers only the mouse or the first finger (pointer id 0 or below); later fingers are ignored.</summary>
public class SingleTocuhButton : Button
{
    /// <summary>The label (a property, so copies of the button point at their own label).</summary>
    public Text? m_Text { get; set; }

    /// <summary>The label's component.</summary>
    public Text? Text => m_Text;

    static bool IsFirst(PointerEventData e) => e.PointerId <= 0;

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e) { if (IsFirst(e)) base.OnPointerDown(e); }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData e) { if (IsFirst(e)) base.OnPointerUp(e); }

    /// <inheritdoc />
    public override void OnPointerClick(PointerEventData e) { if (IsFirst(e)) base.OnPointerClick(e); }

    /// <inheritdoc />
    public override void OnPointerEnter(PointerEventData e) { if (IsFirst(e)) base.OnPointerEnter(e); }

    /// <inheritdoc />
    public override void OnPointerExit(PointerEventData e) { if (IsFirst(e)) base.OnPointerExit(e); }
}
