using System.Numerics;
using Kranova.Engine;

namespace Kranova.Prizes;

/// <summary>
/// Bands across the width of a parent, pinned to its top or bottom edge: the strip the home and grid templates are
/// built from (headers, footers, rules, sections, scroll contents).
/// </summary>
internal static class Bands
{
    /// <summary>A band hanging from the parent's top edge, <paramref name="top"/> below it, <paramref name="inset"/> in from each side.</summary>
    public static Node Top(Node parent, string name, float height, float top = 0, float inset = 0) =>
        At(parent, name, 1, height, -top, inset);

    /// <summary>A band standing on the parent's bottom edge, <paramref name="bottom"/> above it, <paramref name="inset"/> in from each side.</summary>
    public static Node Bottom(Node parent, string name, float height, float bottom = 0, float inset = 0) =>
        At(parent, name, 0, height, bottom, inset);

    static Node At(Node parent, string name, float edge, float height, float offset, float inset)
    {
        var n = parent.AddChild(name);
        n.Rect.AnchorMin = new Vector2(0, edge);
        n.Rect.AnchorMax = new Vector2(1, edge);
        n.Rect.Pivot = new Vector2(0.5f, edge);
        n.Rect.SizeDelta = new Vector2(-2 * inset, height);
        n.Rect.AnchoredPosition = new Vector2(0, offset);
        return n;
    }
}
