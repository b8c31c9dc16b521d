using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>On a dropdown's list template: when the list opens, it scrolls so the chosen entry is in view.</summary>
public sealed class DropdownScrollTemplate : Component
{
    /// <summary>The list's scroll view (a property, so the opened list's copy points at its own).</summary>
    public ScrollRect? m_scrollRect { get; set; }

    /// <inheritdoc />
    protected override void Start() => ScrollToSelected();

    /// <summary>Sets the vertical position to 1 - clamp(item height x chosen index / (content height - viewport height), 0, 1).</summary>
    public void ScrollToSelected()
    {
        var owner = Node.GetComponent<DropdownList>()?.Owner;
        var viewport = Node.Find("Viewport");
        var content = Node.Find("Viewport/Content");
        var item = Node.Find("Viewport/Content/Item");
        if (owner == null || viewport == null || content == null || item == null || m_scrollRect == null) return;
        m_scrollRect.VerticalNormalizedPosition = Position(item.Rect.Size.Y, owner.Value, content.Rect.Size.Y, viewport.Rect.Size.Y);
    }

    /// <summary>The vertical position that shows the entry at <paramref name="index"/>.</summary>
    public static float Position(float itemHeight, int index, float contentHeight, float viewportHeight)
    {
        var scrollable = contentHeight - viewportHeight;
        if (scrollable <= 0) return 1;
        return 1 - Math.Clamp(itemHeight * index / scrollable, 0, 1);
    }
}
