namespace Kranova.Engine.UI;

/// <summary>Asks for layout, or runs it at once for one subtree (when code must read sizes in the same frame).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under <paramref name="rect"/> now: measures its children up, then places down.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        MainThread.AssertMainThread();
        LayoutSystem.Rebuild(rect.Node);
    }

    /// <summary>Marks the layout root of <paramref name="rect"/> for this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        MainThread.AssertMainThread();
        LayoutSystem.MarkForRebuild(rect.Node);
        Redraw.Request();
    }
}

/// <summary>Reads the sizes layout sees for a rectangle: the highest-priority element's answer per value.</summary>
public static class LayoutUtility
{
    /// <summary>The minimum width.</summary>
    public static float GetMinWidth(RectTransform rect) => LayoutSystem.GetMinSize(rect.Node, Axis.Horizontal);

    /// <summary>The preferred width (at least the minimum).</summary>
    public static float GetPreferredWidth(RectTransform rect) => LayoutSystem.GetPreferredSize(rect.Node, Axis.Horizontal);

    /// <summary>The flexible width.</summary>
    public static float GetFlexibleWidth(RectTransform rect) => LayoutSystem.GetFlexibleSize(rect.Node, Axis.Horizontal);

    /// <summary>The minimum height.</summary>
    public static float GetMinHeight(RectTransform rect) => LayoutSystem.GetMinSize(rect.Node, Axis.Vertical);

    /// <summary>The preferred height (at least the minimum).</summary>
    public static float GetPreferredHeight(RectTransform rect) => LayoutSystem.GetPreferredSize(rect.Node, Axis.Vertical);

    /// <summary>The flexible height.</summary>
    public static float GetFlexibleHeight(RectTransform rect) => LayoutSystem.GetFlexibleSize(rect.Node, Axis.Vertical);

    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rect, Axis axis) => LayoutSystem.GetMinSize(rect.Node, axis);

    /// <summary>The preferred size along an axis.</summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis) => LayoutSystem.GetPreferredSize(rect.Node, axis);

    /// <summary>The flexible size along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, Axis axis) => LayoutSystem.GetFlexibleSize(rect.Node, axis);
}
